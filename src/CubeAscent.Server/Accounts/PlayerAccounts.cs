using System.Text.RegularExpressions;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace CubeAscent.Server.Accounts;

/// <summary>Creating accounts and checking passwords; passwords are kept only as ASP.NET Core Identity's salted PBKDF2 hashes.</summary>
public sealed partial class PlayerAccounts(IPlayerStore store)
{
    public const int MinPassword = 8;
    public const int MaxPassword = 128;

    readonly PasswordHasher<AccountRecord> _hasher = new();
    // checked against an unknown name too, so a wrong name costs as long as a wrong password
    readonly Lazy<string> _decoyHash = new(() => new PasswordHasher<AccountRecord>().HashPassword(null!, Guid.NewGuid().ToString()));

    /// <summary>The new account, or the reason it was not made (shown on the page as it is).</summary>
    public (AccountRecord? Account, string? Error) SignUp(string username, string password)
    {
        username = username.Trim();
        if (!NamePattern().IsMatch(username)) return (null, "Choose a name of 3 to 32 letters, digits, dots, dashes or underscores.");
        if (password.Length is < MinPassword or > MaxPassword) return (null, $"The password needs {MinPassword} to {MaxPassword} characters.");
        var account = store.CreateAccount(username, _hasher.HashPassword(null!, password));
        return account is null ? (null, "That name is taken. Choose another one or sign in.") : (account, null);
    }

    /// <summary>The account whose password this is, or null.</summary>
    public AccountRecord? SignIn(string username, string password)
    {
        var account = store.FindAccount(username.Trim());
        if (account is null)
        {
            _hasher.VerifyHashedPassword(null!, _decoyHash.Value, password);
            return null;
        }
        switch (_hasher.VerifyHashedPassword(account, account.PasswordHash, password))
        {
            case PasswordVerificationResult.Success:
                return account;
            case PasswordVerificationResult.SuccessRehashNeeded:
                store.UpdatePasswordHash(account.PlayerId, _hasher.HashPassword(account, password));
                return account;
            default:
                return null;
        }
    }

    [GeneratedRegex("^[A-Za-z0-9._-]{3,32}$")]
    private static partial Regex NamePattern();
}

using System.Reflection;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace CubeAscent.Server.Accounts;

/// <summary>
/// Creating accounts and checking passwords; passwords are kept only as ASP.NET Core Identity's salted
/// PBKDF2 hashes. Guessing is bounded (<see cref="SignInThrottle"/>), new accounts per client address
/// too, and a password must be long enough, not the name and not one of the common ones.
/// </summary>
public sealed partial class PlayerAccounts : IDisposable
{
    public const int MinPassword = 8;
    public const int MaxPassword = 128;

    /// <summary>What the page says for a wrong name or a wrong password alike.</summary>
    public const string WrongNameOrPassword = "Wrong name or password.";

    static readonly Lazy<HashSet<string>> CommonPasswords = new(LoadCommonPasswords);

    readonly IPlayerStore _store;
    readonly SignInThrottle _throttle;
    readonly PartitionedRateLimiter<string> _signUps;
    readonly PasswordHasher<AccountRecord> _hasher = new();
    // checked against an unknown name too, so a wrong name costs as long as a wrong password
    readonly Lazy<string> _decoyHash = new(() => new PasswordHasher<AccountRecord>().HashPassword(null!, Guid.NewGuid().ToString()));

    public PlayerAccounts(IPlayerStore store, ServiceOptions options)
    {
        _store = store;
        _throttle = new SignInThrottle(options.Clock);
        var perAddress = options.SignUpsPerHourPerAddress;
        _signUps = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = perAddress,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
        }));
    }

    /// <summary>The new account, or the reason it was not made (shown on the page as it is).</summary>
    public (AccountRecord? Account, string? Error) SignUp(string username, string password, string address = "")
    {
        username = username.Trim();
        if (!NamePattern().IsMatch(username)) return (null, "Choose a name of 3 to 32 letters, digits, dots, dashes or underscores.");
        if (PasswordProblem(username, password) is { } problem) return (null, problem);
        using var lease = _signUps.AttemptAcquire(address);
        if (!lease.IsAcquired) return (null, "Too many accounts were made from this address. Try again in an hour.");
        var account = _store.CreateAccount(username, _hasher.HashPassword(null!, password));
        return account is null ? (null, "That name is taken. Choose another one or sign in.") : (account, null);
    }

    /// <summary>Why this password is refused for this name (NIST SP 800-63B: length, not the name, not a common one), or null.</summary>
    public static string? PasswordProblem(string username, string password)
    {
        if (password.Length is < MinPassword or > MaxPassword) return $"The password needs {MinPassword} to {MaxPassword} characters.";
        if (username.Length > 0 && password.Contains(username.Trim(), StringComparison.OrdinalIgnoreCase)) return "The password must not contain your name.";
        if (CommonPasswords.Value.Contains(password.Trim().ToLowerInvariant()) || password.Distinct().Count() < 3)
            return "That password is one of the most common ones. Choose a less guessable one.";
        return null;
    }

    /// <summary>The account whose password this is, or the page's reason for refusing (the same whether the name exists or not).</summary>
    public (AccountRecord? Account, string? Error) SignIn(string username, string password, string address = "")
    {
        if (_throttle.LockedFor(username, address) is { } wait && wait > TimeSpan.Zero)
            return (null, $"Too many failed sign-ins. Try again in {Math.Ceiling(wait.TotalMinutes):0} minute{(wait.TotalMinutes > 1 ? "s" : "")}.");
        var account = Check(username, password);
        if (account is null)
        {
            _throttle.Failed(username, address);
            return (null, WrongNameOrPassword);
        }
        _throttle.Succeeded(username);
        return (account, null);
    }

    AccountRecord? Check(string username, string password)
    {
        // a name no account can have is never looked up (a NUL would not even reach PostgreSQL)
        var account = NamePattern().IsMatch(username.Trim()) ? _store.FindAccount(username.Trim()) : null;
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
                _store.UpdatePasswordHash(account.PlayerId, _hasher.HashPassword(account, password));
                return account;
            default:
                return null;
        }
    }

    static HashSet<string> LoadCommonPasswords()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("CubeAscent.Server.common-passwords.txt")
            ?? throw new InvalidOperationException("the list of common passwords is missing from the build");
        using var reader = new StreamReader(stream);
        var set = new HashSet<string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
            if (line.Length > 0 && !line.StartsWith('#')) set.Add(line.Trim().ToLowerInvariant());
        return set;
    }

    [GeneratedRegex("^[A-Za-z0-9._-]{3,32}$")]
    private static partial Regex NamePattern();

    public void Dispose() => _signUps.Dispose();
}

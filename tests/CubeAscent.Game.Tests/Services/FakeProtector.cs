using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Tests.Services;

/// <summary>A reversible stand-in for the credential protection, so a test can tell the protected form from the plain one.</summary>
public sealed class FakeProtector : ICredentialProtector
{
    public const string Prefix = "sealed:";

    public int Protects { get; private set; }
    public List<string> Forgotten { get; } = new();

    public static string Seal(string secret) => Prefix + new string(secret.Reverse().ToArray());

    public string Protect(string name, string secret)
    {
        Protects++;
        return Seal(secret);
    }

    public string? Unprotect(string name, string stored) =>
        IsProtected(stored) ? new string(stored[Prefix.Length..].Reverse().ToArray()) : stored.Length == 0 ? null : stored;

    public bool IsProtected(string stored) => stored.StartsWith(Prefix, StringComparison.Ordinal);

    public void Forget(string name, string stored) => Forgotten.Add(stored);
}

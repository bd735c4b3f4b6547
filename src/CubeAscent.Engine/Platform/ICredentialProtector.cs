namespace CubeAscent.Engine.Platform;

/// <summary>
/// Keeps a secret (the remembered access token) in protected form: the preference store holds only what
/// <see cref="Protect"/> gives, never the secret itself.
/// </summary>
public interface ICredentialProtector
{
    /// <summary>The text to keep in place of the secret.</summary>
    string Protect(string name, string secret);

    /// <summary>The secret behind a kept text, or null when it cannot be read back. A text an earlier version kept in plain form is the secret itself.</summary>
    string? Unprotect(string name, string stored);

    /// <summary>True when the kept text is in protected form (false for a plain one from an earlier version).</summary>
    bool IsProtected(string stored);

    /// <summary>Drops whatever the kept text refers to outside the preference store.</summary>
    void Forget(string name, string stored);
}

using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Credentials;

/// <summary>
/// The remembered sign-in's protection: the desktop's secret service where the session has one that is
/// unlocked, else AES-GCM under the per-user key file (<see cref="KeyFileProtector"/>). Either way the
/// preference store never holds the secret; a plain value of an earlier version reads as itself.
/// </summary>
public sealed class TokenProtector : ICredentialProtector
{
    readonly Log _log;
    readonly string? _busAddress;
    readonly string? _dataDir;
    bool _looked;
    SecretServiceProtector? _secrets;

    /// <summary>A protector that looks for the secret service on <paramref name="busAddress"/> (null: nowhere).</summary>
    /// <param name="log">Where a fallback is reported.</param>
    /// <param name="dataDir">The data folder of the key file; null keeps the key in memory.</param>
    /// <param name="busAddress">The session bus to look for the secret service on; null: none.</param>
    public TokenProtector(Log log, string? dataDir, string? busAddress)
    {
        _log = log;
        _dataDir = dataDir;
        _busAddress = busAddress;
        KeyFile = new KeyFileProtector(dataDir);
    }

    public KeyFileProtector KeyFile { get; }

    public string Protect(string name, string secret)
    {
        if (SecretService() is { } secrets)
        {
            try
            {
                return secrets.Protect(name, secret);
            }
            catch (Exception e)
            {
                _log.Warning($"The secret service did not keep the sign-in ({e.Message}); it is kept encrypted in the data folder instead");
            }
        }
        return KeyFile.Protect(name, secret);
    }

    public string? Unprotect(string name, string stored)
    {
        if (!stored.StartsWith(SecretServiceProtector.Prefix, StringComparison.Ordinal)) return KeyFile.Unprotect(name, stored);
        try
        {
            return SecretService()?.Unprotect(name);
        }
        catch (Exception e)
        {
            _log.Warning($"The secret service did not give the sign-in back: {e.Message}");
            return null;
        }
    }

    public bool IsProtected(string stored) =>
        stored.StartsWith(SecretServiceProtector.Prefix, StringComparison.Ordinal) || KeyFile.IsProtected(stored);

    public void Forget(string name, string stored)
    {
        if (!stored.StartsWith(SecretServiceProtector.Prefix, StringComparison.Ordinal)) return;
        try
        {
            SecretService()?.Forget(name);
        }
        catch (Exception e)
        {
            _log.Warning($"The secret service did not forget the sign-in: {e.Message}");
        }
    }

    SecretServiceProtector? SecretService()
    {
        if (_looked) return _secrets;
        _looked = true;
        if (_busAddress is null || _dataDir is null) return null;
        _secrets = SecretServiceProtector.TryOpen(_busAddress, Path.GetFullPath(_dataDir), out var reason);
        _log.Info(_secrets is null ? $"Sign-in is kept encrypted in the data folder: {reason}" : "Sign-in is kept in the desktop's secret service");
        return _secrets;
    }
}

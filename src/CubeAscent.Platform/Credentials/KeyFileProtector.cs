using System.Security.Cryptography;
using System.Text;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Credentials;

/// <summary>
/// Protects a secret with AES-GCM under a random 256-bit key made for this user on first use and kept in
/// a file only the user can read (0600) in the data folder. The kept text is "aesgcm1:" and the base64 of
/// nonce, cipher text and tag; the secret's name is bound in, so one kept text cannot stand for another.
/// Without a data folder the key lives in memory.
/// </summary>
public sealed class KeyFileProtector : ICredentialProtector
{
    public const string FileName = "credentials.key";
    public const string Prefix = "aesgcm1:";
    const int NonceSize = 12;
    const int TagSize = 16;

    readonly string? _path;
    byte[]? _key;

    public KeyFileProtector(string? dataDir) => _path = dataDir is null ? null : Path.Combine(dataDir, FileName);

    public string? KeyPath => _path;

    public string Protect(string name, string secret)
    {
        var key = Key(create: true)!;
        var plain = Encoding.UTF8.GetBytes(secret);
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    public string? Unprotect(string name, string stored)
    {
        if (!IsProtected(stored)) return stored.Length == 0 ? null : stored;
        var key = Key(create: false);
        if (key is null) return null;
        try
        {
            var sealedBytes = Convert.FromBase64String(stored[Prefix.Length..]);
            if (sealedBytes.Length < NonceSize + TagSize) return null;
            var plain = new byte[sealedBytes.Length - NonceSize - TagSize];
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length), plain, Encoding.UTF8.GetBytes(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    public bool IsProtected(string stored) => stored.StartsWith(Prefix, StringComparison.Ordinal);

    public void Forget(string name, string stored)
    {
    }

    byte[]? Key(bool create)
    {
        if (_key is not null) return _key;
        if (_path is null) return create ? _key = RandomNumberGenerator.GetBytes(32) : null;
        if (File.Exists(_path))
        {
            var bytes = File.ReadAllBytes(_path);
            if (bytes.Length == 32) return _key = bytes;
            if (!create) return null;
            // a damaged key cannot read anything it protected; keep it aside rather than overwrite it
            File.Move(_path, _path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        }
        if (!create) return null;
        var key = RandomNumberGenerator.GetBytes(32);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temp = _path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(key);
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
        return _key = key;
    }
}

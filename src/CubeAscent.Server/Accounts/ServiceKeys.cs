using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;

namespace CubeAscent.Server.Accounts;

/// <summary>
/// The keys the service signs and encrypts its tokens with. Made once and kept in a file beside the
/// database that only the service's user can read, so tokens outlive a restart; a service kept in
/// memory makes new ones each time.
/// </summary>
public sealed class ServiceKeys
{
    ServiceKeys(RSA signing, RSA encryption)
    {
        Signing = new RsaSecurityKey(signing) { KeyId = KeyId(signing) };
        Encryption = new RsaSecurityKey(encryption) { KeyId = KeyId(encryption) };
    }

    public RsaSecurityKey Signing { get; }
    public RsaSecurityKey Encryption { get; }

    public static string PathFor(string databasePath) => databasePath + ".keys";

    public static ServiceKeys LoadOrCreate(string? path)
    {
        if (path is null) return new ServiceKeys(RSA.Create(2048), RSA.Create(2048));
        if (File.Exists(path))
        {
            // a key file someone made readable by others is tightened back to the service's user
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            var blocks = File.ReadAllText(path).Split("-----END PRIVATE KEY-----", StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(b => b.Length > 0).Select(b => b + "\n-----END PRIVATE KEY-----").ToArray();
            if (blocks.Length != 2) throw new InvalidDataException($"The key file {path} does not hold the two keys of the service");
            var signing = RSA.Create();
            signing.ImportFromPem(blocks[0]);
            var encryption = RSA.Create();
            encryption.ImportFromPem(blocks[1]);
            return new ServiceKeys(signing, encryption);
        }
        var keys = new ServiceKeys(RSA.Create(2048), RSA.Create(2048));
        var pem = keys.Signing.Rsa.ExportPkcs8PrivateKeyPem() + "\n" + keys.Encryption.Rsa.ExportPkcs8PrivateKeyPem() + "\n";
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(pem);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        try
        {
            // never over a file another instance made meanwhile: all instances must sign with the same keys
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            return LoadOrCreate(path);
        }
        return keys;
    }

    static string KeyId(RSA rsa) => Base64UrlEncoder.Encode(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()))[..16];
}

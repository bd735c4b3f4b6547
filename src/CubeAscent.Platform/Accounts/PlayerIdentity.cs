using System.Text.RegularExpressions;

namespace CubeAscent.Platform.Accounts;

/// <summary>
/// The anonymous player of this device: an id kept in the data folder, so the same player (and their
/// cloud save) comes back after a restart. Without a data folder the id lives as long as the object.
/// </summary>
public sealed partial class PlayerIdentity
{
    public const string FileName = "player-id";

    readonly string? _path;
    string? _memoryId;

    public PlayerIdentity(string? dataDir) => _path = dataDir is null ? null : Path.Combine(dataDir, FileName);

    public string? FilePath => _path;

    /// <summary>The remembered id, or a new one that is stored first. Throws <see cref="IOException"/> when it cannot be kept.</summary>
    public string GetOrCreate()
    {
        if (_path is null) return _memoryId ??= NewId();
        if (File.Exists(_path))
        {
            var stored = File.ReadAllText(_path).Trim();
            if (IsValid(stored)) return stored;
            // never silently replace a damaged id: the player's save hangs on it
            var aside = _path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(_path, aside);
        }
        var id = NewId();
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temp = _path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path, overwrite: true);
        return id;
    }

    /// <summary>Forgets the player of this device (the next sign-in makes a new one).</summary>
    public void Forget()
    {
        _memoryId = null;
        if (_path is not null && File.Exists(_path)) File.Delete(_path);
    }

    public static bool IsValid(string id) => IdPattern().IsMatch(id);

    static string NewId() => Guid.NewGuid().ToString("N");

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex IdPattern();
}

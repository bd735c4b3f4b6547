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
            SetAside();
        }
        return Create();
    }

    /// <summary>
    /// Looks at the id file before anyone signs in. A damaged one still holding the id (stray bytes
    /// around it, capitals) is mended when <paramref name="knownToStore"/> knows that player; otherwise
    /// it is renamed aside untouched and a new player is made. Null when the file was fine or missing;
    /// else whether the player was recovered and one sentence saying what was done.
    /// </summary>
    public (bool Recovered, string Done)? CheckAndRecover(Func<string, bool> knownToStore)
    {
        if (_path is null || !File.Exists(_path)) return null;
        var content = File.ReadAllText(_path);
        if (IsValid(content.Trim())) return null;
        var candidate = SalvagePattern().Matches(content.ToLowerInvariant()).Select(m => m.Value).FirstOrDefault(knownToStore);
        var aside = SetAside();
        if (candidate is not null)
        {
            Write(candidate);
            return (true, $"the player id file was damaged; the player it still named is recovered, and the damaged file is kept as {Path.GetFileName(aside)}");
        }
        Create();
        return (false, $"the player id file was damaged and names no player the cloud save knows; it is kept as {Path.GetFileName(aside)} and a new player is started");
    }

    string SetAside()
    {
        var aside = KeptAside.Name(_path!, "unreadable");
        File.Move(_path!, aside);
        return aside;
    }

    /// <summary>A new id, made once: under a lock on the folder's id, so of two makers at once (threads or processes) the second reads the first's.</summary>
    string Create()
    {
        using var gate = Gate();
        if (File.Exists(_path))
        {
            var theirs = File.ReadAllText(_path!).Trim();
            if (IsValid(theirs)) return theirs;
        }
        return Write(NewId());
    }

    /// <summary>An exclusive hold on "player-id.lock" (an open file the system frees however the holder ends).</summary>
    FileStream Gate()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(_path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 500)
            {
                Thread.Sleep(10);
            }
        }
    }

    /// <summary>Writes the id through a temporary file of its own, moved into place in one step.</summary>
    string Write(string id)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temp = $"{_path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(id);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, _path!, overwrite: true);
        return id;
    }

    /// <summary>The stored id when the file holds a valid one, else null; makes nothing.</summary>
    public string? Peek()
    {
        if (_path is null) return _memoryId;
        if (!File.Exists(_path)) return null;
        var stored = File.ReadAllText(_path).Trim();
        return IsValid(stored) ? stored : null;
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

    [GeneratedRegex("(?<![0-9a-f])[0-9a-f]{32}(?![0-9a-f])")]
    private static partial Regex SalvagePattern();
}

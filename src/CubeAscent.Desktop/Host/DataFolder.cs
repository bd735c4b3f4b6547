namespace CubeAscent.Desktop.Host;

/// <summary>
/// The data folder, held for one process: created if missing, proven writable, and locked so a second
/// game on the same folder cannot interleave its writes with ours (preferences, player id, cloud save).
/// The lock is an open file, so the system releases it when the process ends, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "cubeascent.lock";

    readonly FileStream _lock;

    DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>Takes the folder, or gives null with one line saying why; nothing already there is changed.</summary>
    public static DataFolder? TryTake(string path, out string? error)
    {
        error = null;
        if (File.Exists(path))
        {
            error = $"cannot use the data folder \"{path}\": a file of that name is in its place";
            return null;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot create the data folder \"{path}\": {e.Message}";
            return null;
        }
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        if (Directory.Exists(lockPath))
        {
            error = $"the data folder \"{path}\" cannot be locked: {LockFileName} there is a folder, not a file; remove it or pass another --data-dir";
            return null;
        }
        try
        {
            // FileShare.None is an exclusive lock on the open file, which a second process cannot take
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(path, stream);
        }
        catch (UnauthorizedAccessException)
        {
            error = $"cannot write in the data folder \"{path}\": permission denied";
            return null;
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            error = $"the data folder \"{path}\" is in use by another Cube Ascent; close that one first or pass another --data-dir";
            return null;
        }
        catch (IOException e)
        {
            error = $"cannot write in the data folder \"{path}\": {e.Message}";
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();
}

using System.Globalization;
using CubeAscent.Engine;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// A verified copy of the cloud database beside it (<see cref="FileName"/>), made with SQLite's online
/// backup while the game runs: after every stored write of what matters most (the balance, the bought
/// lists, the progress), so the copy is never more than the write in hand behind on those; after other
/// writes when the last copy is a few minutes old; and at a clean exit. Each copy is made into a
/// temporary file, checked whole by SQLite and only then put in place of the last one, so the copy kept
/// is always one that reads. When the database cannot be read at start the copy takes its place.
/// </summary>
public sealed class CloudBackup
{
    public const string FileName = "cloud.db.backup";
    /// <summary>Keys whose every write is backed up at once.</summary>
    public static readonly IReadOnlySet<string> Vital = new HashSet<string>(StringComparer.Ordinal)
    {
        "totalGris", "cubeOwnings", "powerOwnings", "currentLastLevel", "rewardedLevel",
    };
    /// <summary>How old the copy may grow while only other keys are written.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromMinutes(3);

    readonly string _source;
    readonly string _path;
    readonly Log _log;
    readonly Lock _gate = new();
    DateTime _lastMade = DateTime.MinValue;
    bool _failedBefore;

    /// <param name="databasePath">the cloud database; the copy lives beside it</param>
    /// <param name="log">where a copy that could not be made is said</param>
    public CloudBackup(string databasePath, Log log)
    {
        _source = databasePath;
        _path = PathFor(databasePath);
        _log = log;
    }

    public static string PathFor(string databasePath) => databasePath + ".backup";

    public string Path => _path;

    /// <summary>When the copy in place was made (UTC), or null when there is none.</summary>
    public DateTime? MadeAt => File.Exists(_path) ? File.GetLastWriteTimeUtc(_path) : null;

    /// <summary>After a stored write of these keys: a copy now if one of them matters most or the last copy is old.</summary>
    public void AfterWrite(IEnumerable<string> keys)
    {
        if (keys.Any(Vital.Contains) || DateTime.UtcNow - _lastMade >= Every) Make();
    }

    /// <summary>Makes and checks a copy and puts it in place; false (said once in the log) when it could not be made.</summary>
    public bool Make()
    {
        using var _ = _gate.EnterScope();
        var temp = _path + ".tmp";
        try
        {
            if (!File.Exists(_source)) return false;
            CopyInto(temp);
            var check = Check(temp);
            if (check is not null) throw new IOException($"the new copy does not read back ({check})");
            using (var file = new FileStream(temp, FileMode.Open, FileAccess.ReadWrite)) file.Flush(flushToDisk: true);
            File.Move(temp, _path, overwrite: true);
            _lastMade = DateTime.UtcNow;
            if (_failedBefore) _log.Info("Cloud backup: a copy is made again");
            _failedBefore = false;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!_failedBefore) _log.Warning($"Cloud backup: no copy could be made now ({e.Message}); the last one is kept");
            _failedBefore = true;
            return false;
        }
    }

    /// <summary>
    /// The online backup into <paramref name="temp"/>. The store's own connections come and go (each
    /// one's end may check the journal into the file), so a copy that finds the file locked for that
    /// moment tries again a little later, for a few seconds at most.
    /// </summary>
    void CopyInto(string temp)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var source = new SqliteConnection(Connection(_source, SqliteOpenMode.ReadWrite));
                using var copy = new SqliteConnection(Connection(temp, SqliteOpenMode.ReadWriteCreate));
                source.Open();
                using (var pragma = source.CreateCommand())
                {
                    pragma.CommandText = "PRAGMA busy_timeout = 2000";
                    pragma.ExecuteNonQuery();
                }
                copy.Open();
                source.BackupDatabase(copy);
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6 && attempt < 40)
            {
                // 5 busy, 6 locked
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>Null when the file reads whole (SQLite's integrity check), else what is wrong with it.</summary>
    public static string? Check(string path)
    {
        try
        {
            if (new FileInfo(path).Length == 0) return "the file is empty";
            using var db = new SqliteConnection(Connection(path, SqliteOpenMode.ReadWrite));
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            var result = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return result == "ok" ? null : $"damaged: {result}";
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    static string Connection(string path, SqliteOpenMode mode) =>
        new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString();

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a stray temporary copy is replaced by the next one
        }
    }
}

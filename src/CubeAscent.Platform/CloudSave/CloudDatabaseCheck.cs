using System.Globalization;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Platform.CloudSave;

/// <summary>
/// Looks at the cloud database before anything uses it. A file SQLite cannot read (damaged, not a
/// database, not readable, or empty) is renamed aside, untouched, so the backup or a fresh store can
/// take its place and the player's old data stays for whoever can mend it.
/// </summary>
public static class CloudDatabaseCheck
{
    /// <summary>Null when the file is fine or missing; else the name it was kept under and why.</summary>
    public static (string Aside, string Problem)? SetAsideIfDamaged(string path)
    {
        if (!File.Exists(path)) return null;
        var problem = Problem(path);
        if (problem is null) return null;
        var aside = KeptAside.Name(path, "damaged", "yyyyMMdd-HHmmss");
        File.Move(path, aside);
        // the journal files belong to the damaged file: they go with it
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        return (Path.GetFileName(aside), problem);
    }

    static string? Problem(string path)
    {
        // SQLite takes an empty file for a new database; a cloud save that was there and is now empty lost everything
        if (new FileInfo(path).Length == 0) return "the file is empty";
        try
        {
            var connection = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
            using var db = new SqliteConnection(connection);
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            var result = Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            return result == "ok" ? null : $"damaged: {result}";
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 11 or 26 or 14 or 23)
        {
            // 11 damaged, 26 not a database, 14 cannot be opened, 23 no permission
            return e.SqliteErrorCode switch
            {
                11 => "the file is damaged",
                26 => "the file is not a database",
                _ => "the file cannot be opened",
            };
        }
        catch (SqliteException)
        {
            // busy or locked is no damage: the store's own calls deal with it
            return null;
        }
    }
}

namespace CubeAscent.Desktop.Bench;

/// <summary>A data folder of its own for one benchmark run, removed with everything in it when the run ends.</summary>
public sealed class BenchFolder : IDisposable
{
    public BenchFolder(string bench) => Path = Directory.CreateTempSubdirectory($"cubeascent-bench-{bench}-").FullName;

    public string Path { get; }

    public void Dispose()
    {
        // the cloud database's pooled connections keep its files open
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

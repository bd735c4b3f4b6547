/*
 * Gives a test its own uniquely named temporary folder and deletes it with its contents on
 * disposal, ignoring an IOException if that fails.
 */
namespace CubeAscent.Engine.Tests;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("cubeascent-test-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

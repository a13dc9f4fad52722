/*
 * Gives each instance its own GUID-named folder, so tests cannot meet each other's files.
 */
namespace Glyphmoor.Engine.Tests;

/// <summary>A fresh folder under the temp directory per test, removed afterwards.</summary>
internal sealed class StorageTestDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "glyphmoor-test-" + Guid.NewGuid().ToString("N"));

    public StorageTestDir() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleanup is best effort: a locked or protected file leaves the folder behind instead of
        // failing the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

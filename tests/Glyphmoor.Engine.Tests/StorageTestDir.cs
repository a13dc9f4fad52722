using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>A store test: a fresh engine run, log lines captured, and a save folder of its own.</summary>
public abstract class StoreTestBase : IDisposable
{
    private protected readonly StorageTestDir dir = new();

    private protected string DbPath => SavePaths.StoreFile(dir.Path);

    protected StoreTestBase()
    {
        EngineRun.Reset();
        Log.Reset();
        Log.Capture = true;
        Log.Sink = null;
    }

    public void Dispose()
    {
        Log.Reset();
        dir.Dispose();
        GC.SuppressFinalize(this);
    }
}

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

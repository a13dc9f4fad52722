using System.Globalization;

namespace Glyphmoor.Engine;

/// <summary>
/// One game per save folder: an exclusive operating-system lock on <c>glyphmoor.lock</c> in the folder,
/// held for the whole run. The system lets go of it when the process ends, however it ends, so a game
/// that was killed never blocks the next start (the file left behind is just a file). The process id
/// written into it is for a person looking; nothing relies on it.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "glyphmoor.lock";

    private FileStream? stream;

    // Locks this process holds. A start that failed half-way (no display, say) leaves its lock to the
    // collector; a later start in the same process (the tests start many) takes it over instead of
    // refusing itself.
    private static readonly Dictionary<string, SaveFolderLock> held = new(StringComparer.Ordinal);

    public string Path { get; }

    private SaveFolderLock(string path, FileStream? stream)
    {
        Path = path;
        this.stream = stream;
    }

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="SaveFolderBusyException"/> when another running game holds
    /// it. A folder where no lock file can be made at all (read-only) is not a reason to refuse a start: the
    /// store will say that nothing can be kept, and the run goes on without a lock.
    /// </summary>
    public static SaveFolderLock Acquire(string saveDir)
    {
        var path = System.IO.Path.GetFullPath(System.IO.Path.Combine(saveDir, FileName));
        lock (held)
        {
            if (held.Remove(path, out var old)) old.Dispose();
        }
        try
        {
            var s = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                s.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
                s.Write(pid);
                s.Flush();
            }
            catch (IOException) { /* a full disk: the lock still holds without the note */ }
            var taken = new SaveFolderLock(path, s);
            lock (held) held[path] = taken;
            return taken;
        }
        catch (IOException e) when (HeldByAnother(path))
        {
            throw new SaveFolderBusyException(saveDir, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"save folder {saveDir}: no lock file could be made ({e.Message}); a second copy of the game would not be stopped");
            return new SaveFolderLock(path, null);
        }
    }

    /// <summary>
    /// Whether the refusal was another process's lock rather than the folder: a shared open for reading
    /// is refused only while someone holds the file exclusively (a read-only folder still lets it open).
    /// </summary>
    private static bool HeldByAnother(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return false;
        }
        catch (FileNotFoundException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return true; }
    }

    public void Dispose()
    {
        lock (held)
        {
            if (held.TryGetValue(Path, out var mine) && ReferenceEquals(mine, this)) held.Remove(Path);
        }
        stream?.Dispose();
        stream = null;
    }
}

/// <summary>Another running game holds the save folder.</summary>
public sealed class SaveFolderBusyException(string saveDir, Exception inner)
    : Exception($"Glyphmoor is already running with this save folder: {saveDir}", inner)
{
    public string SaveDir { get; } = saveDir;
}

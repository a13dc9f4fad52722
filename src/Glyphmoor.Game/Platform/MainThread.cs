using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Callbacks from our stand-ins for outside services reach game code here: queued, then run on the main
/// thread at the end of a later frame, never inside the call that caused them.
/// </summary>
public static class MainThread
{
    private static readonly List<(int frame, Action action)> queue = new();
    private static readonly List<(int frame, Action action)> due = new();
    private static bool hooked;

    static MainThread() => AppRun.OnReset(() => { queue.Clear(); hooked = false; Hook(); });

    /// <summary>Runs <paramref name="action"/> at the end of the frame after next-or-later (<paramref name="frames"/> ≥ 1).</summary>
    public static void Post(Action action, int frames = 1)
    {
        Hook();
        lock (queue) queue.Add((GameTime.frameCount + Math.Max(1, frames), action));
    }

    public static int Pending { get { lock (queue) return queue.Count; } }

    private static void Hook()
    {
        if (hooked) return;
        hooked = true;
        World.AfterFrame += Drain;
    }

    private static void Drain()
    {
        due.Clear();
        lock (queue)
        {
            for (int i = 0; i < queue.Count; i++)
                if (queue[i].frame <= GameTime.frameCount) due.Add(queue[i]);
            if (due.Count == 0) return;
            queue.RemoveAll(q => q.frame <= GameTime.frameCount);
        }
        foreach (var (_, a) in due)
        {
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread callback"); if (World.RethrowExceptions) throw; }
        }
    }
}

/// <summary>The folder the stand-ins keep their files in (the save folder); null keeps them in memory only.</summary>
public static class PlatformFiles
{
    public static string? SaveDir { get; set; }

    static PlatformFiles() => AppRun.OnReset(() => { });

    public static string? PathOf(string fileName) => SaveDir == null ? null : System.IO.Path.Combine(SaveDir, fileName);

    /// <summary>Writes a file atomically (temp file, then rename), so a crash never leaves half a file.</summary>
    public static void WriteAtomic(string path, string text)
    {
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, true);
        }
        catch
        {
            // A write cut short (a full disk) leaves no half file beside the good one.
            DeleteQuietly(tmp);
            throw;
        }
    }

    /// <summary>Deletes a file if it can; a file that cannot be deleted is left.</summary>
    public static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

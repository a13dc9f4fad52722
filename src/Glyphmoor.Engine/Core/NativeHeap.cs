using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Glyphmoor.Engine;

/// <summary>
/// Gives the C heap's free pages back to the system once the runtime's compiler has gone quiet.
/// </summary>
/// <remarks>
/// The runtime compiles a method again as it gets hot (tiering up), on a worker thread and often long
/// after the load that first ran it; each compile takes its scratch memory from the C heap and frees it
/// at the end, and glibc keeps freed pages mapped for the next request (so does a full collection with
/// its working memory). Over a thousand scene loads that came to some 4 MiB resident that nothing used.
/// A check once a second reads the runtime's count of compiled methods and of full collections; once
/// neither has moved for five checks, and the heap has not been trimmed at those counts yet, it is
/// trimmed, on the timer's thread: once per burst. In steady play nothing is compiled and the check is
/// all that runs. Only on Linux with glibc (other C libraries give freed memory back themselves or have
/// no such call).
/// </remarks>
public static class NativeHeap
{
    private static readonly object gate = new();
    private static Timer? timer;
    private static long seen = -1, trimmedAt = -1;
    private static int quietChecks, trims;
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Quiet seconds before a trim: the runtime's compiler thread stays four idle seconds before it
    /// ends, and part of what the compiles took is only freed as it does.
    /// </summary>
    private const int QuietChecksBeforeTrim = 5;

    /// <summary>How many times the heap has been trimmed in this process.</summary>
    public static int Trims { [MethodImpl(MethodImplOptions.AggressiveOptimization)] get => Volatile.Read(ref trims); }

    /// <summary>The <see cref="Activity"/> the last trim followed (-1 before the first).</summary>
    public static long TrimmedAt { [MethodImpl(MethodImplOptions.AggressiveOptimization)] get => Interlocked.Read(ref trimmedAt); }

    /// <summary>False where the C library has no trim call (checked on first use) or off Linux.</summary>
    public static bool Available { [MethodImpl(MethodImplOptions.AggressiveOptimization)] get => !unavailable; }

    /// <summary>Starts the once-a-second check (again a no-op once started, or where there is nothing to call).</summary>
    public static void Watch()
    {
        if (unavailable || timer != null) return;
        lock (gate)
        {
            timer ??= new Timer(static _ => Check(), null, 1000, 1000);
        }
    }

    // The check and what it calls are compiled once, optimised: recompiled as they got hot, they would
    // themselves count as the compiler's activity they wait out.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Check()
    {
        long now = Activity;
        if (now != seen) { seen = now; quietChecks = 0; return; }
        if (++quietChecks == QuietChecksBeforeTrim && now != Interlocked.Read(ref trimmedAt))
        {
            Trim();
            Interlocked.Exchange(ref trimmedAt, now);
        }
    }

    /// <summary>
    /// What frees C heap memory in bulk, as one number that moves when either does: the methods the
    /// runtime has compiled, and the full collections (the collector's own working memory).
    /// </summary>
    public static long Activity
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        get => System.Runtime.JitInfo.GetCompiledMethodCount() + ((long)GC.CollectionCount(2) << 32);
    }

    /// <summary>Returns the free pages of every arena now; false where that cannot be done.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Trim()
    {
        if (unavailable) return false;
        try
        {
            malloc_trim(0);
            Interlocked.Increment(ref trims);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            timer?.Dispose();
            return false;
        }
    }

    [DllImport("libc.so.6")]
    private static extern int malloc_trim(nuint pad);
}

using System.Globalization;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Cli;

/// <summary>A screenshot to save once the run clock reaches <see cref="AtSeconds"/>.</summary>
public readonly record struct ScreenshotRequest(string Path, double AtSeconds);

/// <summary>A short animated capture of the window's frames from <see cref="FromSeconds"/> on the run clock.</summary>
public readonly record struct CaptureRequest(string Path, double FromSeconds, double Seconds);

/// <summary>What the play command was asked to do.</summary>
public sealed class PlayOptions
{
    public string? SaveDir { get; init; }
    public int Seed { get; init; } = Environment.TickCount;
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>--size was on the command line: it wins over the size remembered from the last run.</summary>
    public bool SizeGiven { get; init; }
    public bool Fullscreen { get; init; }
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = Array.Empty<ScreenshotRequest>();
    public IReadOnlyList<CaptureRequest> Captures { get; init; } = Array.Empty<CaptureRequest>();
    public double? QuitAfter { get; init; }
    public string? InputScript { get; init; }
    public bool Verbose { get; init; }
    public bool Msaa { get; init; }
    /// <summary>Benchmarks turn vsync off so the frame time is the cost of the frame.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Print how long after the process started the first frame was on screen.</summary>
    public bool StartupReport { get; init; }
    /// <summary>Write the game's recording here instead of into the save folder's recordings/.</summary>
    public string? Record { get; init; }
    /// <summary>Play this recording back in the window instead of playing (see the replay verb).</summary>
    public Recording? Replay { get; init; }
    /// <summary>Where a window replay also writes its final state's JSON.</summary>
    public string? ReplayJson { get; init; }
    /// <summary>Open this gallery entry alone instead of playing (the developer tools' gallery verb).</summary>
    public string? Gallery { get; init; }
    /// <summary>Starts the gallery entry on the host in place of the game; false when there is no such entry.</summary>
    public Func<Glyphmoor.Game.GameHost, Glyphmoor.Engine.IKeyValueStore, bool>? StartGallery { get; init; }
    /// <summary>--clock: the game's wall clock starts at this local time and runs on from there.</summary>
    public DateTime? ClockStart { get; init; }

    /// <summary>"YYYY-MM-DD" or "YYYY-MM-DDTHH:MM[:SS]", local time.</summary>
    public static bool TryParseClock(string text, out DateTime start, out string error)
    {
        error = "";
        if (DateTime.TryParseExact(text.Trim(), new[] { "yyyy-MM-dd", "yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss" }, CultureInfo.InvariantCulture, DateTimeStyles.None, out start))
            return true;
        error = $"--clock wants a local date and time like 2027-01-05T09:30 (got '{text}')";
        return false;
    }

    /// <summary>--clock-rate: game-clock seconds per real second (1 unless --clock is given with a rate).</summary>
    public double ClockRate { get; init; } = 1;

    /// <summary>
    /// A wall clock that reads <paramref name="start"/> (local time) now and runs on from there,
    /// <paramref name="rate"/> times as fast as the machine's.
    /// </summary>
    public static Func<DateTimeOffset> ClockFrom(DateTime start, double rate = 1)
    {
        var zone = TimeZoneInfo.Local;
        var begin = new DateTimeOffset(DateTime.SpecifyKind(start, DateTimeKind.Unspecified), zone.GetUtcOffset(start)).ToUniversalTime();
        var since = System.Diagnostics.Stopwatch.StartNew();
        return () => TimeZoneInfo.ConvertTime(begin + TimeSpan.FromSeconds(since.Elapsed.TotalSeconds * rate), zone);
    }

    public const double DefaultCaptureSeconds = 3;

    /// <summary>Pairs each --capture path with its --capture-at start; every capture lasts <paramref name="seconds"/> (0.1..30).</summary>
    public static bool TryPairCaptures(IReadOnlyList<string> paths, IReadOnlyList<double> starts, double seconds, out List<CaptureRequest> pairs, out string error)
    {
        pairs = new List<CaptureRequest>();
        error = "";
        if (paths.Count != starts.Count) { error = $"every --capture needs its own --capture-at (got {paths.Count} capture(s) and {starts.Count} start(s))"; return false; }
        if (!(seconds >= 0.1 && seconds <= 30)) { error = "--capture-seconds must be between 0.1 and 30"; return false; }
        for (int i = 0; i < paths.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(paths[i])) { error = "--capture wants a file path"; return false; }
            if (!(starts[i] >= 0)) { error = "--capture-at must be zero or more seconds"; return false; }
            pairs.Add(new CaptureRequest(Path.GetFullPath(paths[i]), starts[i], seconds));
        }
        return true;
    }

    /// <summary>"WxH" (also "W×H" or "W,H"), both between 64 and 8192.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = text.Trim().Split(new[] { 'x', 'X', '×', ',' }, StringSplitOptions.TrimEntries);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height))
        {
            error = $"--size wants WIDTHxHEIGHT, like 540x960 (got '{text}')";
            return false;
        }
        if (width < 64 || height < 64 || width > 8192 || height > 8192)
        {
            error = $"--size {width}x{height} is out of range (64..8192 each)";
            return false;
        }
        return true;
    }

    /// <summary>Pairs each --screenshot with the --at in the same position.</summary>
    public static bool TryPairScreenshots(IReadOnlyList<string> paths, IReadOnlyList<double> times, out List<ScreenshotRequest> pairs, out string error)
    {
        pairs = new List<ScreenshotRequest>();
        error = "";
        if (paths.Count != times.Count)
        {
            error = $"every --screenshot needs its own --at (got {paths.Count} screenshot(s) and {times.Count} time(s))";
            return false;
        }
        for (int i = 0; i < paths.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(paths[i])) { error = "--screenshot wants a file path"; return false; }
            if (double.IsNaN(times[i]) || times[i] < 0) { error = $"--at {times[i]} must be zero or more seconds"; return false; }
            pairs.Add(new ScreenshotRequest(Path.GetFullPath(paths[i]), times[i]));
        }
        pairs.Sort((a, b) => a.AtSeconds.CompareTo(b.AtSeconds));
        return true;
    }
}

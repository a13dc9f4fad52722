namespace Glyphmoor.Engine;

/// <summary>
/// The run's clocks. <see cref="time"/> and <see cref="deltaTime"/> are game time (scaled by
/// <see cref="timeScale"/>); the unscaled pair is real time.
/// </summary>
public static class GameTime
{
    public static float time { get; private set; }
    public static float deltaTime { get; private set; }
    public static float unscaledTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static double timeAsDouble { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;
    /// <summary>Game time never advances more than this in one frame (a stall must not teleport units).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>Seconds since the run started, real time, as a double.</summary>
    public static double realtimeSinceStartup { get; private set; }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f || float.IsNaN(realDelta)) realDelta = 0f;
        unscaledDeltaTime = realDelta;
        unscaledTime += realDelta;
        realtimeSinceStartup += realDelta;
        var scaled = Math.Min(realDelta, maximumDeltaTime) * Math.Max(0f, timeScale);
        deltaTime = scaled;
        time += scaled;
        timeAsDouble += scaled;
        frameCount++;
    }

    public static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = 0f;
        timeAsDouble = realtimeSinceStartup = 0;
        frameCount = 0;
        timeScale = 1f;
        maximumDeltaTime = 1f / 3f;
    }
}

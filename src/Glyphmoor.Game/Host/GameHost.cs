using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

public sealed class GameHostOptions
{
    /// <summary>The save store; a fresh in-memory store when null.</summary>
    public IKeyValueStore? Store { get; init; }
    public int Seed { get; init; } = 1;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    /// <summary>The wall clock the game reads (<see cref="GameClock"/>); the machine's when null.</summary>
    public Func<DateTimeOffset>? Clock { get; init; }
    /// <summary>
    /// The folder the platform stand-ins keep their files in (scheduled reminders, push topics): the save
    /// folder of a real run. When null they keep whatever folder was set before, in memory only if none.
    /// </summary>
    public string? PlatformFolder { get; init; }
    /// <summary>The device's language and time zone the game is told (<see cref="DeviceInfo"/>); the machine's when null.</summary>
    public Func<SystemLanguage>? Language { get; init; }
    public Func<TimeZoneInfo>? Zone { get; init; }
    /// <summary>The outside services the game reaches; this machine's stand-ins when null.</summary>
    public PlatformServices? Services { get; init; }
    /// <summary>Seconds per stepped frame.</summary>
    public float FixedStep { get; init; } = GameHost.FixedStepSeconds;
}

/// <summary>
/// Runs the game exactly as the app does, without a window: splash scene 0, then game scene 1 after its
/// wait. Steps frames at a fixed step and feeds the pointer at canvas points (1080 × 1920 reference units,
/// origin bottom-left, y up). Tests, the autoplay bot, benchmarks and the desktop window all drive it.
/// </summary>
public sealed class GameHost : IDisposable
{
    /// <summary>
    /// The one step of the world, in seconds: the window, the autoplay bot, the tests and the benchmarks
    /// all advance the game by it, so a fight is the same fight wherever it runs.
    /// </summary>
    public const float FixedStepSeconds = 1f / 60f;

    public GameHostOptions Options { get; }
    public IKeyValueStore Store { get; }
    public float FixedStep { get; set; }
    private Vector2 pointerCanvas;
    private bool pointerDown;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        Store = Options.Store ?? new MemoryKeyValueStore();
        FixedStep = Options.FixedStep;
    }

    /// <summary>Resets the run, sets the store, seed and screen size, registers the scenes and opens scene 0.</summary>
    public GameHost Start()
    {
        AppRun.Reset();
        Prefs.Store = Store;
        Rand.Init(Options.Seed);
        if (Options.Clock != null) GameClock.Source = Options.Clock;
        if (Options.Services != null) PlatformServices.Use(Options.Services);
        if (Options.PlatformFolder != null) PlatformFiles.SaveDir = Options.PlatformFolder;
        if (Options.Language != null) DeviceInfo.Language = Options.Language;
        if (Options.Zone != null) DeviceInfo.Zone = Options.Zone;
        Screen.width = Options.ScreenWidth;
        Screen.height = Options.ScreenHeight;
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        return this;
    }

    /// <summary>Starts and runs until the game scene is up and its first frames have run.</summary>
    public GameHost StartToGame(float maxSeconds = 10f)
    {
        Start();
        if (!RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, maxSeconds))
            throw new TimeoutException("the game scene did not open");
        Step(3);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Tick(FixedStep);
    }

    /// <summary>Runs frames for this many seconds of real (stepped) time.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FixedStep - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds (checked before each frame); false on time-out.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int max = (int)MathF.Ceiling(maxSeconds / FixedStep);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            World.Tick(FixedStep);
        }
        return condition();
    }

    // ---- pointer, in canvas units ----

    /// <summary>Pixels per canvas unit of the main overlay canvas (1 at the reference size).</summary>
    public static float CanvasScale
    {
        get
        {
            foreach (var c in Canvas.All)
                if (c.renderMode == RenderMode.ScreenSpaceOverlay) return c.scaleFactor;
            return 1f;
        }
    }

    public static Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * CanvasScale;
    public static Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / CanvasScale;

    public Vector2 PointerCanvasPosition => pointerCanvas;

    public void PointerDown(Vector2 canvasPoint) { pointerCanvas = canvasPoint; pointerDown = true; Feed(); }
    public void PointerMove(Vector2 canvasPoint) { pointerCanvas = canvasPoint; Feed(); }
    public void PointerUp() { pointerDown = false; Feed(); }

    private void Feed() => Pointer.Feed(CanvasToScreen(pointerCanvas), pointerDown);

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 canvasPoint)
    {
        PointerDown(canvasPoint); Step();
        PointerUp(); Step();
    }

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/> (a frame each), release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        PointerDown(from); Step();
        for (int i = 1; i <= steps; i++) { PointerMove(Vector2.Lerp(from, to, (float)i / steps)); Step(); }
        PointerUp(); Step();
    }

    /// <summary>The canvas point at the centre of a UI element.</summary>
    public static Vector2 CenterOf(RectTransform rt)
    {
        var r = rt.rect;
        var p = Vector3.Transform(new Vector3(r.center, 0), rt.localToWorldMatrix);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The canvas point over a world position, seen by the main camera.</summary>
    public static Vector2 CanvasPointOfWorld(Vector3 world)
    {
        var cam = Camera.main ?? throw new InvalidOperationException("no main camera");
        var s = cam.WorldToScreenPoint(world);
        return ScreenToCanvas(new Vector2(s.X, s.Y));
    }

    /// <summary>Clicks a button the way a player does: a tap at its centre.</summary>
    public void Click(Button b) => Tap(CenterOf(b.rectTransform));

    // ---- app state ----

    public void Pause(bool paused) => World.BroadcastPause(paused);
    public void Quit() => World.BroadcastQuit();

    public void Dispose()
    {
        if (ReferenceEquals(Prefs.Store, Store) && Options.Store == null) Store.Dispose();
    }
}

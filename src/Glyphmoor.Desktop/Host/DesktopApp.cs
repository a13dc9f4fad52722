using System.Numerics;
using Glyphmoor.Desktop.Audio;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Raylib_cs;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// The game in a Raylib window: each frame it feeds the pointer (mouse or input script), sets the screen
/// size, ticks the world by the frame's time and draws what the scenes hold. Minimising is the app going to
/// the background, restoring is it coming back, closing is it quitting. F11 toggles fullscreen; Esc closes
/// the topmost popup.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>Longest frame step handed to the game; a stall (window dragged, debugger) must not jump the run.</summary>
    public const float MaxFrameStep = 0.25f;
    private const long MaxLogBytes = 4 * 1024 * 1024;

    private readonly PlayOptions options;
    private readonly string saveDir;
    private readonly StreamWriter? logFile;
    private readonly GameHost host;
    private readonly SqliteKeyValueStore store;
    private readonly FrameRenderer renderer;
    private readonly RaylibAudioDevice audio;
    private readonly ScriptedPointer? script;
    private readonly Queue<ScreenshotRequest> shots;
    private double clock;
    private readonly HashSet<string> drawFaults = new();
    private bool minimised;

    public static int Run(PlayOptions options)
    {
        DesktopApp app;
        try { app = new DesktopApp(options); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot start: {e.Message}");
            return 2;
        }
        catch (ArgumentException e)
        {
            Log.Error(e.Message);
            return 2;
        }
        catch (WindowUnavailableException)
        {
            Log.Error("cannot open a window (no display, or no OpenGL 3.3); nothing was played");
            return 1;
        }
        using (app) return app.Loop();
    }

    private DesktopApp(PlayOptions options)
    {
        this.options = options;
        Log.Verbose = options.Verbose;
        saveDir = string.IsNullOrWhiteSpace(options.SaveDir) ? SavePaths.DefaultSaveDir() : Path.GetFullPath(options.SaveDir);
        Directory.CreateDirectory(saveDir);
        logFile = OpenLog(saveDir);
        if (logFile != null)
        {
            var console = Log.Sink;
            Log.Sink = (level, text) =>
            {
                console?.Invoke(level, text);
                lock (logFile) logFile.WriteLine($"{DateTime.UtcNow:O} {(level == Log.Level.Error ? "error" : "debug")} {text}");
            };
        }

        if (options.InputScript != null)
        {
            try { script = new ScriptedPointer(InputScript.Load(options.InputScript)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot read the input script '{options.InputScript}': {e.Message}; using the mouse");
            }
        }
        shots = new Queue<ScreenshotRequest>(options.Screenshots);

        // Raylib crashes instead of failing when X11 has no display to talk to; say so plainly instead.
        if (NoDisplay()) throw new WindowUnavailableException();
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Glyphmoor");
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException();
        Raylib.SetWindowMinSize(180, 320);
        // Esc belongs to the game (it closes popups); only the window's close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.VSync ? (hz > 0 ? hz : 60) : 0);
        if (options.Fullscreen) Raylib.ToggleBorderlessWindowed();

        renderer = new FrameRenderer();
        audio = new RaylibAudioDevice();

        store = new SqliteKeyValueStore(SavePaths.StoreFile(saveDir));
        host = new GameHost(new GameHostOptions { Store = store, Seed = options.Seed, ScreenWidth = Raylib.GetScreenWidth(), ScreenHeight = Raylib.GetScreenHeight() });
        if (options.Gallery == null) host.Start();
        else if (!GalleryVerb.Start(host, store, options.Gallery)) throw new ArgumentException($"no gallery entry '{options.Gallery}'");
        Log.Debug($"save folder: {saveDir}; seed {options.Seed}");
    }

    /// <summary>On Linux and the BSDs a window needs an X11 or Wayland display.</summary>
    public static bool NoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    private static StreamWriter? OpenLog(string dir)
    {
        try
        {
            var path = Path.Combine(dir, "glyphmoor.log");
            // One previous log is kept; a log never grows past a few megabytes across runs.
            if (File.Exists(path) && new FileInfo(path).Length > MaxLogBytes) File.Move(path, path + ".1", overwrite: true);
            return new StreamWriter(path, append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] no log file in {dir}: {e.Message}");
            return null;
        }
    }

    private int Loop()
    {
        while (true)
        {
            if (Raylib.WindowShouldClose()) break;
            Frame();
            if (options.QuitAfter is double q && clock >= q) break;
        }
        World.BroadcastQuit();
        return 0;
    }

    private void Frame()
    {
        HandleWindow();
        float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameStep);
        if (minimised)
        {
            // In the background the game does not run; keep the loop cheap until it comes back.
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            Thread.Sleep(30);
            return;
        }
        clock += dt;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Screen.width = w;
        Screen.height = h;
        FeedPointer(h);
        World.Tick(dt);
        audio.Update();

        Raylib.BeginDrawing();
        try { renderer.Draw(w, h); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Something in the scene the renderer cannot draw: say so (once per kind) and keep the game running.
            if (drawFaults.Add(e.GetType().FullName + e.Message)) Log.Exception(e, "drawing the frame");
        }
        TakeDueScreenshots();
        Raylib.EndDrawing();
    }

    private void HandleWindow()
    {
        bool min = Raylib.IsWindowMinimized();
        if (min != minimised)
        {
            minimised = min;
            Log.Debug(min ? "window minimised: pausing" : "window restored: resuming");
            World.BroadcastPause(min);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) PopupCloser.CloseTopmost();
    }

    private void FeedPointer(int screenHeight)
    {
        if (script == null)
        {
            var m = Raylib.GetMousePosition();
            Pointer.Feed(Coords.FlipY(m, screenHeight), Raylib.IsMouseButtonDown(MouseButton.Left));
            return;
        }
        script.Feed(clock, GameHost.CanvasToScreen);
    }

    private void TakeDueScreenshots()
    {
        while (shots.Count > 0 && shots.Peek().AtSeconds <= clock + 1e-9)
        {
            var shot = shots.Dequeue();
            Save(shot.Path);
        }
    }

    /// <summary>Saves the frame being drawn (before the buffers swap) as a PNG at an absolute path.</summary>
    public static void Save(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, path);
            Raylib.UnloadImage(img);
            if (ok) Log.Debug($"screenshot saved: {path}");
            else Log.Error($"screenshot could not be written: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot could not be written: {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        host.Dispose();
        store.Dispose();
        audio.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        if (logFile != null)
        {
            Log.Sink = Log.DefaultSink;
            logFile.Dispose();
        }
    }
}

/// <summary>The window (or its GL context) could not be created.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException() : base("no window") { }
}

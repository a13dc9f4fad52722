using System.Numerics;
using Glyphmoor.Desktop.Audio;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Raylib_cs;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// The game in a native window (<see cref="GameWindow"/>): each frame it takes the window's events into the
/// input queue, advances the world in whole fixed steps by the frame's real time (see <see cref="FixedStepLoop"/>),
/// the queued input fed a step at a time (see <see cref="InputQueue"/>; or the input script), and draws the
/// latest state the scenes hold. Minimising is the app going to the background, restoring is it coming back,
/// closing is it quitting. Keys and pad buttons: see <see cref="KeyControls"/>.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>Longest frame time taken into the step accumulator; a stall (window dragged, debugger) must not jump the run.</summary>
    public const float MaxFrameStep = 0.25f;
    private const long MaxLogBytes = 4 * 1024 * 1024;

    private readonly PlayOptions options;
    private readonly string saveDir;
    private readonly SaveFolderLock? folderLock;
    private readonly LogFile logFile;
    private readonly GameHost host;
    private readonly SqliteKeyValueStore? store;
    private readonly Replay? replay;
    private readonly RecordingWriter? recorder;
    /// <summary>Recordings of games kept in the save folder, the current one included.</summary>
    public const int RecordingsKept = 5;
    private readonly FrameRenderer renderer;
    private readonly RaylibAudioDevice audio;
    private readonly GameWindow window;
    private readonly InputQueue input = new();
    private readonly PointerRouter router;
    private readonly KeyControls keys;
    private readonly ScriptedPointer? script;
    private readonly Queue<ScreenshotRequest> shots;
    private readonly FrameCapture capture;
    private readonly FixedStepLoop loop;
    private readonly Func<DateTimeOffset> wallClock;
    private long nextReminderCheck;
    /// <summary>Game seconds stepped: what the input script, the screenshots and --quit-after count in.</summary>
    private double clock => loop.SteppedSeconds;
    private GameInput lastPointer = new(GameInputKind.Pointer, float.NaN);
    private int lastWidth, lastHeight;
    private readonly HashSet<string> drawFaults = new();
    private bool minimised, audioWasPaused;

    public static int Run(PlayOptions options)
    {
        DesktopApp app;
        try { app = new DesktopApp(options); }
        catch (SaveFolderBusyException e)
        {
            // Said plainly on stderr: this copy touches nothing in the folder, not even the log.
            Console.Error.WriteLine(LogText.OneLine(e.Message));
            return 2;
        }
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
        catch (WindowUnavailableException e)
        {
            Log.Error($"cannot open a window: {e.Message}; nothing was played");
            return 1;
        }
        using (app)
        {
            // A failure nothing else caught: written down, and the quit path (which saves) is not run.
            try { return app.Loop(); }
            catch (Exception e) { return CrashGuard.Report(e, "on the game's thread"); }
        }
    }

    private DesktopApp(PlayOptions options)
    {
        this.options = options;
        Log.Verbose = options.Verbose;
#if !DEBUG
        // A release build's log holds the errors from the first line on; debug lines only with --verbose.
        Log.DebugEnabled = options.Verbose;
#endif
        saveDir = string.IsNullOrWhiteSpace(options.SaveDir) ? SavePaths.DefaultSaveDir() : Path.GetFullPath(options.SaveDir);
        Directory.CreateDirectory(saveDir);
        // A replay opens no save; anything else holds the folder for the run, so a second copy stops here.
        folderLock = options.Replay != null ? null : SaveFolderLock.Acquire(saveDir);
        logFile = GameLog.Open(saveDir, MaxLogBytes);
        CrashGuard.RunLog = logFile;

        if (options.InputScript != null)
        {
            try { script = new ScriptedPointer(InputScript.Load(options.InputScript)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"cannot read the input script '{options.InputScript}': {e.Message}; using the mouse");
            }
        }
        shots = new Queue<ScreenshotRequest>(options.Screenshots);
        capture = new FrameCapture(options.Captures);

        // Opening a window on a software renderer takes a good part of the start-up; the font atlases
        // and the save file need no GL context, so they get ready on worker threads meanwhile.
        FontSource.Prepare();
        PrepareFirstFrameCode();
        var storePath = SavePaths.StoreFile(saveDir);
        // A replay plays on a copy of the save it recorded, in memory: the player's save is not opened.
        var opening = options.Replay != null ? Task.FromResult<SqliteKeyValueStore?>(null) : Task.Run<SqliteKeyValueStore?>(() => new SqliteKeyValueStore(storePath));
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // The window opens where and as big as it was last closed, unless --size says otherwise; a
        // gallery picture always has the size it was asked for.
        rememberPlacement = options.Gallery == null && options.Replay == null;
        var saved = rememberPlacement ? WindowPlacement.Load(saveDir) : null;
        bool restoreSize = saved != null && !options.SizeGiven;
        try
        {
            window = GameWindow.Open(new GameWindowOptions(restoreSize ? saved!.Value.Width : options.Width, restoreSize ? saved!.Value.Height : options.Height, "Glyphmoor")
            {
                VSync = options.VSync,
                Msaa = options.Msaa,
                // A first start on a small screen must show the whole board; a size asked for is kept.
                FitToWorkArea = !restoreSize && !options.SizeGiven && options.Gallery == null && options.Replay == null,
            });
        }
        catch (WindowUnavailableException) { CloseWhenOpened(opening); throw; }
        window.SetMinimumSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetWindowIcon(window);
        if (saved != null) window.Restore(saved.Value, restoreSize);
        if (options.Fullscreen) window.ToggleFullscreen();
        // A replay plays only what it recorded; a script plays the pointer, the keys still work.
        router = new PointerRouter(input, WindowToCanvas) { PointerMuted = script != null, KeysMuted = options.Replay != null };
        keys = new KeyControls(input, window) { CloseTopPopup = () => loop!.Enqueue(GameInput.BackKey) };
        router.PointerTaken = keys.PointerUsed;

        renderer = new FrameRenderer();
        audio = new RaylibAudioDevice();

        store = opening.GetAwaiter().GetResult();
        // --clock moves the machine's clock as the game sees it; the reminders and topics live in the save folder.
        wallClock = options.ClockStart is DateTime start ? PlayOptions.ClockFrom(start, options.ClockRate) : GameClock.SystemNow;
        if (options.Replay != null)
        {
            replay = Replay.Prepare(options.Replay, () => PopupCloser.CloseTopmost());
            host = replay.Host;
            loop = replay.Loop;
            loop.StepLimit = options.Replay.Steps;
            Log.Debug($"replaying {options.Replay.Steps} steps ({options.Replay.Events.Count} events)");
            return;
        }
        // What the device says when the game starts is what it says all game: a replay is told the same.
        var language = DeviceInfo.FromCulture();
        var zone = TimeZoneInfo.Local;
        var clockStart = wallClock();
        host = new GameHost(new GameHostOptions
        {
            Store = store, Seed = options.Seed, ScreenWidth = window.PixelWidth, ScreenHeight = window.PixelHeight,
            Clock = () => loop!.Now(), Language = () => language, Zone = () => zone, PlatformFolder = saveDir,
            Services = new PlatformServices { Notifier = SystemNotifiers.ForThisMachine() },
        });
        loop = new FixedStepLoop(host, clockStart) { SystemClock = wallClock, Back = () => PopupCloser.CloseTopmost() };
        // Each step takes the next of the window's events (a press or a release a step at most), and the
        // script's when one plays.
        loop.BeforeStep = () =>
        {
            script?.Feed(clock + host.FixedStep / 2, GameHost.CanvasToScreen, QueuePointer);
            input.FeedStep((canvas, down) => QueuePointer(GameHost.CanvasToScreen(canvas), down), keys.Press);
        };
        if (options.Gallery == null)
        {
            recorder = StartRecording(new Recording
            {
                Version = Recording.BuildVersion(), Tables = Recording.TablesHash(), Seed = options.Seed,
                ScreenWidth = window.PixelWidth, ScreenHeight = window.PixelHeight, ClockStart = clockStart,
                Language = language, ZoneId = zone.Id, Save = StoreSnapshot.Capture(store!),
            });
            loop.Sink = recorder;
            host.Start();
        }
        else if (options.StartGallery == null || !options.StartGallery(host, store!)) throw new ArgumentException($"no gallery entry '{options.Gallery}'");
        Log.Debug($"save folder: {saveDir}; seed {options.Seed}");
    }

    /// <summary>The game's icon (carried inside the executable) on the window, for the task bar and the window list.</summary>
    private static void SetWindowIcon(GameWindow window)
    {
        using var stream = typeof(DesktopApp).Assembly.GetManifestResourceStream("Glyphmoor.Icon.png");
        if (stream == null) return;
        var png = new byte[stream.Length];
        stream.ReadExactly(png);
        var icon = Raylib.LoadImageFromMemory(".png", png);
        if (icon.Width > 0 && icon.Format == PixelFormat.UncompressedR8G8B8A8) window.SetIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// The game's recording: into --record's file when given, else into the save folder's recordings/
    /// (one file a run, the newest <see cref="RecordingsKept"/> kept). Not being able to record never
    /// stops the game.
    /// </summary>
    private RecordingWriter? StartRecording(Recording header)
    {
        string path = options.Record ?? Recording.NewRunPath(SavePaths.RecordingsDir(saveDir), DateTime.Now, RecordingsKept);
        try
        {
            path = Path.GetFullPath(path);
            var writer = new RecordingWriter(path, header);
            Log.Debug($"recording this game to {path}");
            return writer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"this game is not recorded: '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Opening the window keeps this thread waiting in the display's code for a fifth of a second, and the
    /// first frame after it used to spend some 150 ms compiling the engine's and the renderer's code on
    /// first use. Two workers compile those methods meanwhile (compiling only: nothing runs), so the first
    /// frame mostly finds them ready; the rest is compiled after the first frame (see below).
    /// </summary>
    private static void PrepareFirstFrameCode()
    {
        static void Start(string name, Func<IEnumerable<Type>> types)
            => new Thread(() =>
            {
                // Only a head start: whatever fails here is compiled, or reported, where it is first called.
                try { CodeWarmup.PreparePlain(types()); }
                catch (Exception) { }
            }) { IsBackground = true, Name = name }.Start();
        Start("prepare engine code", () => CodeWarmup.TypesOf(typeof(World).Assembly));
        Start("prepare renderer code", () => CodeWarmup.TypesOf(typeof(DesktopApp).Assembly).Where(t => t.Namespace == typeof(FrameRenderer).Namespace));
    }

    /// <summary>
    /// The game scene is built the first time when the splash ends, and most of that first build was
    /// first-use work: the JIT compiling code, the globalization data loading, the content tables read and
    /// parsed, each behaviour type's callbacks looked up by reflection. The splash waits three seconds
    /// anyway, so a worker thread does what of it is safe off the game's thread (see
    /// <see cref="StartupWarmup"/>: nothing it does touches the world or the save), then compiles the game's,
    /// the engine's and the window's methods and the generic code they call (see <see cref="CodeWarmup"/>).
    /// The GL side is primed by the renderer in the splash's frames (see <see cref="SceneRenderer.Prime"/>).
    /// </summary>
    private static void PrepareCodeInBackground(bool report)
    {
        var thread = new Thread(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            StartupWarmup.LoadGlobalization();
            StartupWarmup.RunFrameworkPaths();
            StartupWarmup.ReadRecords();
            foreach (var asm in new[] { typeof(GameHost).Assembly, typeof(World).Assembly, typeof(DesktopApp).Assembly }) Behaviour.PrepareTypes(asm);
            int compiled = CodeWarmup.Prepare(typeof(GameHost).Assembly, typeof(World).Assembly, typeof(DesktopApp).Assembly, typeof(Raylib).Assembly,
                // The save's first reads and writes in the scene go through these; they come without compiled code.
                typeof(Microsoft.Data.Sqlite.SqliteParameter).Assembly, typeof(SQLitePCL.raw).Assembly, typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly);
            CodeWarmup.LinkNativeCalls(typeof(SQLitePCL.SQLite3Provider_e_sqlite3).Assembly);
            if (report) Console.WriteLine($"code warmed on a worker in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms ({compiled} methods compiled)");
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "prepare code" };
        thread.Start();
    }

    private static void CloseWhenOpened(Task<SqliteKeyValueStore?> opening)
    {
        try { opening.GetAwaiter().GetResult()?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private readonly bool rememberPlacement;
    private WindowPlacement? placement;

    /// <summary>On Linux and the BSDs a window needs an X11 or Wayland display.</summary>
    public static bool NoDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        return string.IsNullOrEmpty(NativeVariable("DISPLAY")) && string.IsNullOrEmpty(NativeVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>The process's environment as the window library reads it (a native setenv shows here, unlike in .NET's copy).</summary>
    public static string? NativeVariable(string name)
    {
        try { return System.Runtime.InteropServices.Marshal.PtrToStringUTF8(GetEnv(name)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Environment.GetEnvironmentVariable(name); }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getenv")]
    private static extern IntPtr GetEnv([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    private int Loop()
    {
        while (true)
        {
            if (window.CloseRequested) break;
            Frame();
            if (options.QuitAfter is double q && clock >= q - 1e-9) break;
            if (replay != null && replay.Done)
            {
                capture.Flush();
                replay.Finish();
                var result = replay.ResultJson();
                Console.WriteLine(result);
                if (options.ReplayJson != null)
                {
                    try { File.WriteAllText(options.ReplayJson, result + "\n"); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"cannot write {options.ReplayJson}: {e.Message}"); return 2; }
                }
                return 0;
            }
        }
        capture.Flush();
        if (replay != null) return 0;
        loop.Enqueue(GameInput.QuitApp);
        loop.ApplyPending(all: true);
        recorder?.Finish(loop.Steps);
        return 0;
    }

    private void Frame()
    {
        HandleWindow();
        double dt = Math.Clamp(window.FrameTime(), 0f, MaxFrameStep);
        if (minimised)
        {
            // In the background the game does not run; keep the loop cheap until it comes back. A reminder
            // that comes due meanwhile goes to the desktop's notification area (the game's own clock stands
            // still with the steps, so the machine's is asked).
            Thread.Sleep(30);
            if (Environment.TickCount64 >= nextReminderCheck)
            {
                nextReminderCheck = Environment.TickCount64 + 1000;
                foreach (var n in LocalNotifications.TakeDue(wallClock().DateTime))
                    Log.Debug($"reminder {n.Id} due while minimised: {(PlatformServices.Current.Notifier.Show(n.Title, n.Text) ? "sent to the desktop" : "no notification service")}");
            }
            return;
        }
        CrashGuard.MaybeFail(clock);
        // Drawn at the display's pixel size; the canvas scaler lays the UI out in proportion to it.
        int w = window.PixelWidth, h = window.PixelHeight;
        Screen.dpi = 96f * window.DisplayScale;
        if (replay != null) { }
        else if (w != lastWidth || h != lastHeight)
        {
            (lastWidth, lastHeight) = (w, h);
            loop.Enqueue(GameInput.ScreenSize(w, h));
        }
        int sceneBefore = options.StartupReport ? SceneManager.GetActiveScene().buildIndex : 0;
        long tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var jitBefore = options.StartupReport ? System.Runtime.JitInfo.GetCompilationTime(currentThread: true) : TimeSpan.Zero;
        long jitCountBefore = options.StartupReport ? System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) : 0;
        loop.Advance(dt);
        recorder?.Mark(loop.Steps);
        bool opened = false;
        if (options.StartupReport && SceneManager.GetActiveScene().buildIndex is int now && now != sceneBefore)
        {
            opened = true;
            var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore;
            long jitCount = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountBefore;
            Console.WriteLine($"scene {now} opened in a frame of {System.Diagnostics.Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds:0.0} ms (built and woken; its Starts run in the next frame; {jit.TotalMilliseconds:0.0} ms of it compiling {jitCount} methods)");
        }
        audio.Update();

        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        GlFrame.Begin(w, h);
        try { renderer.Draw(w, h); keys.DrawCursor(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Something in the scene the renderer cannot draw: say so (once per kind) and keep the game running.
            if (drawFaults.Add(e.GetType().FullName + e.Message)) Log.Exception(e, "drawing the frame");
        }
        TakeDueScreenshots();
        capture.Offer(clock);
        var submitted = options.StartupReport ? System.Diagnostics.Stopwatch.GetElapsedTime(drawStart) : TimeSpan.Zero;
        GlFrame.End();
        window.Swap();
        if (options.StartupReport)
        {
            // The splash's own frames after the first: work done ahead must not make them stutter.
            if (sceneBefore == 0 && !opened && startupReported) splashFrames.Add(System.Diagnostics.Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds);
            if (opened && splashFrames.Count > 0)
            {
                splashFrames.Sort();
                Console.WriteLine($"  the splash's {splashFrames.Count} frames before it: median {splashFrames[splashFrames.Count / 2]:0.0} ms, longest {splashFrames[^1]:0.0} ms");
                splashFrames.Clear();
            }
            // The swap waits for the display's next frame too, so a quicker tick leaves it a longer wait.
            if (opened) Console.WriteLine($"  drawing that frame took {System.Diagnostics.Stopwatch.GetElapsedTime(drawStart).TotalMilliseconds:0.0} ms ({submitted.TotalMilliseconds:0.0} ms to submit it, the rest in the swap)");
            else if (reportNextFrame) Console.WriteLine($"  the frame after it (the scene's Starts, tick and draw) took {System.Diagnostics.Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds:0.0} ms");
            reportNextFrame = opened;
        }
        if (!codePrepared)
        {
            // After the first frame is on screen, so the compiling does not hold it up.
            codePrepared = true;
            if (options.Gallery == null) PrepareCodeInBackground(options.StartupReport);
        }
        if (options.StartupReport && !startupReported)
        {
            startupReported = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"first frame drawn {since.TotalMilliseconds:0} ms after process start");
        }
    }

    private bool startupReported, codePrepared, reportNextFrame;
    private readonly List<double> splashFrames = new();

    private void HandleWindow()
    {
        window.PollEvents(router);
        bool min = window.Minimised;
        if (min != minimised)
        {
            minimised = min;
            Log.Debug(min ? "window minimised: pausing" : "window restored: resuming");
            if (replay == null)
            {
                // The game hears it now, after whatever input came before it: no step runs in the background.
                loop.Enqueue(GameInput.PauseApp(min));
                loop.ApplyPending(all: true);
            }
            // The sound goes quiet with the game (a playing clip would otherwise run on in the background);
            // whatever pause the game itself had set is given back on return.
            if (min) { audioWasPaused = AudioListener.pause; AudioListener.pause = true; }
            else AudioListener.pause = audioWasPaused;
            audio.Update();
        }
        // Only a plain window's place is worth remembering: not a minimised or fullscreen one.
        if (!min && !window.Fullscreen) placement = window.Placement;
    }

    /// <summary>Window pixels (origin top-left) to canvas units (origin bottom-left).</summary>
    private Vector2 WindowToCanvas(Vector2 pixels) => GameHost.ScreenToCanvas(Coords.FlipY(pixels, window.PixelHeight));

    /// <summary>Queues the pointer's state for the next step boundary, when it changed.</summary>
    private void QueuePointer(Vector2 screen, bool down)
    {
        var e = GameInput.PointerAt(screen, down);
        if (e == lastPointer) return;
        lastPointer = e;
        loop.Enqueue(e);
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
            var img = GlFrame.ReadScreen();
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
        recorder?.Dispose();
        host.Dispose();
        replay?.Dispose();
        store?.Dispose();
        audio.Dispose();
        renderer.Dispose();
        if (rememberPlacement && placement is WindowPlacement last) last.Save(saveDir);
        window.Dispose();
        Log.Sink = Log.DefaultSink;
        logFile.Dispose();
        folderLock?.Dispose();
    }
}

using System.CommandLine;
using System.Diagnostics;
using System.Numerics;
using Glyphmoor.Desktop.Cli;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Raylib_cs;
using Mesh = Glyphmoor.Engine.Mesh;

namespace Glyphmoor.Tools;

/// <summary>
/// <c>glyphmoor-tools bench-render</c>: frame times of the game scene with 30 units through the whole host
/// (tick, 3D pass, world and screen UI) beside a like-for-like loop that draws the same picture as plainly as
/// raylib allows: one recorded frame of the 3D pass as one static buffer in world space through the game's
/// own programs (<see cref="PlainScene"/>), then the same frame's 2D overlay replayed call by call. The two
/// pictures are read back and compared pixel by pixel, and the loops are timed in interleaved rounds. Vsync off.
/// </summary>
public static class BenchRenderVerb
{
    public static Command Create()
    {
        var frames = new Option<int>("--frames") { Description = "Frames to time in each loop, spread over the rounds", DefaultValueFactory = _ => 600 };
        var rounds = new Option<int>("--rounds") { Description = "Rounds the loops take turns in", DefaultValueFactory = _ => 10 };
        var size = new Option<string>("--size") { Description = "Window size WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
        var shot = new Option<string?>("--screenshot") { Description = "Save the compared game frame as a PNG here, and the like-for-like loop's beside it (NAME-like-for-like.png)" };
        var standIns = new Option<bool>("--stand-ins") { Description = "Draw 30 stand-in units of ten parts instead of the game's unit models" };
        var battle = new Option<bool>("--battle") { Description = "Time a real fight instead: a full board of 15 allies against the level with the most enemies, hit points raised so nobody falls" };
        var split = new Option<bool>("--overlay-split") { Description = "Also time the recorded 2D overlay without each kind of shape, to see what each costs" };
        var sceneSplit = new Option<bool>("--scene-split") { Description = "Also time the 3D pass with each of its pieces switched off, beside the like-for-like 3D loop" };
        var helperSplit = new Option<bool>("--helper-split") { Description = "Also time the game's frame with every corner written on the drawing thread, in the same rounds" };
        var flushEvery = new Option<int?>("--flush-every") { Description = "Hand the 3D pass to the renderer's threads every N corners and at its end instead of the game's 4096 (0: only at its end; -1: never)" };
        var cmd = new Command("bench-render", "Frame times of the game scene with 15 allies and 15 enemies, beside a loop that draws the same picture plainly");
        cmd.Options.Add(frames); cmd.Options.Add(rounds); cmd.Options.Add(size); cmd.Options.Add(shot); cmd.Options.Add(standIns); cmd.Options.Add(battle); cmd.Options.Add(split); cmd.Options.Add(sceneSplit); cmd.Options.Add(flushEvery); cmd.Options.Add(helperSplit);
        cmd.SetAction(p =>
        {
            if (!PlayOptions.TryParseSize(p.GetValue(size) ?? "540x960", out int w, out int h, out var err)) { Console.Error.WriteLine(err); return 2; }
            return Run(Math.Max(10, p.GetValue(frames)), Math.Clamp(p.GetValue(rounds), 1, 1000), w, h, p.GetValue(shot), p.GetValue(standIns), p.GetValue(battle), p.GetValue(split), p.GetValue(sceneSplit), p.GetValue(flushEvery), p.GetValue(helperSplit));
        });
        return cmd;
    }

    /// <summary>The benchmark's window, open for the length of a run.</summary>
    private static GameWindow window = null!;

    /// <summary>A channel may differ by this much (of 255) before a pixel counts as different: the like-for-like loop rounds tints into bytes.</summary>
    public const int PixelTolerance = 8;

    /// <summary>The share of pixels that may differ beyond the tolerance: edges where a corner moved on the CPU lands a hair from one moved on the GPU.</summary>
    public const double MostDiffering = 0.005;

    private static int Run(int frames, int rounds, int w, int h, string? shotPath, bool standIns, bool battle, bool overlaySplit, bool sceneSplit = false, int? flushEvery = null, bool helperSplit = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DesktopApp.NoDisplay()) { Log.Error("cannot open a window: no display"); return 1; }
        try { window = GameWindow.Open(new GameWindowOptions(w, h, "Glyphmoor bench") { VSync = false }); }
        catch (WindowUnavailableException e) { Log.Error("cannot open a window: " + e.Message); return 1; }
        var renderer = new FrameRenderer();
        if (flushEvery is int every)
        {
            renderer.Scene.FlushGroups = every >= 0;
            if (every >= 0) renderer.Scene.FlushCorners = every > 0 ? every : int.MaxValue;
        }
        using var host = new GameHost(new GameHostOptions { Seed = 7, ScreenWidth = w, ScreenHeight = h, Store = battle ? BattleStore() : null });
        host.StartToGame();
        if (battle) { if (!StartFight(host)) return 1; }
        else if (standIns) StandInUnits.Spawn();
        else BattleUnits.Spawn();
        host.Step(2);

        // Wall time of each piece of the game's frame, and the drawing thread's own processor time in each.
        var parts3 = new double[4];
        var cpu3 = new double[4];
        var aloneCpu = new double[4];
        var sw = new Stopwatch();
        void GameFrame() => GameFrameInto(parts3, cpu3);
        // The same frame with the helper thread left asleep: the corners of the parts that moved written here.
        void AloneFrame()
        {
            int from = SceneRenderer.HelpFrom;
            SceneRenderer.HelpFrom = int.MaxValue;
            try { GameFrameInto(new double[4], aloneCpu); }
            finally { SceneRenderer.HelpFrom = from; }
        }
        void GameFrameInto(double[] parts3, double[] cpu3)
        {
            double c = ThreadCpuMs(), c1;
            sw.Restart();
            World.Tick(1f / 60f);
            parts3[0] += sw.Elapsed.TotalMilliseconds; sw.Restart();
            cpu3[0] += (c1 = ThreadCpuMs()) - c; c = c1;
            GlFrame.Begin(w, h);
            var cam0 = Camera.main!;
            Raylib.ClearBackground(SpriteArt.ToRl(cam0.backgroundColor));
            renderer.Scene.Draw(cam0, w, h);
            parts3[1] += sw.Elapsed.TotalMilliseconds; sw.Restart();
            cpu3[1] += (c1 = ThreadCpuMs()) - c; c = c1;
            renderer.Ui.Draw(w, h);
            parts3[2] += sw.Elapsed.TotalMilliseconds; sw.Restart();
            cpu3[2] += (c1 = ThreadCpuMs()) - c; c = c1;
            GlFrame.End(); window.Swap();
            parts3[3] += sw.Elapsed.TotalMilliseconds;
            cpu3[3] += ThreadCpuMs() - c;
        }
        // The game running a while first: its buffers laid out, its programs built, its hot code compiled optimised.
        for (int i = 0; i < 120; i++) GameFrame();
        Array.Clear(parts3);
        Array.Clear(cpu3);
        var bg = SpriteArt.ToRl(Camera.main!.backgroundColor);

        // One still frame drawn by the game, its 3D pass and its 2D overlay recorded as drawn, then the
        // same picture drawn by the like-for-like loop; both read back and compared pixel by pixel.
        var list = new SceneDrawList();
        var overlay = new Draw2DRecording();
        GlFrame.Begin(w, h);
        Raylib.ClearBackground(bg);
        renderer.Scene.Recording = list;
        Draw2D.Recorder = overlay;
        try { renderer.Scene.Draw(Camera.main!, w, h); renderer.Ui.Draw(w, h); }
        finally { Draw2D.Recorder = null; renderer.Scene.Recording = null; }
        var gameShot = GlFrame.ReadScreen();
        GlFrame.End(); window.Swap();
        // A loop's frame drawn once to settle, then again and read back before the swap.
        Raylib_cs.Image Shot(Action frame, Action draw)
        {
            frame();
            GlFrame.Begin(w, h); Raylib.ClearBackground(bg); draw();
            var img = GlFrame.ReadScreen();
            GlFrame.End(); window.Swap();
            return img;
        }
        var plain = new PlainScene(renderer.Shader, list);
        var plainCpu = new double[3];
        int plainFrames = 0;
        void PlainFrame()
        {
            double c = ThreadCpuMs(), c1;
            GlFrame.Begin(w, h); Raylib.ClearBackground(bg); plain.Draw();
            plainCpu[0] += (c1 = ThreadCpuMs()) - c; c = c1;
            overlay.Replay();
            plainCpu[1] += (c1 = ThreadCpuMs()) - c; c = c1;
            GlFrame.End(); window.Swap();
            plainCpu[2] += ThreadCpuMs() - c;
            plainFrames++;
        }
        var plainShot = Shot(PlainFrame, () => { plain.Draw(); overlay.Replay(); });
        var diff = Compare(gameShot, plainShot, PixelTolerance);
        // The same frame once more, one draw a part from per-mesh buffers: what the game's grouping is up against.
        var perPart = new PlainParts(renderer.Shader, list);
        void PerPartFrame() { GlFrame.Begin(w, h); Raylib.ClearBackground(bg); perPart.Draw(); overlay.Replay(); GlFrame.End(); window.Swap(); }
        var perPartShot = Shot(PerPartFrame, () => { perPart.Draw(); overlay.Replay(); });
        var perPartDiff = Compare(gameShot, perPartShot, PixelTolerance);
        Raylib.UnloadImage(perPartShot);
        if (shotPath != null)
        {
            var full = Path.GetFullPath(shotPath);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var plainPath = Path.Combine(dir ?? ".", Path.GetFileNameWithoutExtension(full) + "-like-for-like.png");
            if (!Raylib.ExportImage(gameShot, full) || !Raylib.ExportImage(plainShot, plainPath)) Log.Error($"screenshots could not be written: {full}, {plainPath}");
        }
        Raylib.UnloadImage(gameShot);
        Raylib.UnloadImage(plainShot);

        int refills = renderer.Scene.GroupRefills;
        var (overlayDraws, overlayTriangles) = BatchCount(overlay);
        var calls = renderer.Scene.LastDrawCalls;
        var verts = renderer.Scene.LastVertexCount;

        // The loops, interleaved round by round: the machine's load moves from minute to minute, so each
        // round times every loop within a few seconds of the others, and ratios come from the same rounds.
        // The game's frame plays on (its picture changes as the fight goes); the other loops draw still frames.
        var loops = new (string name, Action frame)[]
        {
            ("game frame (tick + 3D + UI)", GameFrame),
            ("like-for-like (same picture)", PlainFrame),
            ("one draw a part (same picture)", PerPartFrame),
            ("game 3D pass alone", () => { GlFrame.Begin(w, h); Raylib.ClearBackground(bg); renderer.Scene.Draw(Camera.main!, w, h); GlFrame.End(); window.Swap(); }),
            ("like-for-like 3D alone", () => { GlFrame.Begin(w, h); Raylib.ClearBackground(bg); plain.Draw(); GlFrame.End(); window.Swap(); }),
            ("game UI pass alone", () => { GlFrame.Begin(w, h); Raylib.ClearBackground(bg); renderer.Ui.Draw(w, h); GlFrame.End(); window.Swap(); }),
            ("recorded 2D overlay alone", () => { GlFrame.Begin(w, h); Raylib.ClearBackground(bg); overlay.Replay(); GlFrame.End(); window.Swap(); }),
        };
        if (helperSplit) loops = loops.Append(("game frame, corners here only", AloneFrame)).ToArray();
        Array.Clear(plainCpu); plainFrames = 0;
        int perRound = Math.Max(10, frames / rounds);
        var samples = new List<double>[loops.Length];
        var medians = new double[loops.Length][];
        for (int v = 0; v < loops.Length; v++) { samples[v] = new(); medians[v] = new double[rounds]; }
        int gameFrames = 0, aloneFrames = 0;
        Array.Clear(aloneCpu);
        for (int round = 0; round < rounds; round++)
            for (int v = 0; v < loops.Length; v++)
            {
                var t = Time(perRound, loops[v].frame, warmUp: 5);
                if (v == 0) gameFrames += perRound + 5;
                if (v == 7) aloneFrames += perRound + 5;
                samples[v].AddRange(t);
                medians[v][round] = Median(t);
            }
        refills = renderer.Scene.GroupRefills - refills;
        // Allocation once the game has played a while: its first frames still grow lists and lay out groups.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread(), allocTick = 0, allocScene = 0;
        for (int i = 0; i < 60; i++)
        {
            long t0 = GC.GetAllocatedBytesForCurrentThread();
            World.Tick(1f / 60f);
            long t1 = GC.GetAllocatedBytesForCurrentThread();
            allocTick += t1 - t0;
            GlFrame.Begin(w, h);
            var cam1 = Camera.main!;
            Raylib.ClearBackground(SpriteArt.ToRl(cam1.backgroundColor));
            renderer.Scene.Draw(cam1, w, h);
            allocScene += GC.GetAllocatedBytesForCurrentThread() - t1;
            renderer.Ui.Draw(w, h);
            GlFrame.End(); window.Swap();
        }
        long allocPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / 60;

        var split = new List<(string what, double ms)>();
        if (overlaySplit)
        {
            var kinds = new (string name, ulong skip)[]
            {
                ("empty frame", ulong.MaxValue), ("whole overlay", 0), ("without glyph quads", Bit(Draw2DKind.Texture)),
                ("without rounded boxes", Bit(Draw2DKind.RoundedBox)), ("without rims", Bit(Draw2DKind.RoundedFrame)),
                ("without sprite shapes", Bit(Draw2DKind.Sector) | Bit(Draw2DKind.Ring) | Bit(Draw2DKind.RectRounded) | Bit(Draw2DKind.Fan) | Bit(Draw2DKind.Triangle) | Bit(Draw2DKind.Line)),
            };
            var best = new double[kinds.Length];
            Array.Fill(best, double.MaxValue);
            for (int round = 0; round < 4; round++)
                for (int v = 0; v < kinds.Length; v++)
                {
                    ulong skip = kinds[v].skip;
                    var t = Time(Math.Max(50, frames / 4), () => { GlFrame.Begin(w, h); Raylib.ClearBackground(bg); if (skip != ulong.MaxValue) overlay.Replay(skip); GlFrame.End(); window.Swap(); });
                    best[v] = Math.Min(best[v], Median(t));
                }
            for (int v = 0; v < kinds.Length; v++) split.Add((kinds[v].name, best[v]));
        }
        var scenePieces = sceneSplit ? SceneSplit(renderer.Scene, frames, w, h, bg, plain.Draw) : new();
        // CPU side only: the UI pass's submit (walk, layout, batch filling) beside the replay's, each up to
        // its last flush, so the tree walk's own cost shows apart from the rasteriser's.
        var (uiSubmit, replaySubmit) = SubmitTimes(Math.Min(frames, 300), () => renderer.Ui.Draw(w, h), () => { overlay.Replay(); Rlgl.DrawRenderBatchActive(); }, bg);

        double[] load = LoadAverage();
        Console.WriteLine($"bench-render: {rounds} rounds of {perRound} frames a loop at {w}x{h}, {(battle ? $"battle view: {LevelControl.instance!.allies.Count} allies against {LevelControl.instance.enemies.Count} enemies" : standIns ? "30 stand-in units" : "30 game units")}, load average {(load.Length == 3 ? $"{load[0]:0.0} {load[1]:0.0} {load[2]:0.0}" : "unknown")}{(flushEvery is int fe ? $", the 3D pass handed on {(fe > 0 ? $"every {fe} corners" : fe == 0 ? "at its end only" : "never")}" : "")}");
        Console.WriteLine($"  game's 3D pass: {verts} corners in {calls} draw call(s); like-for-like: {list.Parts.Count} parts and {list.SpotRuns.Count} run(s) of shadow and particle spots, {plain.Corners} corners in one static buffer, {plain.DrawCalls} draw call(s)");
        Console.WriteLine($"  pictures (game against like-for-like, shadows and particles in both): {diff.Differing} of {diff.Total} pixels ({100.0 * diff.Differing / diff.Total:0.000} %) differ by more than {PixelTolerance}/255 in a channel; largest difference {diff.Largest}/255");
        Console.WriteLine($"  one draw a part ({perPart.DrawCalls} calls from per-mesh buffers) against the game's picture: {perPartDiff.Differing} pixels differ by more than {PixelTolerance}/255, largest difference {perPartDiff.Largest}/255");
        for (int v = 0; v < loops.Length; v++) Report(loops[v].name, samples[v], medians[v]);
        Console.WriteLine($"    3D part groups laid out again: {refills} times in {gameFrames + aloneFrames} game frames");
        Console.WriteLine($"    managed allocation per frame (tick + draw): {allocPerFrame / 1024.0:0.0} KiB, of which the tick {allocTick / 60 / 1024.0:0.0} KiB, the 3D pass {allocScene / 60 / 1024.0:0.0} KiB");
        Console.WriteLine($"    mean split of the game frame: tick {parts3[0] / gameFrames:0.00} ms, 3D submit {parts3[1] / gameFrames:0.00} ms, UI submit {parts3[2] / gameFrames:0.00} ms, finish + swap {parts3[3] / gameFrames:0.00} ms");
        if (plainFrames > 0 && cpu3[1] > 0)
        {
            Console.WriteLine($"    the drawing thread's own work a frame, game: tick {cpu3[0] / gameFrames:0.00} ms, 3D {cpu3[1] / gameFrames:0.00} ms, UI {cpu3[2] / gameFrames:0.00} ms, finish + swap {cpu3[3] / gameFrames:0.00} ms, all {cpu3.Sum() / gameFrames:0.00} ms");
            Console.WriteLine($"    the drawing thread's own work a frame, like-for-like: 3D {plainCpu[0] / plainFrames:0.00} ms, overlay {plainCpu[1] / plainFrames:0.00} ms, finish + swap {plainCpu[2] / plainFrames:0.00} ms, all {plainCpu.Sum() / plainFrames:0.00} ms");
        }
        Console.WriteLine($"    the overlay: {overlay.Calls.Count} calls: {overlay.Count(Draw2DKind.Texture)} glyph and picture quads, {overlay.Count(Draw2DKind.RoundedBox)} rounded boxes, {overlay.Count(Draw2DKind.RoundedFrame)} rims, {overlay.Count(Draw2DKind.Rect) + overlay.Count(Draw2DKind.RectLines) + overlay.Count(Draw2DKind.RectGradient)} plain rects, {overlay.Count(Draw2DKind.RectRounded) + overlay.Count(Draw2DKind.Sector) + overlay.Count(Draw2DKind.Ring) + overlay.Count(Draw2DKind.Circle) + overlay.Count(Draw2DKind.Triangle) + overlay.Count(Draw2DKind.Fan) + overlay.Count(Draw2DKind.Line)} sprite shapes, {overlay.Count(Draw2DKind.Mult)} graphic frames, {overlay.Invisible()} drawing calls wholly transparent; in rlgl's batch {overlayDraws} draw call(s), {overlayTriangles} triangles");
        Ratio("game / like-for-like", samples[0], medians[0], samples[1], medians[1]);
        Ratio("game / one draw a part", samples[0], medians[0], samples[2], medians[2]);
        Ratio("game 3D pass / like-for-like 3D", samples[3], medians[3], samples[4], medians[4]);
        Ratio("game UI pass / recorded overlay", samples[5], medians[5], samples[6], medians[6]);
        if (helperSplit)
        {
            Ratio("game / game with corners here only", samples[0], medians[0], samples[7], medians[7]);
            Console.WriteLine($"    the helper thread was left asleep after a long wait for it {SceneRenderer.HelperRests} time(s) in the run");
            Console.WriteLine($"    the drawing thread's own work a frame with corners here only: tick {aloneCpu[0] / aloneFrames:0.00} ms, 3D {aloneCpu[1] / aloneFrames:0.00} ms, UI {aloneCpu[2] / aloneFrames:0.00} ms, finish + swap {aloneCpu[3] / aloneFrames:0.00} ms, all {aloneCpu.Sum() / aloneFrames:0.00} ms");
        }
        Console.WriteLine($"  UI submit on the CPU: game pass median {Median(uiSubmit):0.000} ms, replay median {Median(replaySubmit):0.000} ms");
        foreach (var (what, ms) in split) Console.WriteLine($"  overlay split, {what,-24} best median {ms,6:0.00} ms");
        foreach (var (what, ms, submit, cpu) in scenePieces) Console.WriteLine($"  3D split, {what,-28} median of medians {ms,6:0.00} ms, submit {submit,5:0.00} ms, of it the drawing thread's own work {cpu,5:0.00} ms");

        // A like-for-like loop drawing another picture would make every ratio above meaningless.
        bool same = diff.Differing <= diff.Total * MostDiffering;
        if (!same) Log.Error($"bench-render: the like-for-like picture is not the game's ({100.0 * diff.Differing / diff.Total:0.000} % of pixels differ, at most {100 * MostDiffering:0.0} % may); the ratios compare different work");

        // Everything that holds GL objects goes before the window (and its context) does.
        plain.Dispose();
        perPart.Dispose();
        renderer.Dispose();
        window.Dispose();
        return same ? 0 : 3;
    }

    /// <summary>How two frames read back differ: pixels with a colour channel off by more than the tolerance, and the largest channel difference.</summary>
    public readonly record struct PixelDifference(int Differing, int Total, int Largest);

    private static unsafe PixelDifference Compare(Raylib_cs.Image a, Raylib_cs.Image b, int tolerance)
    {
        int n = Math.Min(a.Width * a.Height, b.Width * b.Height);
        var pa = new ReadOnlySpan<byte>(a.Data, n * 4);
        var pb = new ReadOnlySpan<byte>(b.Data, n * 4);
        return Compare(pa, pb, tolerance);
    }

    /// <summary>The same over RGBA pixels; alpha is left out (the window shows none of it).</summary>
    public static PixelDifference Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, int tolerance)
    {
        int n = Math.Min(a.Length, b.Length) / 4, differing = 0, largest = 0;
        for (int i = 0; i < n; i++)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a[4 * i + c] - b[4 * i + c]));
            if (d > tolerance) differing++;
            largest = Math.Max(largest, d);
        }
        return new PixelDifference(differing, n, largest);
    }

    /// <summary>The system's load averages over 1, 5 and 15 minutes (empty where the system does not say).</summary>
    private static double[] LoadAverage()
    {
        try
        {
            var f = File.ReadAllText("/proc/loadavg").Split(' ');
            return new[] { double.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), double.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { return Array.Empty<double>(); }
    }

    /// <summary>
    /// The still frame's 3D pass with one piece at a time switched off, and the like-for-like 3D loop, interleaved
    /// over four rounds (the machine's load moves between minutes): the median of the rounds' medians.
    /// </summary>
    private static List<(string what, double ms, double submit, double cpu)> SceneSplit(SceneRenderer scene, int frames, int w, int h, Raylib_cs.Color bg, Action bare)
    {
        int flushAt = scene.FlushCorners;
        bool flushing = scene.FlushGroups;
        var variants = new (string name, Action<SceneRenderer, bool> set)[]
        {
            ("like-for-like 3D", (_, _) => { }),
            ("whole 3D pass", (_, _) => { }),
            ("without shadows", (s, on) => s.Shadows = !on),
            ("without particles", (s, on) => s.Particles = !on),
            ("without shadows, particles", (s, on) => s.Shadows = s.Particles = !on),
            ("without the near-to-far sort", (s, on) => s.SortOpaque = !on),
            ("every mesh lit per pixel", (s, on) => s.CornerLighting = !on),
            ("one draw a part", (s, on) => s.GroupParts = !on),
            ("never handed on", (s, on) => s.FlushGroups = on ? false : flushing),
            ("handed on at its end", (s, on) => { s.FlushGroups = on ? true : flushing; s.FlushCorners = on ? int.MaxValue : flushAt; }),
        };
        var sw = new Stopwatch();
        var results = new List<double>[variants.Length];
        var submits = new List<double>[variants.Length];
        var cpus = new List<double>[variants.Length];
        for (int v = 0; v < variants.Length; v++) { results[v] = new(); submits[v] = new(); cpus[v] = new(); }
        for (int round = 0; round < 4; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                var (_, set) = variants[v];
                set(scene, true);
                double submit = 0, cpu = 0;
                int n = 0;
                var t = Time(Math.Max(50, frames / 4), () =>
                {
                    GlFrame.Begin(w, h);
                    Raylib.ClearBackground(bg);
                    double c0 = ThreadCpuMs();
                    sw.Restart();
                    if (v == 0) bare(); else scene.Draw(Camera.main!, w, h);
                    submit += sw.Elapsed.TotalMilliseconds; n++;
                    cpu += ThreadCpuMs() - c0;
                    GlFrame.End(); window.Swap();
                });
                set(scene, false);
                results[v].Add(Median(t));
                submits[v].Add(submit / n);
                cpus[v].Add(cpu / n);
            }
        var list = new List<(string, double, double, double)>();
        for (int v = 0; v < variants.Length; v++)
        {
            results[v].Sort(); submits[v].Sort(); cpus[v].Sort();
            list.Add((variants[v].name, results[v][2], submits[v][2], cpus[v][2]));
        }
        return list;
    }

    /// <summary>A save with a full board of mixed tiers, every kind unlocked and a level of twenty enemies.</summary>
    private static IKeyValueStore BattleStore()
    {
        var kv = new MemoryKeyValueStore();
        var team = new current_team(new List<team_position>());
        for (int cell = 0; cell < BoardLayout.CellCount; cell++)
            team.positions.Add(new team_position((animal_type)(cell % 2), (evolution)(cell * 4 % 15), cell));
        kv.SetString(SavedProgress.TeamKey, PlainJson.ToJson(team));
        kv.SetInt("level_unlock", BiggestLevel());
        kv.SetInt("animal_level", 15);
        kv.SetInt("human_level", 15);
        return kv;
    }

    /// <summary>The level with the most enemies (the first of them), so the fight is the busiest the tables hold.</summary>
    private static int BiggestLevel()
    {
        var levels = ContentTables.Levels.levels;
        int best = 0;
        for (int i = 1; i < levels.Count; i++) if (levels[i].enemies.Count > levels[best].enemies.Count) best = i;
        return best;
    }

    /// <summary>Starts the fight once the armies stand, with hit points no one gets through, and plays into the thick of it.</summary>
    private static bool StartFight(GameHost host)
    {
        var lc = LevelControl.instance;
        int enemies = ContentTables.Levels.levels[BiggestLevel()].enemies.Count;
        if (lc == null || !host.RunUntil(() => lc.allies.Count == BoardLayout.CellCount && lc.enemies.Count == enemies, 5f))
        {
            Log.Error($"bench-render --battle: the board did not fill ({lc?.allies.Count ?? 0} allies, {lc?.enemies.Count ?? 0} enemies)");
            return false;
        }
        // Popups that open by themselves at the start (daily reward, wheel) would cover the fight.
        foreach (var p in EngineObject.FindObjectsOfType<Popup>()) p.gameObject.SetActive(false);
        var stats = ContentTables.Stats;
        foreach (var a in lc.allies) a.SetData(stats.getData(a.animalType, a.evolution) with { hp = 1_000_000_000 }, false);
        foreach (var e in lc.enemies) { e.hp = e.curhp = 1_000_000_000; }
        lc.StartBattle();
        host.StepSeconds(6f);
        return true;
    }

    /// <summary>
    /// The recorded overlay's draw calls and triangles as rlgl batches them: replayed into a batch large enough
    /// to hold it whole, read before it is drawn.
    /// </summary>
    private static unsafe (int draws, int triangles) BatchCount(Draw2DRecording overlay)
    {
        Rlgl.DrawRenderBatchActive();
        var batch = Rlgl.LoadRenderBatch(1, 1 << 16);
        GlFrame.Begin(GlFrame.ScreenWidth, GlFrame.ScreenHeight);
        Rlgl.SetRenderBatchActive(&batch);
        overlay.Replay(Bit(Draw2DKind.Flush));
        int draws = 0, triangles = 0;
        for (int i = 0; i < batch.DrawCounter; i++)
        {
            var d = batch.Draws[i];
            if (d.VertexCount == 0) continue;
            draws++;
            triangles += (int)d.Mode == 0x0007 ? d.VertexCount / 2 : d.VertexCount / 3;
        }
        Rlgl.DrawRenderBatch(&batch);
        Rlgl.SetRenderBatchActive(null);
        GlFrame.End(); window.Swap();
        Rlgl.UnloadRenderBatch(batch);
        return (draws, triangles);
    }

    /// <summary>Each call's own time inside a frame (not the frame's finish), the two interleaved frame by frame.</summary>
    private static (double[] a, double[] b) SubmitTimes(int frames, Action a, Action b, Raylib_cs.Color bg)
    {
        var ta = new double[frames];
        var tb = new double[frames];
        var sw = new Stopwatch();
        for (int i = -20; i < frames; i++)
        {
            GlFrame.Begin(GlFrame.ScreenWidth, GlFrame.ScreenHeight); Raylib.ClearBackground(bg);
            sw.Restart(); a(); double ea = sw.Elapsed.TotalMilliseconds;
            GlFrame.End(); window.Swap();
            GlFrame.Begin(GlFrame.ScreenWidth, GlFrame.ScreenHeight); Raylib.ClearBackground(bg);
            sw.Restart(); b(); double eb = sw.Elapsed.TotalMilliseconds;
            GlFrame.End(); window.Swap();
            if (i >= 0) { ta[i] = ea; tb[i] = eb; }
        }
        Array.Sort(ta); Array.Sort(tb);
        return (ta, tb);
    }

    private static ulong Bit(Draw2DKind k) => 1UL << (int)k;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>
    /// Milliseconds of processor time the calling thread has used (Linux; 0 elsewhere): what a piece of the
    /// frame costs the thread that draws, without the time it sat waiting for the renderer's own threads.
    /// </summary>
    private static double ThreadCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try { return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    private static double[] Time(int frames, Action frame, int warmUp = 20)
    {
        for (int i = 0; i < warmUp; i++) frame();
        var t = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            frame();
            t[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(t);
        return t;
    }

    private static double Median(double[] sorted) => sorted[sorted.Length / 2];
    private static double P99(double[] sorted) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.99) - 1)];

    private static double[] Sorted(IEnumerable<double> values) { var a = values.ToArray(); Array.Sort(a); return a; }

    /// <summary>A loop's median over all its frames, the lowest and highest of its rounds' medians, and its p99.</summary>
    private static void Report(string what, List<double> all, double[] roundMedians)
    {
        var t = Sorted(all); var r = Sorted(roundMedians);
        Console.WriteLine($"  {what,-30} median {Median(t),6:0.00} ms (rounds {r[0]:0.00}–{r[^1]:0.00})   p99 {P99(t),6:0.00} ms");
    }

    /// <summary>The ratio of two loops timed in the same rounds: of their medians, the spread of the rounds' own ratios, and of their p99s.</summary>
    private static void Ratio(string what, List<double> a, double[] aRounds, List<double> b, double[] bRounds)
    {
        var perRound = Sorted(aRounds.Zip(bRounds, (x, y) => x / y));
        var ta = Sorted(a); var tb = Sorted(b);
        Console.WriteLine($"ratio {what}:  median {Median(ta) / Median(tb):0.00} (rounds {perRound[0]:0.00}–{perRound[^1]:0.00}, median round {Median(perRound):0.00}), p99 {P99(ta) / P99(tb):0.00}");
    }
}

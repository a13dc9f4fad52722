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
/// (tick, 3D batch, world and screen UI), beside bare Raylib loops that draw the same meshes with the same
/// shader — one <c>DrawMesh</c> per part, and the same geometry pre-merged into one static buffer — and a
/// bare loop that draws the meshes and then replays one recorded frame of the game's 2D overlay call by
/// call, so the game is also compared with a loop doing the same work. Vsync off.
/// </summary>
public static class BenchRenderVerb
{
    public static Command Create()
    {
        var frames = new Option<int>("--frames") { Description = "Frames to time in each loop", DefaultValueFactory = _ => 600 };
        var size = new Option<string>("--size") { Description = "Window size WIDTHxHEIGHT", DefaultValueFactory = _ => "540x960" };
        var shot = new Option<string?>("--screenshot") { Description = "Save the last game frame as a PNG here" };
        var standIns = new Option<bool>("--stand-ins") { Description = "Draw 30 stand-in units of ten parts instead of the game's unit models" };
        var battle = new Option<bool>("--battle") { Description = "Time a real fight instead: a full board of 15 allies against the level with the most enemies, hit points raised so nobody falls" };
        var split = new Option<bool>("--overlay-split") { Description = "Also time the recorded 2D overlay without each kind of shape, to see what each costs" };
        var sceneSplit = new Option<bool>("--scene-split") { Description = "Also time the 3D pass with each of its pieces switched off, beside the bare mesh loop" };
        var cmd = new Command("bench-render", "Frame times of the game scene with 15 allies and 15 enemies, beside a bare Raylib loop of the same meshes");
        cmd.Options.Add(frames); cmd.Options.Add(size); cmd.Options.Add(shot); cmd.Options.Add(standIns); cmd.Options.Add(battle); cmd.Options.Add(split); cmd.Options.Add(sceneSplit);
        cmd.SetAction(p =>
        {
            if (!PlayOptions.TryParseSize(p.GetValue(size) ?? "540x960", out int w, out int h, out var err)) { Console.Error.WriteLine(err); return 2; }
            return Run(Math.Max(10, p.GetValue(frames)), w, h, p.GetValue(shot), p.GetValue(standIns), p.GetValue(battle), p.GetValue(split), p.GetValue(sceneSplit));
        });
        return cmd;
    }

    /// <summary>The benchmark's window, open for the length of a run.</summary>
    private static GameWindow window = null!;

    private static int Run(int frames, int w, int h, string? shotPath, bool standIns, bool battle, bool overlaySplit, bool sceneSplit = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (DesktopApp.NoDisplay()) { Log.Error("cannot open a window: no display"); return 1; }
        try { window = GameWindow.Open(new GameWindowOptions(w, h, "Glyphmoor bench") { VSync = false }); }
        catch (WindowUnavailableException e) { Log.Error("cannot open a window: " + e.Message); return 1; }
        var renderer = new FrameRenderer();
        using var host = new GameHost(new GameHostOptions { Seed = 7, ScreenWidth = w, ScreenHeight = h, Store = battle ? BattleStore() : null });
        host.StartToGame();
        if (battle) { if (!StartFight(host)) return 1; }
        else if (standIns) StandInUnits.Spawn();
        else BattleUnits.Spawn();
        host.Step(2);

        // 1. The game through the host, with where its time goes.
        var parts3 = new double[4];
        var sw = new Stopwatch();
        int refills = renderer.Scene.GroupRefills;
        var game = Time(frames, () =>
        {
            sw.Restart();
            World.Tick(1f / 60f);
            parts3[0] += sw.Elapsed.TotalMilliseconds; sw.Restart();
            GlFrame.Begin(w, h);
            var cam0 = Camera.main!;
            Raylib.ClearBackground(SpriteArt.ToRl(cam0.backgroundColor));
            renderer.Scene.Draw(cam0, w, h);
            parts3[1] += sw.Elapsed.TotalMilliseconds; sw.Restart();
            renderer.Ui.Draw(w, h);
            parts3[2] += sw.Elapsed.TotalMilliseconds; sw.Restart();
            GlFrame.End(); window.Swap();
            parts3[3] += sw.Elapsed.TotalMilliseconds;
        });
        int totalFrames = frames + 20;
        refills = renderer.Scene.GroupRefills - refills;
        // The game's 3D pass alone on a still frame, like the bare loops: its meshes and its extras (shadow
        // discs, particles, the sorting) without the tick and the UI.
        var scene3d = Time(frames, () =>
        {
            GlFrame.Begin(w, h);
            var cam2 = Camera.main!;
            Raylib.ClearBackground(SpriteArt.ToRl(cam2.backgroundColor));
            renderer.Scene.Draw(cam2, w, h);
            GlFrame.End(); window.Swap();
        });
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
        if (shotPath != null)
        {
            GlFrame.Begin(w, h); renderer.Draw(w, h); DesktopApp.Save(Path.GetFullPath(shotPath)); GlFrame.End(); window.Swap();
        }
        // One frame's 2D overlay as the UI pass issues it, for the bare loop that draws the HUD too.
        var overlay = new Draw2DRecording();
        GlFrame.Begin(w, h);
        Draw2D.Recorder = overlay;
        try { renderer.Draw(w, h); }
        finally { Draw2D.Recorder = null; }
        GlFrame.End(); window.Swap();
        var (overlayDraws, overlayTriangles) = BatchCount(overlay);
        var calls = renderer.Scene.LastDrawCalls;
        var verts = renderer.Scene.LastVertexCount;

        // The same meshes at this frame's matrices, for the bare loops.
        var parts = new List<(Mesh mesh, Matrix4x4 world, Engine.Color color)>();
        foreach (var r in SceneManager.FindObjectsOfType<MeshRenderer>())
            if (r.mesh != null) parts.Add((r.mesh, Coords.ObjectToRaylib(Matrix4x4.CreateTranslation(r.offset) * r.transform.localToWorldMatrix), r.material.color));
        var cam = Camera.main!;
        var view = Coords.ViewOf(cam.transform.position, cam.transform.rotation);
        var proj = Coords.Perspective(cam.fieldOfView, (float)w / h, cam.nearClipPlane, cam.farClipPlane);
        var shader = renderer.Shader;
        var bg = SpriteArt.ToRl(cam.backgroundColor);

        // 2. Bare loop, one DrawMesh per part.
        var gpu = new Dictionary<Mesh, Raylib_cs.Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var (mesh, _, _) in parts) if (!gpu.ContainsKey(mesh)) gpu[mesh] = Upload(MeshBuilder.Get(mesh));
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
        void DrawBareMeshes()
        {
            GlFrame.Begin3D(new Camera3D(Coords.ToRaylib(cam.transform.position), Coords.ToRaylib(cam.transform.position + cam.transform.forward), Coords.ToRaylib(cam.transform.up), cam.fieldOfView, CameraProjection.Perspective));
            Rlgl.EnableShader(shader.Shader.Id);
            shader.SetLighting(SceneLighting.Default);
            foreach (var (mesh, world, color) in parts)
            {
                unsafe { material.Maps[(int)MaterialMapIndex.Diffuse].Color = SpriteArt.ToRl(color); }
                Raylib.DrawMesh(gpu[mesh], material, Matrix4x4.Transpose(world));
            }
            GlFrame.End3D();
        }
        var bare = Time(frames, () =>
        {
            GlFrame.Begin(w, h);
            Raylib.ClearBackground(bg);
            DrawBareMeshes();
            GlFrame.End(); window.Swap();
        });

        // 2b. The same, then the recorded overlay replayed call by call: the work the game's frame does,
        // without the tick, the tree walk and the layout.
        var bareOverlay = Time(frames, () =>
        {
            GlFrame.Begin(w, h);
            Raylib.ClearBackground(bg);
            DrawBareMeshes();
            overlay.Replay();
            GlFrame.End(); window.Swap();
        });
        // The overlay alone over a cleared screen: what the HUD costs with nothing of the game around it.
        var overlayOnly = Time(frames, () =>
        {
            GlFrame.Begin(w, h);
            Raylib.ClearBackground(bg);
            overlay.Replay();
            GlFrame.End(); window.Swap();
        });
        // What each kind of shape costs: the overlay replayed without it, the best of four interleaved tries.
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
        var scenePieces = sceneSplit ? SceneSplit(renderer.Scene, frames, w, h, bg, DrawBareMeshes) : new();
        // The game's UI pass alone over a cleared screen, on the same still frame.
        var uiOnly = Time(frames, () =>
        {
            GlFrame.Begin(w, h);
            Raylib.ClearBackground(bg);
            renderer.Ui.Draw(w, h);
            GlFrame.End(); window.Swap();
        });

        // CPU side only: the UI pass's submit (walk, layout, batch filling) beside the replay's, each up to
        // its last flush, so the tree walk's own cost shows apart from the rasteriser's.
        var (uiSubmit, replaySubmit) = SubmitTimes(frames, () => renderer.Ui.Draw(w, h), () => { overlay.Replay(); Rlgl.DrawRenderBatchActive(); }, bg);

        // 3. Bare loop, the same geometry merged once into one static buffer: one draw call.
        var merged = new List<BatchVertex>();
        var mergedIdx = new List<ushort>();
        foreach (var (mesh, world, color) in parts)
        {
            var d = MeshBuilder.Get(mesh);
            Matrix4x4.Invert(world, out var inv); var nm = Matrix4x4.Transpose(inv);
            int b = merged.Count;
            if (b + d.SharedPositions.Length > ushort.MaxValue) break;
            for (int i = 0; i < d.SharedPositions.Length; i++)
            {
                var p = Vector3.Transform(d.SharedPositions[i], world); var n = Vector3.Normalize(Vector3.TransformNormal(d.SharedNormals[i], nm));
                merged.Add(new BatchVertex { X = p.X, Y = p.Y, Z = p.Z, NX = n.X, NY = n.Y, NZ = n.Z, Color = MeshData.Pack(color), Emission = 0xFF000000 });
            }
            foreach (var ix in d.Indices) mergedIdx.Add((ushort)(ix + b));
        }
        var batch = new GpuBatch(shader);
        batch.Upload(merged.ToArray(), mergedIdx.ToArray());
        var mergedTimes = Time(frames, () =>
        {
            GlFrame.Begin(w, h);
            Raylib.ClearBackground(bg);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableShader(shader.Shader.Id);
            LitShader.SetMatrix(shader.LocMvp, view * proj);
            LitShader.SetMatrix(shader.LocNormal, Matrix4x4.Identity);
            var white = Vector4.One;
            unsafe { Rlgl.SetUniform(shader.LocDiffuse, &white, (int)ShaderUniformDataType.Vec4, 1); }
            shader.SetLighting(SceneLighting.Default);
            Rlgl.EnableDepthTest(); Rlgl.EnableBackfaceCulling();
            batch.Draw(0, 0, mergedIdx.Count);
            Rlgl.DisableShader(); Rlgl.DisableDepthTest();
            GlFrame.End(); window.Swap();
        });

        Console.WriteLine($"bench-render: {frames} frames at {w}x{h}, {(battle ? $"battle view: {LevelControl.instance!.allies.Count} allies against {LevelControl.instance.enemies.Count} enemies" : standIns ? "30 stand-in units" : "30 game units")}, {parts.Count} mesh parts in the scene, renderer: {verts} shared vertices in {calls} 3D draw call(s)");
        Report("game scene (tick + 3D + UI)", game);
        Console.WriteLine($"    3D part groups laid out again: {refills} times in {totalFrames} frames");
        Console.WriteLine($"    managed allocation per frame (tick + draw): {allocPerFrame / 1024.0:0.0} KiB, of which the tick {allocTick / 60 / 1024.0:0.0} KiB, the 3D pass {allocScene / 60 / 1024.0:0.0} KiB");
        Console.WriteLine($"    mean split: tick {parts3[0] / totalFrames:0.00} ms, 3D submit {parts3[1] / totalFrames:0.00} ms, UI submit {parts3[2] / totalFrames:0.00} ms, finish + swap {parts3[3] / totalFrames:0.00} ms");
        Report("game 3D pass alone (still frame)", scene3d);
        Report("bare Raylib, DrawMesh per part", bare);
        Report("bare Raylib, one merged buffer", mergedTimes);
        Report("bare DrawMesh + recorded 2D overlay", bareOverlay);
        Report("game UI pass alone (still frame)", uiOnly);
        Report("recorded 2D overlay alone", overlayOnly);
        Console.WriteLine($"    the overlay: {overlay.Calls.Count} calls: {overlay.Count(Draw2DKind.Texture)} glyph and picture quads, {overlay.Count(Draw2DKind.RoundedBox)} rounded boxes, {overlay.Count(Draw2DKind.RoundedFrame)} rims, {overlay.Count(Draw2DKind.Rect) + overlay.Count(Draw2DKind.RectLines) + overlay.Count(Draw2DKind.RectGradient)} plain rects, {overlay.Count(Draw2DKind.RectRounded) + overlay.Count(Draw2DKind.Sector) + overlay.Count(Draw2DKind.Ring) + overlay.Count(Draw2DKind.Circle) + overlay.Count(Draw2DKind.Triangle) + overlay.Count(Draw2DKind.Fan) + overlay.Count(Draw2DKind.Line)} sprite shapes, {overlay.Count(Draw2DKind.Mult)} graphic frames, {overlay.Invisible()} drawing calls wholly transparent");
        Console.WriteLine($"ratio game / bare DrawMesh loop:  median {Median(game) / Median(bare):0.00}, p99 {P99(game) / P99(bare):0.00}");
        Console.WriteLine($"ratio game 3D pass / bare DrawMesh loop:  median {Median(scene3d) / Median(bare):0.00}, p99 {P99(scene3d) / P99(bare):0.00}");
        Console.WriteLine($"ratio game / bare DrawMesh + 2D overlay loop:  median {Median(game) / Median(bareOverlay):0.00}, p99 {P99(game) / P99(bareOverlay):0.00}");
        Console.WriteLine($"ratio game UI pass / recorded overlay:  median {Median(uiOnly) / Median(overlayOnly):0.00}, p99 {P99(uiOnly) / P99(overlayOnly):0.00}");
        Console.WriteLine($"    the overlay in rlgl's batch: {overlayDraws} draw call(s), {overlayTriangles} triangles (degenerate ones included)");
        Console.WriteLine($"  UI submit on the CPU: game pass median {Median(uiSubmit):0.000} ms, replay median {Median(replaySubmit):0.000} ms");
        foreach (var (what, ms) in split) Console.WriteLine($"  overlay split, {what,-24} best median {ms,6:0.00} ms");
        foreach (var (what, ms, submit) in scenePieces) Console.WriteLine($"  3D split, {what,-28} median of medians {ms,6:0.00} ms, submit {submit,5:0.00} ms");
        Console.WriteLine($"ratio game / bare merged buffer:  median {Median(game) / Median(mergedTimes):0.00}, p99 {P99(game) / P99(mergedTimes):0.00}");

        // Everything that holds GL objects goes before the window (and its context) does.
        batch.Dispose();
        foreach (var m in gpu.Values) Raylib.UnloadMesh(m);
        renderer.Dispose();
        window.Dispose();
        return 0;
    }

    /// <summary>
    /// The still frame's 3D pass with one piece at a time switched off, and the bare mesh loop, interleaved
    /// over four rounds (the machine's load moves between minutes): the median of the rounds' medians.
    /// </summary>
    private static List<(string what, double ms, double submit)> SceneSplit(SceneRenderer scene, int frames, int w, int h, Raylib_cs.Color bg, Action bare)
    {
        var variants = new (string name, Action<SceneRenderer, bool> set)[]
        {
            ("bare DrawMesh loop", (_, _) => { }),
            ("whole 3D pass", (_, _) => { }),
            ("without shadows", (s, on) => s.Shadows = !on),
            ("without particles", (s, on) => s.Particles = !on),
            ("without shadows, particles", (s, on) => s.Shadows = s.Particles = !on),
            ("without the near-to-far sort", (s, on) => s.SortOpaque = !on),
            ("every mesh lit per pixel", (s, on) => s.CornerLighting = !on),
            ("one draw a part", (s, on) => s.GroupParts = !on),
            ("without flushing the groups", (s, on) => s.FlushGroups = !on),
        };
        var sw = new Stopwatch();
        var results = new List<double>[variants.Length];
        var submits = new List<double>[variants.Length];
        for (int v = 0; v < variants.Length; v++) { results[v] = new(); submits[v] = new(); }
        for (int round = 0; round < 4; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                var (_, set) = variants[v];
                set(scene, true);
                double submit = 0;
                int n = 0;
                var t = Time(Math.Max(50, frames / 4), () =>
                {
                    GlFrame.Begin(w, h);
                    Raylib.ClearBackground(bg);
                    sw.Restart();
                    if (v == 0) bare(); else scene.Draw(Camera.main!, w, h);
                    submit += sw.Elapsed.TotalMilliseconds; n++;
                    GlFrame.End(); window.Swap();
                });
                set(scene, false);
                results[v].Add(Median(t));
                submits[v].Add(submit / n);
            }
        var list = new List<(string, double, double)>();
        for (int v = 0; v < variants.Length; v++)
        {
            results[v].Sort(); submits[v].Sort();
            list.Add((variants[v].name, results[v][2], submits[v][2]));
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

    private static double[] Time(int frames, Action frame)
    {
        for (int i = 0; i < 20; i++) frame();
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

    private static void Report(string what, double[] t) => Console.WriteLine($"  {what,-34} median {Median(t),7:0.00} ms   p99 {P99(t),7:0.00} ms");

    private static unsafe Raylib_cs.Mesh Upload(MeshData d)
    {
        var m = new Raylib_cs.Mesh(d.SharedPositions.Length, d.Indices.Length / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocIndices();
        var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var ix = m.IndicesAs<ushort>();
        for (int i = 0; i < d.SharedPositions.Length; i++) { v[i] = d.SharedPositions[i]; n[i] = d.SharedNormals[i]; }
        d.Indices.CopyTo(ix);
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

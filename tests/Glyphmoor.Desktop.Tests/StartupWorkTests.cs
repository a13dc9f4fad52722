/*
 * Tests the work done ahead of need at startup: building atlas mipmaps, compiling and linking
 * code, reading records and preparing mesh corners and indices. The image tests hand raw pixel
 * buffers to the mipmap step and read the result back from the same image. The compile tests warm
 * code up first and then count what the runtime still compiles on the first call. The tests that
 * redirect the log or the content folder change global state, so they save it first and restore it
 * in a finally block.
 */
using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Raylib_cs;

namespace Glyphmoor.Desktop.Tests;

public class StartupWorkTests
{
    [Fact]
    public unsafe void Font_atlas_mipmaps_are_the_rounded_mean_of_the_four_pixels_below()
    {
        // 4 x 2, grey-alpha: level 1 is 2 x 1, level 2 is 1 x 1.
        byte[] level0 = { 0, 255, 4, 255, 8, 0, 9, 0, 1, 255, 2, 255, 7, 0, 10, 1 };
        var img = new Raylib_cs.Image { Width = 4, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        // The buffer comes from Raylib's allocator because UnloadImage frees it with the matching
        // call; managed memory would not do.
        img.Data = Raylib.MemAlloc((uint)level0.Length);
        level0.CopyTo(new Span<byte>(img.Data, level0.Length));
        FontSource.AddMipmaps(ref img);
        try
        {
            Assert.Equal(3, img.Mipmaps);
            // The levels lie one after another at two bytes a pixel: 4 x 2 takes 16 bytes, 2 x 1
            // takes 4 and 1 x 1 takes 2.
            var all = new Span<byte>(img.Data, 16 + 4 + 2).ToArray();
            Assert.Equal(level0, all[..16]);
            // (0+4+1+2)/4 = 1.75 -> 2, alpha 255; (8+9+7+10)/4 = 8.5 -> 9, (0+0+0+1)/4 -> 0
            Assert.Equal(new byte[] { 2, 255, 9, 0 }, all[16..20]);
            // (2+9)/2 per the clamped 2 x 1 level: (2+9+2+9)/4 = 5.5 -> 6; (255+0+255+0)/4 = 127.5 -> 128
            Assert.Equal(new byte[] { 6, 128 }, all[20..22]);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public unsafe void Rgba_atlas_mipmaps_weight_colour_by_alpha_so_a_picture_edge_keeps_its_colour()
    {
        // 2 x 2: one opaque red texel among transparent white ones, as at a picture's edge.
        byte[] level0 = { 255, 0, 0, 255, 255, 255, 255, 0, 255, 255, 255, 0, 255, 255, 255, 0 };
        var img = new Raylib_cs.Image { Width = 2, Height = 2, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        img.Data = Raylib.MemAlloc((uint)level0.Length);
        level0.CopyTo(new Span<byte>(img.Data, level0.Length));
        FontSource.AddMipmaps(ref img);
        try
        {
            Assert.Equal(2, img.Mipmaps);
            var top = new Span<byte>(img.Data, 16 + 4).ToArray()[16..];
            // Red, a quarter covered; a plain mean would have made it pink.
            Assert.Equal(new byte[] { 255, 0, 0, 64 }, top);
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8, 4, 4)] // another format: the GPU makes its mipmaps
    [InlineData(PixelFormat.UncompressedGrayAlpha, 6, 4)] // not a power of two: likewise
    [InlineData(PixelFormat.UncompressedR8G8B8A8, 6, 4)]
    public unsafe void Atlases_the_worker_cannot_mipmap_keep_one_level(PixelFormat format, int w, int h)
    {
        var img = new Raylib_cs.Image { Width = w, Height = h, Mipmaps = 1, Format = format };
        img.Data = Raylib.MemAlloc((uint)(w * h * 4));
        // An unchanged address shows that the buffer was not swapped for a larger one.
        var before = (nint)img.Data;
        FontSource.AddMipmaps(ref img);
        Assert.Equal(1, img.Mipmaps);
        Assert.Equal(before, (nint)img.Data);
        Raylib.UnloadImage(img);
    }

    /// <summary>
    /// Serves as a specimen whose body is searched for calls, not run. Its type arguments include
    /// value types, for which the runtime compiles separate code for each instantiation.
    /// </summary>
    private static void Sample()
    {
        var points = new List<Vector3> { Vector3.One };
        var byKey = new Dictionary<(bool, animal_type, int), string>();
        byKey[(true, animal_type.human, points.Count)] = "x";
    }

    [Fact]
    public void Code_warmup_finds_the_generic_code_a_method_calls_with_its_type_arguments()
    {
        var calls = new List<System.Reflection.MethodBase>();
        // Both flags are needed to find a private static method; without them GetMethod returns
        // null.
        CodeWarmup.CallsIn(typeof(StartupWorkTests).GetMethod(nameof(Sample), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!, calls);
        Assert.Contains(calls, m => m.DeclaringType == typeof(List<Vector3>) && m.Name == "Add");
        Assert.Contains(calls, m => m.DeclaringType == typeof(Dictionary<(bool, animal_type, int), string>) && m.Name == "set_Item");
        Assert.Contains(calls, m => m.DeclaringType == typeof(List<Vector3>) && m.Name == ".ctor");
    }

    private sealed class Counter
    {
        private int n;
        public int Next() => ++n;
        public static string Twice(string s) => s + s;
    }

    [Fact]
    public void Compiling_plain_methods_ahead_leaves_nothing_to_compile_on_their_first_call_and_runs_nothing()
    {
        // The three are Next, Twice and the constructor.
        Assert.True(CodeWarmup.PreparePlain(new[] { typeof(Counter) }) >= 3);
        // Counting this thread alone keeps out methods compiled meanwhile on others, such as by
        // tests running in parallel.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var c = new Counter();
        int first = c.Next(), second = c.Next();
        string twice = Counter.Twice("ab");
        // The arguments are evaluated before Assert.Equal is entered, so compiling the assertion
        // itself is not counted.
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(1, first);
        Assert.Equal(2, second);
        Assert.Equal("abab", twice);
    }

    private class Greeter { public virtual string Hello() => "hello"; }
    private sealed class LoudGreeter : Greeter { public override string Hello() => "HELLO"; }
    /// <summary>
    /// An iterator's body does not run when the method is called but at the first MoveNext, so that
    /// is the call which has to be compiled already.
    /// </summary>
    private static IEnumerable<int> Countdown() { yield return 2; yield return 1; }

    [Fact]
    public void Code_warmup_compiles_overrides_and_iterators_ahead_of_their_first_call()
    {
        CodeWarmup.Prepare(typeof(StartupWorkTests).Assembly);
        Greeter g = new LoudGreeter();
        // The enumerator is made before the count starts, which leaves just the override and
        // MoveNext to be measured.
        using var e = Countdown().GetEnumerator();
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        string said = g.Hello();
        bool moved = e.MoveNext();
        Assert.Equal(0, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(("HELLO", true, 2), (said, moved, e.Current));
    }

    [Fact]
    public void Code_warmup_compiles_an_assembly_without_running_or_failing()
    {
        Assert.True(CodeWarmup.Prepare(typeof(StartupWorkTests).Assembly) > 10);
    }

    [Fact]
    public void Reading_records_ahead_is_silent_and_leaves_the_games_tables_alone()
    {
        EngineRun.Reset();
        AppRun.Reset();
        var dir = Directory.CreateTempSubdirectory("glyphmoor-warm-").FullName;
        var folder = ContentTables.Folder;
        var sink = Log.Sink;
        var errors = new List<string>();
        try
        {
            // Broken tables: the game reports them when it loads them; reading ahead must not, nor throw.
            File.WriteAllText(Path.Combine(dir, ContentTables.StatsFile), "{ not json");
            File.WriteAllText(Path.Combine(dir, ContentTables.LevelsFile), "[1, 2");
            ContentTables.Folder = dir;
            ContentTables.Reload();
            // The sink is set after Reload, so the list starts with whatever ReadRecords logs.
            Log.Sink = (level, text) => { if (level == Log.Level.Error) errors.Add(text); };
            StartupWarmup.ReadRecords();
            Assert.Empty(errors);
            // The game's own load still reports them, once, as before.
            _ = ContentTables.Stats;
            // Both files are broken, but only the stats table is asked for, so one error is
            // expected.
            Assert.Single(errors);
        }
        finally
        {
            // The folder is put back before Reload, so that later tests do not go on with tables
            // from the temporary directory.
            Log.Sink = sink;
            ContentTables.Folder = folder;
            ContentTables.Reload();
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(nameof(StartupWarmup.LoadGlobalization))]
    [InlineData(nameof(StartupWarmup.RunFrameworkPaths))]
    public void Framework_warm_ups_are_silent_and_build_nothing(string warmUp)
    {
        EngineRun.Reset();
        AppRun.Reset();
        // CreateDelegate to Action works only while the named method is public, static and without
        // parameters.
        var run = typeof(StartupWarmup).GetMethod(warmUp)!.CreateDelegate<Action>();
        var sink = Log.Sink;
        var lines = new List<string>();
        try
        {
            Log.Sink = (_, text) => lines.Add(text);
            // On a worker, as the game runs them.
            var worker = new Thread(() => run());
            worker.Start();
            // Join waits for the worker to finish, so the unsynchronised list is complete and no
            // longer written to when it is read.
            worker.Join();
        }
        finally { Log.Sink = sink; }
        Assert.Empty(lines);
        Assert.Empty(SceneManager.AllRoots());
    }

    private static class NativeImports
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "getpid")]
        public static extern int ProcessId();
        [System.Runtime.InteropServices.DllImport("glyphmoor-no-such-library")]
        public static extern int Missing();
    }

    [Fact]
    public void Linking_native_calls_ahead_skips_what_cannot_be_linked()
    {
        // The getpid import in this assembly must link, hence at least one, and the missing
        // library must not make the call throw.
        int linked = CodeWarmup.LinkNativeCalls(typeof(StartupWorkTests).Assembly);
        Assert.True(linked >= 1);
        // The missing one still fails where it is called, as it would have without the warm-up.
        Assert.Throws<DllNotFoundException>(() => NativeImports.Missing());
        Assert.True(NativeImports.ProcessId() > 0);
    }

    [Fact]
    public void A_mesh_is_uploaded_white_and_lit_with_both_windings()
    {
        var d = MeshBuilder.Build(Engine.Mesh.Box(1, 2, 3));
        var corners = SceneRenderer.LocalCorners(d.SharedPositions, d.SharedNormals, d.SharedColors);
        Assert.Equal(d.SharedPositions.Length, corners.Length);
        // Opaque white leaves a material tint unchanged when multiplied, and the emission is black
        // with full alpha.
        Assert.All(corners, c => Assert.Equal((0xFFFFFFFFu, 0xFF000000u), (c.Color, c.Emission)));
        Assert.Equal(d.SharedPositions[5], new Vector3(corners[5].X, corners[5].Y, corners[5].Z));
        // The normal winding fills the first half and the flipped one the second, so a draw can
        // pick either by its offset.
        var tris = SceneRenderer.BothWindings(d.Indices, d.IndicesFlipped);
        Assert.Equal(d.Indices, tris[..d.Indices.Length]);
        Assert.Equal(d.IndicesFlipped, tris[d.Indices.Length..]);
    }
}

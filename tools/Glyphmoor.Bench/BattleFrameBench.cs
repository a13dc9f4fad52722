using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// One frame of a busy battle: 15 allies (melee and throwers) against 20 enemies, crowding, striking and
/// throwing, with coin texts, hit effects and hp bars moving. Units get hit points enough never to die,
/// so every measured frame is the same steady fight. <see cref="Frame"/> is the frame a window draws;
/// <see cref="UnseenFrame"/> the same frame in a run nothing draws (<see cref="EngineRun.Unseen"/>, as the
/// autoplay bot runs). <see cref="TenGameSeconds"/> runs 600 unseen frames, which gives the headless speed
/// as game seconds per wall second (10 s ÷ its mean time).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BattleFrameBench
{
    public const float Step = GameHost.FixedStepSeconds;

    [GlobalSetup]
    public void Setup()
    {
        AppRun.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        Rand.Init(3);
        BuildField();
        // Into the thick of it: the armies meet, the first projectiles are in the air.
        for (int i = 0; i < 60 * 6; i++) World.Tick(Step);
        bare = BareField.Capture();
    }

    private BareField bare = null!;

    [GlobalCleanup]
    public void Cleanup() { AppRun.Reset(); EngineRun.Unseen = false; }

    [Benchmark]
    public void Frame()
    {
        EngineRun.Unseen = false;
        World.Tick(Step);
    }

    [Benchmark]
    public void UnseenFrame()
    {
        EngineRun.Unseen = true;
        World.Tick(Step);
    }

    /// <summary>The floor under <see cref="Frame"/>: its target scans, move, pushes and contacts, over plain arrays.</summary>
    [Benchmark(Baseline = true)]
    public int BareLoop() => bare.Frame();

    /// <summary>The earlier, lighter floor: the same scans and the pair tests of the passes, no push.</summary>
    [Benchmark]
    public int TestsOnlyLoop() => bare.TestsOnlyFrame();

    [Benchmark]
    public void TenGameSeconds()
    {
        EngineRun.Unseen = true;
        for (int i = 0; i < 600; i++) World.Tick(Step);
    }

    /// <summary>Only steady frames, so a sampling profiler attached to the process sees the frame and nothing else.</summary>
    public static void Soak(int frames, bool unseen)
    {
        var b = new BattleFrameBench();
        b.Setup();
        EngineRun.Unseen = unseen;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) World.Tick(Step);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"{frames} {(unseen ? "unseen" : "seen")} frames, {sw.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns and {(double)bytes / frames:F1} B per frame; " +
                          $"{RoutineScheduler.Count} routines, {World.BehaviourCount} behaviours");
        b.Cleanup();
    }

    /// <summary>For a quick look without BenchmarkDotNet: frames per second, bytes per frame, live projectiles.</summary>
    public static void Report(int frames = 6000)
    {
        var b = new BattleFrameBench();
        b.Setup();
        var lcx = LevelControl.instance!;
        var handles = new Dictionary<Behaviour, Routine?>();
        int restarts = 0;
        for (int i = 0; i < 600; i++)
        {
            World.Tick(Step);
            foreach (var a in lcx.allies) { if (handles.TryGetValue(a, out var h) && !ReferenceEquals(h, a.ieAttacking)) restarts++; handles[a] = a.ieAttacking; }
            foreach (var e in lcx.enemies) { if (handles.TryGetValue(e, out var h) && !ReferenceEquals(h, e.ieAttacking)) restarts++; handles[e] = e.ieAttacking; }
        }
        Console.WriteLine($"  melee cycles started in 10 s: {restarts}; {World.BehaviourCount} behaviours, {Physics.All.Count} colliders");
        long ea = lcx.current_enemy_hp, aa = lcx.current_ally_hp;
        for (int i = 0; i < 600; i++) World.Tick(Step);
        Console.WriteLine($"  damage dealt in 10 s: by allies {ea - lcx.current_enemy_hp}, by enemies {aa - lcx.current_ally_hp}");
        int airborne = 0;
        for (int i = 0; i < 600; i++) { World.Tick(Step); if (i % 10 == 0) foreach (var a in EngineObject.FindObjectsOfType<Arrow>()) if (a.IsFlying) airborne++; }
        Console.WriteLine($"  projectiles in the air, on average: {airborne / 60.0:F1}");
        // A long fight: the frame should cost the same later on (nothing piles up).
        var swLong = Stopwatch.StartNew();
        for (int i = 0; i < 30000; i++) World.Tick(Step);
        Console.WriteLine($"  500 more game seconds: {swLong.Elapsed.TotalMilliseconds * 1e6 / 30000:F0} ns per frame");
        // The bare loop warms past the JIT's tiers too (half a second of it, then time for the background
        // compile), and each figure is the best of three rounds taken in turn: the machine is shared.
        var bareField = BareField.Capture();
        Console.WriteLine($"  the floor against the game's step from this moment: {(bareField.Check() is { } differs ? "differs: " + differs : "the same " + bareField.Checked())}");
        int sink = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) sink += bareField.Frame() + bareField.TestsOnlyFrame();
        EngineRun.Unseen = true;
        for (int i = 0; i < 3000; i++) World.Tick(Step);
        EngineRun.Unseen = false;
        Thread.Sleep(200);
        double frameNs = double.MaxValue, unseenNs = double.MaxValue, bareNs = double.MaxValue, testsOnlyNs = double.MaxValue;
        long bytes = 0;
        for (int round = 0; round < 3; round++)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) World.Tick(Step);
            frameNs = Math.Min(frameNs, sw.Elapsed.TotalMilliseconds * 1e6 / frames);
            bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            EngineRun.Unseen = true;
            sw.Restart();
            for (int i = 0; i < frames; i++) World.Tick(Step);
            unseenNs = Math.Min(unseenNs, sw.Elapsed.TotalMilliseconds * 1e6 / frames);
            EngineRun.Unseen = false;
            sw.Restart();
            for (int i = 0; i < frames; i++) sink += bareField.Frame();
            bareNs = Math.Min(bareNs, sw.Elapsed.TotalMilliseconds * 1e6 / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) sink += bareField.TestsOnlyFrame();
            testsOnlyNs = Math.Min(testsOnlyNs, sw.Elapsed.TotalMilliseconds * 1e6 / frames);
        }
        int flying = 0;
        foreach (var a in EngineObject.FindObjectsOfType<Arrow>()) if (a.IsFlying) flying++;
        Console.WriteLine($"battle frame: {frameNs:F0} ns, {(double)bytes / (3 * frames):F2} B/frame, {1e9 * Step / frameNs:F0}x real time, " +
                          $"{flying} projectiles in the air, {LevelControl.instance!.allies.Count} allies and {LevelControl.instance.enemies.Count} enemies standing");
        Console.WriteLine($"  floor (the same target scans, move, pushes and contacts over plain arrays): {bareNs:F0} ns; battle frame / floor = {frameNs / bareNs:F2} " +
                          $"({bareField.Describe()}; {sink % 2})");
        Console.WriteLine($"  tests-only floor (scans and pair tests, no push): {testsOnlyNs:F0} ns; battle frame / tests-only floor = {frameNs / testsOnlyNs:F2}");
        Console.WriteLine($"  unseen (nothing draws, as the bot runs): {unseenNs:F0} ns, {1e9 * Step / unseenNs:F0}x real time, " +
                          $"{unseenNs / bareNs:F2} x the floor, {unseenNs / testsOnlyNs:F2} x the tests-only floor");
        var swPhysics = Stopwatch.StartNew();
        var lc = LevelControl.instance!;
        var enemy = lc.enemies[1];
        var ally = lc.allies[1];
        var thrower = lc.allies[0];
        Console.WriteLine($"  bytes per call: enemy hit {PerCall(() => enemy.TakeDamage(1, false)):F0}, ally hit {PerCall(() => ally.TakeDamage(1, false)):F0}, " +
                          $"launch {PerCall(() => thrower.throw_objects[0].SetMove(true, thrower.transform.position, enemy.transform.position, 1, 15f)):F0}, " +
                          $"hp report {PerCall(() => lc.UpdateEnemyHp(0)):F0}, sound {PerCall(() => BattleFx.Play(SoundControl.instance!.bowing)):F0}, " +
                          $"vibrate {PerCall(() => Vibration.Vibrate(100)):F0}, coin write {PerCall(() => SavedProgress.long_coin = SavedProgress.long_coin + 1):F0}, " +
                          $"activation {PerCall(() => { thrower.throw_objects[1].gameObject.SetActive(false); thrower.throw_objects[1].gameObject.SetActive(true); }):F0}, " +
                          $"text {PerCall(() => FloatingCoinText.Of(enemy.txt_moneys[0]).Show("$1")):F0}, pop {PerCall(() => CombatPop.Of(enemy.combat_fxs[0]).Show()):F0}");
        // Every enemy hit reads and rewrites the stored coin balance; on the desktop that is the SQLite save.
        var dir = Path.Combine(Path.GetTempPath(), "glyphmoor-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var memory = Prefs.Store;
        using (var save = new SqliteKeyValueStore(Path.Combine(dir, "save.db")))
        {
            Prefs.Store = save;
            SavedProgress.long_coin = 1;
            swPhysics.Restart();
            for (int i = 0; i < 200; i++) SavedProgress.long_coin = SavedProgress.long_coin + 1;
            Console.WriteLine($"  one stored coin update on the SQLite save: {swPhysics.Elapsed.TotalMilliseconds * 1000 / 200:F0} µs");
        }
        Prefs.Store = memory;
        Directory.Delete(dir, true);
        var ticks = Physics.phaseTicks = new long[5];
        swPhysics.Restart();
        for (int i = 0; i < frames; i++) Physics.Step();
        double physicsNs = swPhysics.Elapsed.TotalMilliseconds * 1e6 / frames;
        Physics.phaseTicks = null;
        double Phase(int k) => ticks[k] * 1e9 / Stopwatch.Frequency / Math.Max(1, ticks[4]);
        swPhysics.Restart();
        int targets = 0;
        for (int i = 0; i < frames; i++)
        {
            foreach (var a in lc.allies) if (a.getNearestEnemy() != null) targets++;
            foreach (var e in lc.enemies) if (e.AllyGetAllyNearest() != null) targets++;
        }
        double scansNs = swPhysics.Elapsed.TotalMilliseconds * 1e6 / frames;
        var parts = bareField.Parts(frames);
        var inFrames = PhasesInFrames(frames);
        Console.WriteLine($"  the floor's parts alone: target scans {parts.Targets * 1000:F0} ns, the move and the pushes {parts.Separation * 1000:F0} ns, contacts {parts.Contacts * 1000:F0} ns; " +
                          $"the game's step in drawn frames: snapshot and move {inFrames[0] * 1000:F0} ns, separation {inFrames[1] * 1000:F0}, contact search {inFrames[2] * 1000:F0}, callbacks {inFrames[3] * 1000:F0}");
        Console.WriteLine($"  of which the physics step alone: {physicsNs:F0} ns ({Physics.All.Count} colliders; snapshot and move {Phase(0):F0}, separation {Phase(1):F0}, " +
                          $"contact search {Phase(2):F0}, callbacks {Phase(3):F0}); every unit's target scan once {scansNs:F0} ns; the rest of the drawn frame about {frameNs - physicsNs - scansNs:F0} ns ({targets % 2})");
        b.Cleanup();
    }

    /// <summary>The physics step's phases, µs a step, over <paramref name="frames"/> drawn frames of the fight as it goes on (not steps alone, where the crowd settles).</summary>
    internal static double[] PhasesInFrames(int frames)
    {
        var ticks = Physics.phaseTicks = new long[5];
        EngineRun.Unseen = false;
        for (int i = 0; i < frames; i++) World.Tick(Step);
        Physics.phaseTicks = null;
        return Enumerable.Range(0, 4).Select(k => ticks[k] * 1e6 / Stopwatch.Frequency / Math.Max(1, ticks[4])).ToArray();
    }

    /// <summary>Ranged units of a throwing tier, so the air is full of projectiles (long hands have their own bench case in the game).</summary>
    private static evolution Thrower(animal_type kind, int tier) => (evolution)(kind == animal_type.human && FighterModel.IsLongHand(tier) ? tier + 1 : tier);

    private static void ClearFx(ParticleEffect[] fx) { foreach (var p in fx) p.Clear(); }

    private static double PerCall(Action a, int n = 200)
    {
        a();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) a();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / n;
    }

    /// <summary>The level controller, its two bars, sound with stand-in clips and the UI hub: what a fight needs around its units.</summary>
    internal static LevelControl Stage()
    {
        var level = new GameObject("level");
        var lc = level.AddComponent<LevelControl>();
        lc.enabled = false;
        LevelControl.instance = lc;
        lc.cur_level = 8;
        lc.img_ally_hp = new GameObject("ally bar", true).AddComponent<Image>();
        lc.img_enemy_hp = new GameObject("enemy bar", true).AddComponent<Image>();
        var sound = SoundControl.Create();
        for (int i = 0; i < 30; i++) sound.alphabets.Add(new AudioClip("voice", new float[64]));
        sound.fireball = sound.takedamage = sound.takedamage_bowing = sound.bowing = sound.grab_back = sound.ally_move = new AudioClip("blip", new float[64]);
        var ui = new GameObject("ui").AddComponent<UIController>();
        UIController.instace = ui;
        return lc;
    }

    private static void BuildField()
    {
        var lc = Stage();
        // The game's own templates on the board's cells and enemy slots, tiers mixed; hit points raised so
        // nobody falls and every measured frame is the same steady fight.
        var stats = ContentTables.Stats;
        for (int i = 0; i < BoardLayout.CellCount; i++)
        {
            var kind = i % 2 == 0 ? animal_type.human : animal_type.animal;
            var tier = Thrower(kind, i % 8);
            var a = UnitTemplates.Get(false, kind, (int)tier).Instantiate(BoardLayout.Cell(i), Quaternion.Identity).GetComponent<Ally>()!;
            var st = stats.getData(kind, tier);
            a.SetData(st with { hp = 1_000_000_000 }, false);
        }
        // Enemies stand under the map holder's pool, as the level places them.
        var pool = GameObject.Create("enemy_pool", GameObject.Create("board", null).transform);
        for (int i = 0; i < BoardLayout.EnemySlotCount; i++)
        {
            var kind = i % 3 == 2 ? animal_type.human : animal_type.animal;
            var tier = Thrower(kind, i % 8);
            var e = UnitTemplates.Get(true, kind, (int)tier).Instantiate(pool.transform).GetComponent<Enemy>()!;
            e.transform.position = BoardLayout.EnemySlot(i);
            e.SetData(stats.getData(kind, tier) with { hp = 1_000_000_000 });
        }
        World.Tick(Step);
        World.Tick(Step);
        lc.StartBattle();
    }
}

using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// One frame of a busy battle: 15 allies (melee and throwers) against 20 enemies, crowding, striking and
/// throwing, with coin texts, hit effects and hp bars moving. Units get hit points enough never to die,
/// so every measured frame is the same steady fight. <see cref="TenGameSeconds"/> runs 600 frames, which
/// gives the headless speed as game seconds per wall second (10 s ÷ its mean time).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BattleFrameBench
{
    public const float Step = 1f / 60f;

    [GlobalSetup]
    public void Setup()
    {
        AppRun.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        Rand.Init(3);
        BuildField();
        // Into the thick of it: the armies meet, the first projectiles are in the air.
        for (int i = 0; i < 60 * 6; i++) World.Tick(Step);
    }

    [GlobalCleanup]
    public void Cleanup() => AppRun.Reset();

    [Benchmark]
    public void Frame() => World.Tick(Step);

    [Benchmark]
    public void TenGameSeconds()
    {
        for (int i = 0; i < 600; i++) World.Tick(Step);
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
        Console.WriteLine($"  melee cycles started in 10 s: {restarts}");
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) World.Tick(Step);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        int flying = EngineObject.FindObjectsOfType<Arrow>().Count;
        Console.WriteLine($"battle frame: {sw.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns, {(double)bytes / frames:F0} B/frame, " +
                          $"{frames * Step / sw.Elapsed.TotalSeconds:F0}x real time, {flying} projectiles in the air, " +
                          $"{LevelControl.instance!.allies.Count} allies and {LevelControl.instance.enemies.Count} enemies standing");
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
        sw.Restart();
        for (int i = 0; i < frames; i++) Physics.Step();
        Console.WriteLine($"  of which the physics step alone: {sw.Elapsed.TotalMilliseconds * 1e6 / frames:F0} ns ({Physics.All.Count} colliders)");
        b.Cleanup();
    }

    private static void ClearFx(ParticleEffect[] fx) { foreach (var p in fx) p.Clear(); }

    private static double PerCall(Action a, int n = 200)
    {
        a();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) a();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - b0) / n;
    }

    private static void BuildField()
    {
        var level = new GameObject("level");
        var lc = level.AddComponent<LevelControl>();
        lc.enabled = false;
        LevelControl.instance = lc;
        lc.cur_level = 8;
        lc.img_ally_hp = new GameObject("ally bar", true).AddComponent<Image>();
        lc.img_enemy_hp = new GameObject("enemy bar", true).AddComponent<Image>();
        var sound = SoundControl.Create();
        sound.fireball = sound.takedamage = sound.takedamage_bowing = sound.bowing = sound.ally_move = new AudioClip("blip", new float[64]);
        var ui = new GameObject("ui").AddComponent<UIController>();
        UIController.instace = ui;

        for (int i = 0; i < 15; i++)
        {
            var kind = i % 3 == 0 ? animal_type.human : animal_type.animal;
            var a = Unit("ally", kind, new Vector3(-4 + 2 * (i % 5), 0, -2 - 2 * (i / 5))).GetComponent<Ally>()!;
            a.SetData(new unit_stats(1_000_000_000, 12, 1.3333334f, 3f), false);
        }
        for (int i = 0; i < 20; i++)
        {
            var kind = i % 4 == 0 ? animal_type.human : animal_type.animal;
            var e = Unit("enemy", kind, new Vector3(-4.5f + 1.5f * (i % 7), 0, 8 + 1.5f * (i / 7))).GetComponent<Enemy>()!;
            e.SetData(new unit_stats(1_000_000_000, 9, 1.3333334f, 3f));
        }
        World.Tick(Step);
        World.Tick(Step);
        lc.StartBattle();
    }

    private static GameObject Unit(string tag, animal_type type, Vector3 at) => new Prefab(tag, () =>
    {
        var root = new GameObject(tag) { tag = tag };
        root.transform.position = at;
        root.AddComponent<SphereCollider>().radius = 0.6f;
        root.AddComponent<SphereCollider>().radius = 0.5f;
        root.AddComponent<Rigidbody>();
        var body = GameObject.Create("body", root.transform);
        var bar = GameObject.Create("bar", root.transform, new Vector3(0, 2, 0), true);
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var fill = GameObject.Create("fill", bar.transform, default, true).AddComponent<Image>();
        var hits = new ParticleEffect[2];
        for (int i = 0; i < 2; i++) hits[i] = GameObject.Create("hit", root.transform).AddComponent<ParticleEffect>();
        var pops = new List<GameObject>();
        for (int i = 0; i < 3; i++) { var p = GameObject.Create("pop", root.transform); p.SetActive(false); pops.Add(p); }
        var arrows = new List<Arrow>();
        if (type == animal_type.human)
            for (int i = 0; i < 3; i++)
            {
                var ar = GameObject.Create("arrow", root.transform);
                var c = ar.AddComponent<SphereCollider>(); c.radius = 0.3f; c.isTrigger = true;
                ar.AddComponent<Rigidbody>().isKinematic = true;
                arrows.Add(ar.AddComponent<Arrow>());
                ar.SetActive(false);
            }
        if (tag == "ally")
        {
            var a = root.AddComponent<Ally>();
            a.animalType = type; a.body = body.transform; a.hp_fill = fill; a.atk_pars = hits; a.combat_fxs = pops; a.throw_objects = arrows.ToArray();
        }
        else
        {
            var e = root.AddComponent<Enemy>();
            e.animalType = type; e.body = body.transform; e.hp_fill = fill; e.atk_pars = hits; e.combat_fxs = pops; e.throw_objects = arrows.ToArray();
            var texts = new Text[4];
            for (int i = 0; i < texts.Length; i++)
            {
                texts[i] = GameObject.Create("coin", bar.transform, default, true).AddComponent<Text>();
                GameObject.Create("shadow", texts[i].transform, default, true).AddComponent<Text>();
                texts[i].gameObject.SetActive(false);
            }
            e.txt_moneys = texts;
        }
        return root;
    }).Instantiate();
}

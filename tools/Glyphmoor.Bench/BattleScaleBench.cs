using System.Diagnostics;
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>
/// <c>battle-scale</c>: how the battle frame grows with the size of the fight. N fighters, half on each
/// side (two melee units to one thrower, tiers mixed), stand in wide blocks on their own halves of the
/// field, with hit points enough that nobody falls; after six game seconds the armies have met and the
/// frame is timed, drawn (as a window runs) and unseen (as the bot runs), best of three rounds. Prints µs
/// per frame, µs per fighter, and the growth from one size to the next against N and N log N.
/// </summary>
public static class BattleScaleBench
{
    /// <summary>Also time the physics step and the target scans alone.</summary>
    public static bool Split;

    public static readonly int[] Sizes = { 10, 30, 100, 300, 1000, 3000 };

    public static void Run(int[] sizes)
    {
        Console.WriteLine("fighters | drawn µs/frame | µs/fighter | unseen µs/frame | floor µs | drawn/floor | tests-only floor µs | drawn/tests-only | growth vs previous (N, N log N) | the floor against the game's step");
        double prevDrawn = 0;
        int prevN = 0;
        foreach (int n in sizes)
        {
            var r = Measure(n);
            string growth = prevN == 0 ? "" :
                $"{r.Drawn / prevDrawn:F1} × (N {(double)n / prevN:F1} ×, N log N {n * Math.Log(n) / (prevN * Math.Log(prevN)):F1} ×)";
            Console.WriteLine($"{n,8} | {r.Drawn,14:F1} | {r.Drawn / n,10:F3} | {r.Unseen,15:F1} | {r.Floor,8:F1} | {r.Drawn / r.Floor,11:F2} | {r.TestsOnly,19:F1} | {r.Drawn / r.TestsOnly,16:F2} | {growth} | {r.Check}");
            prevDrawn = r.Drawn;
            prevN = n;
        }
    }

    public readonly record struct Reading(double Drawn, double Unseen, double Floor, double TestsOnly, string Check);

    public static Reading Measure(int fighters)
    {
        AppRun.Reset();
        Prefs.Store = new MemoryKeyValueStore();
        Rand.Init(5);
        Build(fighters);
        for (int i = 0; i < 60 * 6; i++) World.Tick(BattleFrameBench.Step);
        var floor = BareField.Capture();
        string check = floor.Check() is { } differs ? "differs: " + differs : "the same " + floor.Checked();
        // Enough frames for a tenth of a second or so at each size, so the clock's grain does not show.
        int frames = Math.Clamp(200_000 / fighters, 20, 5000);
        double drawn = double.MaxValue, unseen = double.MaxValue, bare = double.MaxValue, testsOnly = double.MaxValue;
        int sink = 0;
        // Past the JIT's tiers before anything is timed (the first size would be timed half compiled otherwise).
        // The runtime counts calls only once it has compiled nothing new for a while, so the floor is warmed
        // twice with a pause between.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 200) World.Tick(BattleFrameBench.Step);
        for (int pass = 0; pass < 2; pass++)
        {
            warm.Restart();
            while (warm.ElapsedMilliseconds < 250) sink += floor.Frame() + floor.TestsOnlyFrame();
            Thread.Sleep(200);
        }
        for (int round = 0; round < 3; round++)
        {
            EngineRun.Unseen = false;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) World.Tick(BattleFrameBench.Step);
            drawn = Math.Min(drawn, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            EngineRun.Unseen = true;
            sw.Restart();
            for (int i = 0; i < frames; i++) World.Tick(BattleFrameBench.Step);
            unseen = Math.Min(unseen, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            EngineRun.Unseen = false;
            sw.Restart();
            for (int i = 0; i < frames; i++) sink += floor.Frame();
            bare = Math.Min(bare, sw.Elapsed.TotalMilliseconds * 1000 / frames);
            sw.Restart();
            for (int i = 0; i < frames; i++) sink += floor.TestsOnlyFrame();
            testsOnly = Math.Min(testsOnly, sw.Elapsed.TotalMilliseconds * 1000 / frames);
        }
        GC.KeepAlive(sink);
        if (Split)
        {
            var ticks = Physics.phaseTicks = new long[5];
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Physics.Step();
            double physics = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            Physics.phaseTicks = null;
            double Phase(int k) => ticks[k] * 1e6 / Stopwatch.Frequency / Math.Max(1, ticks[4]);
            var lcs = LevelControl.instance!;
            sw.Restart();
            int found = 0;
            for (int i = 0; i < frames; i++)
            {
                foreach (var a in lcs.allies) if (a.getNearestEnemy() != null) found++;
                foreach (var e in lcs.enemies) if (e.AllyGetAllyNearest() != null) found++;
            }
            double scans = sw.Elapsed.TotalMilliseconds * 1000 / frames;
            Console.WriteLine($"  {fighters}: physics step {physics:F1} µs (snapshot and move {Phase(0):F1}, separation {Phase(1):F1}, contact search {Phase(2):F1}, " +
                              $"callbacks {Phase(3):F1}), every unit's target scan once {scans:F1} µs, the rest of the drawn frame {drawn - physics - scans:F1} µs " +
                              $"({Physics.All.Count} colliders, {Physics.ActivePairCount} contacts, {found % 2})");
            var inFrames = BattleFrameBench.PhasesInFrames(frames);
            var parts = floor.Parts(frames);
            Console.WriteLine($"  {fighters}: the game's step in drawn frames: snapshot and move {inFrames[0]:F1}, separation {inFrames[1]:F1}, contact search {inFrames[2]:F1}, " +
                              $"callbacks {inFrames[3]:F1} µs; the floor's parts alone: target scans {parts.Targets:F1}, the move and the pushes {parts.Separation:F1}, contacts {parts.Contacts:F1} µs");
        }
        AppRun.Reset();
        EngineRun.Unseen = false;
        return new Reading(drawn, unseen, bare, testsOnly, check);
    }

    /// <summary>
    /// The same fight of <paramref name="fighters"/> twice, once through the broad phases and once over
    /// every pair (the reference), <paramref name="frames"/> frames from the start: the first frame where
    /// any unit stands elsewhere or the step tracks another number of contacts, or null when none does.
    /// </summary>
    public static string? Reference(int fighters, int frames)
    {
        var runs = new List<(Vector3[] at, int contacts)>[2];
        for (int run = 0; run < 2; run++)
        {
            AppRun.Reset();
            Prefs.Store = new MemoryKeyValueStore();
            Rand.Init(5);
            Build(fighters);
            Physics.pairSearch = run == 0 ? PairSearch.Broad : PairSearch.EveryPair;
            var lc = LevelControl.instance!;
            var seen = new List<(Vector3[], int)>();
            for (int f = 0; f < frames; f++)
            {
                World.Tick(BattleFrameBench.Step);
                seen.Add((lc.allies.Select(a => a.transform.position).Concat(lc.enemies.Select(e => e.transform.position)).ToArray(), Physics.ActivePairCount));
            }
            runs[run] = seen;
            AppRun.Reset();
        }
        for (int f = 0; f < frames; f++)
        {
            var (quick, quickContacts) = runs[0][f];
            var (plain, plainContacts) = runs[1][f];
            if (quickContacts != plainContacts) return $"frame {f}: {quickContacts} contacts against {plainContacts} over every pair";
            for (int i = 0; i < quick.Length; i++)
                if (quick[i] != plain[i]) return $"frame {f}: unit {i} at {quick[i]}, over every pair at {plain[i]}";
        }
        return null;
    }

    /// <summary>The two armies in blocks as wide as they are deep, each on its own half, facing each other across the trap strip.</summary>
    public static void Build(int fighters)
    {
        var lc = BattleFrameBench.Stage();
        var stats = ContentTables.Stats;
        int perSide = Math.Max(1, fighters / 2);
        int columns = Math.Max(5, (int)MathF.Ceiling(MathF.Sqrt(perSide * 1.5f)));
        float pitchX = BoardLayout.CellPitchX * 0.8f, pitchZ = BoardLayout.CellPitchZ * 0.8f;
        var front = BoardLayout.Cell(2);
        for (int i = 0; i < perSide; i++)
        {
            var kind = i % 3 == 2 ? animal_type.human : animal_type.animal;
            int tier = Tier(kind, i % 8);
            var at = new Vector3((i % columns - (columns - 1) * 0.5f) * pitchX, front.Y, front.Z - (i / columns) * pitchZ);
            var a = UnitTemplates.Get(false, kind, tier).Instantiate(at, Quaternion.Identity).GetComponent<Ally>()!;
            a.SetData(stats.getData(kind, (evolution)tier) with { hp = 1_000_000_000 }, false);
        }
        var pool = GameObject.Create("enemy_pool", GameObject.Create("board", null).transform);
        var first = BoardLayout.EnemySlot(0);
        for (int i = 0; i < perSide; i++)
        {
            var kind = i % 3 == 2 ? animal_type.human : animal_type.animal;
            int tier = Tier(kind, i % 8);
            var e = UnitTemplates.Get(true, kind, tier).Instantiate(pool.transform).GetComponent<Enemy>()!;
            e.transform.position = new Vector3((i % columns - (columns - 1) * 0.5f) * pitchX, first.Y, first.Z + (i / columns) * pitchZ);
            e.SetData(stats.getData(kind, (evolution)tier) with { hp = 1_000_000_000 });
        }
        World.Tick(BattleFrameBench.Step);
        World.Tick(BattleFrameBench.Step);
        lc.StartBattle();
    }

    /// <summary>Throwing tiers for ranged units (long hands have their own cases), as the battle frame bench picks them.</summary>
    private static int Tier(animal_type kind, int tier) => kind == animal_type.human && FighterModel.IsLongHand(tier) ? tier + 1 : tier;
}

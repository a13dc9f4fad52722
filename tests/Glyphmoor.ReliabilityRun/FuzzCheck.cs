using System.Globalization;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.ReliabilityRun;

/// <summary>
/// One generated save against the real game: load the level on it, then open and close every popup the
/// hub has. Nothing may throw, and what was valid in the save must still be there afterwards.
/// </summary>
public static class FuzzCheck
{
    /// <summary>Every problem found (empty when the game coped).</summary>
    public static List<string> Play(FuzzSave save)
    {
        var problems = new List<string>();
        AppRun.Reset();
        World.RethrowExceptions = true;
        var store = new MemoryKeyValueStore();
        save.WriteTo(store);
        var host = new GameHost(new GameHostOptions { Store = store });
        // A damaged save is expected to be reported; the lines would only drown the output.
        var sink = Log.Sink;
        Log.Sink = null;
        try
        {
            host.Start();
            UrlOpener.Launcher = new SoakRun.NoLauncher();
            // The splash's wait is the same for every case; step it coarsely.
            host.FixedStep = 0.25f;
            if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10)) { problems.Add("the game scene did not open"); return problems; }
            host.FixedStep = 1f / 30f;
            if (!host.RunUntil(() => LevelControl.instance is { cur_level: > 0 }, 5)) { problems.Add("the level did not load"); return problems; }
            host.Step(4);
            var lc = LevelControl.instance!;
            CheckKept(save, store, lc, problems);

            var ui = UIController.instace;
            if (ui == null) { problems.Add("no hub"); return problems; }
            foreach (var f in typeof(UIController).GetFields())
            {
                if (f.GetValue(ui) is not Popup p || !p) continue;
                p.Show(p.GallerySample());
                host.Step(6);
                p.Hide();
                host.Step(3);
            }
            host.StepSeconds(1f);
        }
        catch (Exception e)
        {
            problems.Add("threw " + e.GetType().Name + ": " + e.Message + " at " + e.StackTrace?.Split('\n').FirstOrDefault(l => l.Contains("Glyphmoor"))?.Trim());
        }
        finally
        {
            Log.Sink = sink;
            World.RethrowExceptions = false;
            host.Dispose();
            AppRun.Reset();
        }
        return problems;
    }

    private static void CheckKept(FuzzSave save, IKeyValueStore store, LevelControl lc, List<string> problems)
    {
        int levels = lc.level_data.levels.Count;
        // Values the loader promises to mend must read sound once the level is up.
        foreach (var f in SaveInvariants.Check(store, levels, save[SavedProgress.LevelUnlockKey].Int ?? -1).Where(f => !f.StartsWith("key_count") && !f.StartsWith("ads_count") && !f.StartsWith("long_coin")))
            problems.Add("after loading: " + f);

        if (save[SavedProgress.LevelUnlockKey].Int is int level && level >= 0 && level < levels && store.GetInt(SavedProgress.LevelUnlockKey, 0) != level)
            problems.Add($"a valid level_unlock {level} became {store.GetInt(SavedProgress.LevelUnlockKey, 0)}");

        if (save[SavedProgress.CoinKey].Text is string coin && long.TryParse(coin, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c) && c >= 0
            && store.GetInt(SavedProgress.LevelUnlockKey, 0) > 0 && SavedProgress.long_coin != c)
            problems.Add($"a valid balance {c} became {SavedProgress.long_coin}");

        if (save[SavedProgress.TeamKey].Text is string team && team.Length > 0)
        {
            var kept = SaveRepair.ReadTeam(team).record.positions;
            var live = lc.allies.Where(a => a && !a.IsDestroyed).Select(a => (a.animalType, a.evolution, Array.IndexOf(lc.grid.grids, a.grid))).ToHashSet();
            foreach (var p in kept)
                if (!live.Contains((p.type, p.evolution, p.index_pos))) problems.Add($"valid unit {p.type}/{p.evolution} on cell {p.index_pos} is not on the board");
        }

        if (save[SavedProgress.TrapKey].Text is string traps && traps.Length > 0)
        {
            var kept = SaveRepair.ReadTraps(traps).record.levels;
            var now = lc.currentTrap?.levels ?? new List<int>();
            if (!kept.SequenceEqual(now)) problems.Add($"valid traps [{string.Join(",", kept)}] loaded as [{string.Join(",", now)}]");
        }

        // A consent answer on record is the player's: loading never asks again or flips it.
        foreach (var key in new[] { "rate_gdpr", "rate_gdpr_value" })
            if (save[key].Int is int answer && answer is 0 or 1 && store.GetInt(key, 0) != answer)
                problems.Add($"the stored {key} {answer} became {store.GetInt(key, 0)}");

        if (save["key_count"].Int is int keys && keys is >= 0 and <= 3 && store.GetInt("key_count", 0) != keys)
            problems.Add($"a valid key count {keys} became {store.GetInt("key_count", 0)}");
    }
}

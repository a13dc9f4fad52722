using System.Globalization;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// What must hold for a save at any moment the game could stop: after a kill, after a level, after any
/// sequence of taps. Each check reads the store directly (not through the game's forgiving readers), so
/// a value the readers would quietly mend still counts as a fault here.
/// </summary>
public static class SaveInvariants
{
    /// <summary>
    /// Every broken rule as one line; empty when the save is sound. <paramref name="levelBefore"/> is the
    /// level index the save held when last checked (or -1): the level never goes back.
    /// </summary>
    public static List<string> Check(IKeyValueStore store, int levelCount, int levelBefore = -1)
    {
        var faults = new List<string>();

        int level = store.GetInt(SavedProgress.LevelUnlockKey, 0);
        // A level past the table may have come with the save (a shorter table now); the game never puts one there.
        if (level < 0 || (levelCount > 0 && level >= levelCount && level > levelBefore)) faults.Add($"level_unlock {level} outside 0..{levelCount - 1}");
        if (level < levelBefore) faults.Add($"level_unlock went back from {levelBefore} to {level}");

        if (store.HasKey(SavedProgress.CoinKey))
        {
            var coin = store.GetString(SavedProgress.CoinKey, "");
            if (!long.TryParse(coin, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c)) faults.Add($"long_coin '{Short(coin)}' is not a number");
            else if (c < 0) faults.Add($"long_coin {c} is negative");
        }

        var team = store.GetString(SavedProgress.TeamKey, "");
        if (team.Length > 0)
        {
            var read = SaveRepair.ReadTeam(team);
            if (read.repaired) faults.Add($"current_team unsound ({string.Join("; ", read.problems)}): {Short(team)}");
            var cells = read.record.positions.Select(p => p.index_pos).ToList();
            if (cells.Count != cells.Distinct().Count()) faults.Add("current_team has two units on one cell");
        }

        var traps = store.GetString(SavedProgress.TrapKey, "");
        if (traps.Length > 0)
        {
            var read = SaveRepair.ReadTraps(traps);
            if (read.repaired) faults.Add($"current_trap unsound ({string.Join("; ", read.problems)}): {Short(traps)}");
        }

        InRange(store, faults, SavedProgress.AnimalLevelKey, 1, 1, TableGenerator.Tiers);
        InRange(store, faults, SavedProgress.HumanLevelKey, 1, 1, TableGenerator.Tiers);
        InRange(store, faults, SavedProgress.AnimalSpawnCountKey, 0, 0, int.MaxValue);
        InRange(store, faults, SavedProgress.HumanSpawnCountKey, 0, 0, int.MaxValue);
        InRange(store, faults, "key_count", 0, 0, 3);
        InRange(store, faults, "ads_count", 0, 0, int.MaxValue);
        return faults;
    }

    /// <summary>The live board agrees with the saved one: same units on the same cells, one per cell.</summary>
    public static List<string> CheckBoard(LevelControl lc)
    {
        var faults = new List<string>();
        var cells = lc.grid.grids;
        var live = lc.allies.Where(a => a && !a.IsDestroyed).Select(a => (a.animalType, a.evolution, cell: Array.IndexOf(cells, a.grid))).ToList();
        if (live.Any(u => u.cell < 0)) faults.Add("a unit stands on no cell");
        if (live.Select(u => u.cell).Distinct().Count() != live.Count) faults.Add("two live units share a cell");
        var text = Prefs.GetString(SavedProgress.TeamKey, "");
        var saved = text.Length == 0 ? new List<(animal_type, evolution, int)>()
            : SaveRepair.ReadTeam(text).record.positions.Select(p => (p.type, p.evolution, p.index_pos)).ToList();
        var a = live.OrderBy(u => u.cell).Select(u => $"{u.animalType}/{u.evolution}@{u.cell}");
        var b = saved.OrderBy(u => u.Item3).Select(u => $"{u.Item1}/{u.Item2}@{u.Item3}");
        if (!a.SequenceEqual(b)) faults.Add($"board on screen [{string.Join(",", a)}] differs from the saved board [{string.Join(",", b)}]");
        return faults;
    }

    private static void InRange(IKeyValueStore store, List<string> faults, string key, int absent, int min, int max)
    {
        int v = store.GetInt(key, absent);
        if (v < min || v > max) faults.Add($"{key} {v} outside {min}..{max}");
    }

    private static string Short(string s) => s.Length <= 120 ? s : s[..120] + "…";
}

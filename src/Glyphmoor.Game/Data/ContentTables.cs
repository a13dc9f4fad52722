using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Reads the two designer tables from <c>content/unit_stats.json</c> and <c>content/levels.json</c> next
/// to the binaries, once per run (they never change while the game runs). A table that is missing,
/// unreadable or breaks the rules the game relies on is never fatal: its bad parts are dropped or the
/// generated table is used instead, with one error line.
/// </summary>
public static class ContentTables
{
    public const string StatsFile = "unit_stats.json";
    public const string LevelsFile = "levels.json";

    private static AnimalLevelData? stats;
    private static LevelData? levels;

    /// <summary>Folder the tables are read from; the content folder beside the binaries unless a test or tool sets it.</summary>
    public static string Folder { get; set; } = DefaultFolder;

    /// <summary>
    /// The content folder beside the binaries, or, inside a macOS app bundle (binaries in Contents/MacOS), the
    /// one in Contents/Resources.
    /// </summary>
    public static string DefaultFolder => ContentFolderFor(AppContext.BaseDirectory);

    internal static string ContentFolderFor(string binaries)
    {
        var beside = Path.Combine(binaries, "content");
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(binaries, "..", "Resources", "content"));
        return Directory.Exists(bundled) ? bundled : beside;
    }

    public static AnimalLevelData Stats
    {
        get
        {
            if (stats == null)
            {
                var early = Volatile.Read(ref readAhead);
                if (early != null && early.folder == Folder && early.TakeStats() is { } s) stats = s;
                else stats = LoadStats(Path.Combine(Folder, StatsFile));
            }
            return stats;
        }
    }

    public static LevelData Levels
    {
        get
        {
            if (levels == null)
            {
                var s = Stats;
                var early = Volatile.Read(ref readAhead);
                // Taken only when it was checked against the very stat table the game uses.
                if (early != null && early.folder == Folder && early.TakeLevels(s) is { } l) levels = l;
                else levels = LoadLevels(Path.Combine(Folder, LevelsFile), s, BoardLayout.EnemySlotCount);
                levels.AnimalLevelData = s;
            }
            return levels;
        }
    }

    /// <summary>Forgets the loaded tables, so the next read loads them again (tools and tests).</summary>
    public static void Reload() { stats = null; levels = null; Volatile.Write(ref readAhead, null); }

    /// <summary>
    /// Loads both tables on the calling thread (a worker, while the splash waits) for the game's thread
    /// to take on its first read, instead of reading and parsing them in the frame that opens the game
    /// scene. What the load would have reported is held back and reported by the game's thread when it
    /// takes the table, as if it had loaded it then; a table the game reads before this is done it loads
    /// itself, as before. Touches nothing the game reads until it is complete; never throws.
    /// </summary>
    public static void ReadAhead()
    {
        try
        {
            var folder = Folder;
            var statErrors = new List<string>();
            var s = LoadStats(Path.Combine(folder, StatsFile), statErrors.Add);
            var levelErrors = new List<string>();
            var l = LoadLevels(Path.Combine(folder, LevelsFile), s, BoardLayout.EnemySlotCount, levelErrors.Add);
            Volatile.Write(ref readAhead, new EarlyTables(folder, s, statErrors, l, levelErrors));
        }
        catch (Exception)
        {
            // Whatever went wrong goes wrong again, and is reported, when the game loads the tables itself.
        }
    }

    private static EarlyTables? readAhead;

    /// <summary>Tables loaded by <see cref="ReadAhead"/>, each taken at most once, by the game's thread.</summary>
    private sealed class EarlyTables(string folder, AnimalLevelData stats, List<string> statErrors, LevelData levels, List<string> levelErrors)
    {
        public readonly string folder = folder;
        private AnimalLevelData? stats = stats;
        private LevelData? levels = levels;
        private readonly AnimalLevelData madeWith = stats;

        public AnimalLevelData? TakeStats()
        {
            var s = stats;
            stats = null;
            if (s != null) foreach (var e in statErrors) Log.Error(e);
            return s;
        }

        public LevelData? TakeLevels(AnimalLevelData current)
        {
            var l = levels;
            levels = null;
            if (l == null || !ReferenceEquals(current, madeWith)) return null;
            foreach (var e in levelErrors) Log.Error(e);
            return l;
        }
    }

    public static AnimalLevelData LoadStats(string path) => LoadStats(path, Log.Error);

    private static AnimalLevelData LoadStats(string path, Action<string> report)
    {
        if (!TryRead(path, out var text, report)) return TableGenerator.Stats();
        if (!PlainJson.TryFromJson(text, GameJson.Stats, out var data, out var error))
        {
            report($"stat table {path} is unreadable ({error}); using the built-in table");
            return TableGenerator.Stats();
        }
        var problem = StatsProblem(data!);
        if (problem != null)
        {
            report($"stat table {path}: {problem}; using the built-in table");
            return TableGenerator.Stats();
        }
        return data!;
    }

    /// <summary>Why a stat table cannot be used, or null when it can.</summary>
    public static string? StatsProblem(AnimalLevelData data)
    {
        foreach (var (name, list) in new[] { ("human_levels", data.human_levels), ("animal_levels", data.animal_levels) })
        {
            if (list == null || list.Count < TableGenerator.Tiers) return $"{name} has fewer than {TableGenerator.Tiers} tiers";
            for (int i = 0; i < list.Count; i++)
                if (list[i] == null || list[i].hp <= 0 || list[i].damage < 0) return $"{name}[{i}] has no hp or a negative damage";
        }
        return null;
    }

    public static LevelData LoadLevels(string path, AnimalLevelData stats, int enemySlots) => LoadLevels(path, stats, enemySlots, Log.Error);

    private static LevelData LoadLevels(string path, AnimalLevelData stats, int enemySlots, Action<string> report)
    {
        if (!TryRead(path, out var text, report)) return TableGenerator.Levels(stats, enemySlots);
        if (!PlainJson.TryFromJson(text, GameJson.Levels, out var data, out var error) || data!.levels == null || data.levels.Count == 0)
        {
            report($"level table {path} is unreadable or empty ({(error == "" ? "no levels" : error)}); using the built-in table");
            return TableGenerator.Levels(stats, enemySlots);
        }
        var fixes = Sanitize(data, enemySlots, stats);
        if (fixes.Count > 0) report($"level table {path}: {string.Join("; ", fixes)}");
        return data;
    }

    /// <summary>
    /// Makes every level safe to place: enemies of an unknown kind or a tier without a template are
    /// dropped, and a level never lists more enemies than the map has slots. A level left without an enemy
    /// could never be won or lost (its fight would never end): the built-in level of that number takes its
    /// place. Returns what was changed.
    /// </summary>
    public static List<string> Sanitize(LevelData data, int enemySlots, AnimalLevelData? stats = null)
    {
        var fixes = new List<string>();
        LevelData? builtIn = null;
        for (int i = 0; i < data.levels.Count; i++)
        {
            var lv = data.levels[i] ??= new level { name = $"Level {i + 1}" };
            lv.enemies ??= new List<enemy_data>();
            int before = lv.enemies.Count;
            lv.enemies.RemoveAll(e => e == null || (int)e.animal_type is not (0 or 1) || (int)e.evolution is < 0 or >= TableGenerator.Tiers);
            if (lv.enemies.Count != before) fixes.Add($"level {i + 1}: dropped {before - lv.enemies.Count} enemies of unknown kind or tier");
            if (lv.enemies.Count > enemySlots)
            {
                fixes.Add($"level {i + 1}: {lv.enemies.Count} enemies for {enemySlots} slots, kept the first {enemySlots}");
                lv.enemies.RemoveRange(enemySlots, lv.enemies.Count - enemySlots);
            }
            if (lv.enemies.Count == 0)
            {
                List<enemy_data> replacement;
                if (stats != null)
                {
                    builtIn ??= TableGenerator.Levels(stats, enemySlots);
                    replacement = builtIn.levels[Math.Min(i, builtIn.levels.Count - 1)].enemies.Select(e => new enemy_data(e.animal_type, e.evolution)).ToList();
                }
                else replacement = new List<enemy_data> { new(animal_type.animal, evolution.e1) };
                lv.enemies = replacement;
                fixes.Add($"level {i + 1}: no playable enemy, the built-in level {i + 1} is played instead");
            }
        }
        return fixes;
    }

    private static bool TryRead(string path, out string text, Action<string> report)
    {
        text = "";
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            report($"table {path} cannot be read ({e.Message}); using the built-in table");
            return false;
        }
    }
}

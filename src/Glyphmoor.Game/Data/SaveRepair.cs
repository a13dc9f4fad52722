using System.Runtime.CompilerServices;
using System.Text.Json;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Reads the saved board and traps so that a damaged save never stops the game and never costs more
/// than the damaged part: every valid entry is kept, the rest is dropped or clamped, and the caller
/// writes the repaired record back with one error line. The game itself only ever writes text that
/// reads back unchanged here.
/// </summary>
public static partial class SaveRepair
{
    /// <summary>One flat JSON object: a board entry inside a text whose whole no longer parses.</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\{[^{}]*\}")]
    private static partial System.Text.RegularExpressions.Regex EntryPattern();

    /// <summary>The flat objects in a broken text, in order.</summary>
    /// <remarks>
    /// Apart from <see cref="ReadTeam"/> and never inlined: the board is read on every load, and the
    /// optimising recompile of a method that names the regular expression loads the expression library's
    /// types (some 0.5 MiB of it resident) even though a sound save never reaches this.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<string> WholeObjects(string text)
    {
        var found = new List<string>();
        foreach (System.Text.RegularExpressions.Match m in EntryPattern().Matches(text)) found.Add(m.Value);
        return found;
    }

    public const int CellCount = 15;
    public const int MaxTraps = 15;
    public const int MaxTrapLevel = 6;

    /// <summary>What a read found: the record, and what had to be mended (empty when the text was sound).</summary>
    public readonly record struct Result<T>(T record, List<string> problems)
    {
        public bool repaired => problems.Count > 0;
    }

    /// <summary>
    /// The board in <paramref name="text"/> (which must not be empty: an empty text means nothing was
    /// saved). Entries with an unknown kind, a tier outside e1..e15, a cell outside 0..14, a cell already
    /// taken by an earlier entry, or missing keys are dropped; the rest keep their order.
    /// </summary>
    public static Result<current_team> ReadTeam(string text)
    {
        var problems = new List<string>();
        var team = new current_team();
        return AsWritten.TryTeam(text, team, problems) ? new(team, problems) : ReadTeamThroughJson(text);
    }

    /// <summary><see cref="ReadTeam"/> through the JSON library: any text, whatever its spacing, order or damage.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static Result<current_team> ReadTeamThroughJson(string text)
    {
        var problems = new List<string>();
        var team = new current_team();
        JsonElement positions;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("positions", out positions)
                || positions.ValueKind != JsonValueKind.Array)
            {
                problems.Add("no list of positions");
                return new(team, problems);
            }
            var used = new bool[CellCount];
            int index = 0;
            foreach (var e in positions.EnumerateArray())
            {
                string? why = null;
                if (e.ValueKind != JsonValueKind.Object) why = "not an entry";
                else if (!TryInt(e, "type", out int type) || !TryInt(e, "evolution", out int tier) || !TryInt(e, "index_pos", out int cell)) why = "missing or non-integer keys";
                else why = Admit(type, tier, cell, used, team);
                if (why != null) problems.Add($"entry {index} dropped: {why}");
                index++;
            }
        }
        catch (JsonException e)
        {
            problems.Add("not JSON: " + e.Message);
            // The text is broken somewhere; every entry that still reads as a whole object is kept.
            team.positions.Clear();
            var used = new bool[CellCount];
            foreach (var entry in WholeObjects(text))
            {
                try
                {
                    using var one = JsonDocument.Parse(entry);
                    var en = one.RootElement;
                    if (TryInt(en, "type", out int type) && TryInt(en, "evolution", out int tier) && TryInt(en, "index_pos", out int cell)
                        && type is 0 or 1 && tier >= 0 && tier < TableGenerator.Tiers && cell >= 0 && cell < CellCount && !used[cell])
                    {
                        used[cell] = true;
                        team.positions.Add(new team_position((animal_type)type, (evolution)tier, cell));
                    }
                }
                catch (JsonException) { /* this entry is the broken part */ }
            }
            problems.Add($"{team.positions.Count} whole entries kept");
        }
        return new(team, problems);
    }

    /// <summary>
    /// The traps in <paramref name="text"/> (not empty). Levels below 1 or above 6 are clamped (slot i keeps
    /// its place, so nothing shifts), entries that are not numbers are dropped, at most 15 are kept.
    /// </summary>
    public static Result<current_trap> ReadTraps(string text)
    {
        var traps = new current_trap();
        return AsWritten.TryTraps(text, traps) ? new(traps, new List<string>()) : ReadTrapsThroughJson(text);
    }

    /// <summary><see cref="ReadTraps"/> through the JSON library: any text, whatever its spacing or damage.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static Result<current_trap> ReadTrapsThroughJson(string text)
    {
        var problems = new List<string>();
        var traps = new current_trap();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var levels)
                || levels.ValueKind != JsonValueKind.Array)
            {
                problems.Add("no list of levels");
                return new(traps, problems);
            }
            int index = 0;
            foreach (var e in levels.EnumerateArray())
            {
                if (traps.levels.Count == MaxTraps) { problems.Add($"only {MaxTraps} traps kept, the rest dropped"); break; }
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || double.IsNaN(d))
                    problems.Add($"entry {index} dropped: not a number");
                else
                {
                    int level = (int)Math.Clamp(Math.Truncate(d), 1, MaxTrapLevel);
                    if (level != d) problems.Add($"entry {index}: level {d} set to {level}");
                    traps.levels.Add(level);
                }
                index++;
            }
        }
        catch (JsonException e)
        {
            problems.Add("not JSON: " + e.Message);
            // Keep the levels that still read: the whole numbers inside the list, in their places.
            traps.levels.Clear();
            int open = text.IndexOf('[');
            if (open >= 0)
            {
                int close = text.IndexOf(']', open);
                var inside = text.AsSpan(open + 1, (close < 0 ? text.Length : close) - open - 1).ToString();
                foreach (var part in inside.Split(','))
                {
                    if (traps.levels.Count == MaxTraps) break;
                    if (int.TryParse(part.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int level))
                        traps.levels.Add(Math.Clamp(level, 1, MaxTrapLevel));
                }
            }
            problems.Add($"{traps.levels.Count} levels kept");
        }
        return new(traps, problems);
    }

    /// <summary>A stored level index that has a level: clamped into 0..levelCount − 1.</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int ClampLevel(int stored, int levelCount) => Math.Clamp(stored, 0, Math.Max(0, levelCount - 1));

    /// <summary>
    /// Brings the stored counters back into the ranges the game can use: the level index to at least 0, the tiers reached into 1..15, the spawn counts to at least 0. Repaired values are written
    /// back directly (a repaired level is not a level passed, so no analytics event), with one error line.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RepairProgress(int levelCount)
    {
        using var action = Prefs.BeginAction();
        var problems = new List<string>();
        void Fix(string key, int stored, int ok)
        {
            if (stored == ok) return;
            problems.Add($"{key} {stored} set to {ok}");
            Prefs.SetInt(key, ok);
        }
        // Only damage in the save is written back. A level past the end of the level table is the table's
        // doing (content can change between versions): the level is played clamped, the save keeps it.
        int level = SavedProgress.level_unlock;
        Fix(SavedProgress.LevelUnlockKey, level, Math.Max(0, level));
        if (levelCount > 0 && level >= levelCount)
            Log.Error($"saved level {(long)level + 1} is past the {levelCount} levels of the table; playing level {levelCount} and keeping the save as it is");
        int animal = SavedProgress.animal_level, human = SavedProgress.human_level;
        Fix(SavedProgress.AnimalLevelKey, animal, Math.Clamp(animal, 1, TableGenerator.Tiers));
        Fix(SavedProgress.HumanLevelKey, human, Math.Clamp(human, 1, TableGenerator.Tiers));
        int animalCount = SavedProgress.animal_spawn_count, humanCount = SavedProgress.human_spawn_count;
        Fix(SavedProgress.AnimalSpawnCountKey, animalCount, Math.Max(0, animalCount));
        Fix(SavedProgress.HumanSpawnCountKey, humanCount, Math.Max(0, humanCount));
        if (problems.Count > 0) Report("progress", problems);
    }

    /// <summary>Puts one board entry on its cell, or says why it is dropped (the cell stays free then).</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static string? Admit(int type, int tier, int cell, bool[] used, current_team team)
    {
        if (type is not (0 or 1)) return $"unknown kind {type}";
        if (tier is < 0 or >= TableGenerator.Tiers) return $"tier {tier} outside 0..14";
        if (cell is < 0 or >= CellCount) return $"cell {cell} outside 0..14";
        if (used[cell]) return $"cell {cell} already taken";
        used[cell] = true;
        team.positions.Add(new team_position((animal_type)type, (evolution)tier, cell));
        return null;
    }

    /// <summary>
    /// The board and the traps exactly as the game writes them, read without the JSON library. Every load
    /// reads both; through the library that is a parse of its own, whose code (the document, the reader,
    /// the text conversions) the runtime compiles twice more once enough loads have called it: some
    /// hundred methods, and the memory that stays with them. Anything else, a space, another key order,
    /// a sign, a leading zero, a trap level out of range, is left to the JSON path, so both read every
    /// text they take alike. Compiled once, quickly: it runs once per scene load (see SceneManager.LoadScene).
    /// </summary>
    private static class AsWritten
    {
        private const string TeamHead = "{\"positions\":[", TrapsHead = "{\"levels\":[", Tail = "]}";

        [MethodImpl(MethodImplOptions.NoOptimization)]
        public static bool TryTeam(string text, current_team team, List<string> problems)
        {
            var s = text.AsSpan();
            if (!s.StartsWith(TeamHead.AsSpan()) || !s.EndsWith(Tail.AsSpan())) return false;
            s = s[TeamHead.Length..^Tail.Length];
            var entries = new List<(int type, int tier, int cell)>(CellCount);
            while (!s.IsEmpty)
            {
                if (entries.Count > 0 && !Skip(ref s, ",")) return false;
                if (!Skip(ref s, "{\"type\":") || !Number(ref s, out int type) || !Skip(ref s, ",\"evolution\":") || !Number(ref s, out int tier)
                    || !Skip(ref s, ",\"index_pos\":") || !Number(ref s, out int cell) || !Skip(ref s, "}")) return false;
                entries.Add((type, tier, cell));
            }
            var used = new bool[CellCount];
            for (int i = 0; i < entries.Count; i++)
                if (Admit(entries[i].type, entries[i].tier, entries[i].cell, used, team) is string why) problems.Add($"entry {i} dropped: {why}");
            return true;
        }

        /// <summary>Only a sound list: at most <see cref="MaxTraps"/> levels, each within 1..<see cref="MaxTrapLevel"/>.</summary>
        [MethodImpl(MethodImplOptions.NoOptimization)]
        public static bool TryTraps(string text, current_trap traps)
        {
            var s = text.AsSpan();
            if (!s.StartsWith(TrapsHead.AsSpan()) || !s.EndsWith(Tail.AsSpan())) return false;
            s = s[TrapsHead.Length..^Tail.Length];
            while (!s.IsEmpty)
            {
                if (traps.levels.Count > 0 && !Skip(ref s, ",")) return false;
                if (!Number(ref s, out int level) || level is < 1 or > MaxTrapLevel || traps.levels.Count == MaxTraps) return false;
                traps.levels.Add(level);
            }
            return true;
        }

        [MethodImpl(MethodImplOptions.NoOptimization)]
        private static bool Skip(ref ReadOnlySpan<char> s, string what)
        {
            if (!s.StartsWith(what.AsSpan())) return false;
            s = s[what.Length..];
            return true;
        }

        /// <summary>A whole number of one to nine digits, as JSON writes it (no sign, no leading zero).</summary>
        [MethodImpl(MethodImplOptions.NoOptimization)]
        private static bool Number(ref ReadOnlySpan<char> s, out int value)
        {
            value = 0;
            int n = 0;
            while (n < s.Length && char.IsAsciiDigit(s[n])) n++;
            if (n is 0 or > 9 || (n > 1 && s[0] == '0')) return false;
            for (int i = 0; i < n; i++) value = value * 10 + (s[i] - '0');
            s = s[n..];
            return true;
        }
    }

    private static bool TryInt(JsonElement e, string key, out int value)
    {
        value = 0;
        return e.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out value);
    }

    /// <summary>
    /// One error line for everything a read mended, with the text as it was stored (escaped, clipped), so
    /// that what the repair dropped can still be seen after the repaired text replaces it.
    /// </summary>
    public static void Report(string what, IReadOnlyList<string> problems, string? original = null)
        => Log.Error($"saved {what} was damaged and has been repaired: {string.Join("; ", problems)}"
                     + (original == null ? "" : "; it was: " + LogText.Quote(original, 2000)));
}

/*
 * Builds random saves in which sound, nearly right and broken values are mixed. Small integer and
 * text generators feed those for the board, traps and coins; a wrapper may then swap a value for
 * the other kind or leave it out, and Save draws one Stored per key for Build to collect. The
 * resulting FuzzSave fills a store through WriteTo, and FuzzCheck later asks the same object what
 * was valid before loading. Randomness comes from FsCheck alone, so reordering draws or changing
 * weights changes which save a given seed yields.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.ReliabilityRun;

/// <summary>One stored value as a damaged save might hold it: an integer, a text, or nothing.</summary>
public readonly record struct Stored(int? Int, string? Text)
{
    /// <summary>
    /// The quotes keep the text "1" apart from the integer 1 in a failure message; a value with
    /// neither part prints as absent.
    /// </summary>
    public override string ToString() => Int is int i ? i.ToString(CultureInfo.InvariantCulture) : Text is string t ? "\"" + t + "\"" : "absent";
}

/// <summary>A whole save, key by key, as generated.</summary>
public sealed class FuzzSave
{
    /// <summary>
    /// Ordinal sorting makes the order of writing and printing depend on the key names alone, not
    /// on culture or on the order of generation.
    /// </summary>
    public readonly SortedDictionary<string, Stored> Values = new(StringComparer.Ordinal);

    /// <summary>
    /// Keys without a value are not touched and nothing is cleared, so the store should start empty
    /// if absent keys are to be absent there.
    /// </summary>
    public void WriteTo(IKeyValueStore store)
    {
        foreach (var (key, v) in Values)
        {
            if (v.Int is int i) store.SetInt(key, i);
            else if (v.Text is string t) store.SetString(key, t);
        }
    }

    /// <summary>
    /// A key that was left out gives a Stored with both parts null, so a check such as "Int is int"
    /// simply fails and callers need no lookup guard.
    /// </summary>
    public Stored this[string key] => Values.TryGetValue(key, out var v) ? v : default;

    public override string ToString() => string.Join(", ", Values.Select(kv => $"{kv.Key}={kv.Value}"));
}

/// <summary>
/// Generators for every value the game reads from its save: each is usually well formed, often near
/// (out of range by one, wrong sign, a field missing, a duplicate cell, the wrong kind of value), and
/// sometimes plain garbage.
/// </summary>
public static class FuzzSaves
{
    /// <summary>
    /// Holds values on both sides of limits used below: 14 is the last board cell and tier drawn as
    /// valid, 15 the first one outside.
    /// </summary>
    private static readonly int[] EdgeInts = { int.MinValue, -1000, -2, -1, 0, 1, 2, 3, 4, 13, 14, 15, 16, 31, 32, 99, 100, 101, 1000, int.MaxValue };

    /// <summary>
    /// Half of the draws (3 of 6) come from the edge list, a third from a modest range and a sixth
    /// from FsCheck's own integers.
    /// </summary>
    public static Gen<int> AnyInt => Gen.Frequency(
        (3, Gen.Elements(EdgeInts)),
        (2, Gen.Choose(-50, 200)),
        (1, ArbMap.Default.GeneratorFor<int>()));

    /// <summary>
    /// IntIn(0, 3) gives 0 to 3 in six draws of nine, -1 or 4 in two, and AnyInt in one, which may
    /// still land in range. Keep lo and hi off the ends of int, since lo - 1 and hi + 1 would
    /// overflow.
    /// </summary>
    public static Gen<int> IntIn(int lo, int hi) => Gen.Frequency((6, Gen.Choose(lo, hi)), (2, Gen.Elements(lo - 1, hi + 1)), (1, AnyInt));

    /// <summary>
    /// Fixed texts that random strings would seldom hit: cut-off or wrongly typed JSON, odd
    /// characters, and a run of 400 digits that fits no integer type.
    /// </summary>
    private static readonly string[] Junk =
    {
        "", " ", "null", "{", "}", "[]", "{}", "[", "\"", "\\", "\u0000", "\uFFFD", "é", "💥", "NaN", "-", "+", "1e309", "0x10",
        "{\"positions\":null}", "{\"positions\":{}}", "{\"levels\":null}", "{\"levels\":\"1\"}", "<xml/>", "DROP TABLE kv;", new string('9', 400),
    };

    /// <summary>
    /// FsCheck may produce a null string; it becomes "" because a Stored with null text would count
    /// as absent. The last choice joins JSON tokens at random, which can come close to real save
    /// text.
    /// </summary>
    public static Gen<string> Garbage => Gen.OneOf(
        Gen.Elements(Junk),
        ArbMap.Default.GeneratorFor<string>().Select(s => s ?? ""),
        Gen.ListOf(Gen.Elements("{", "}", "[", "]", ",", ":", "\"positions\"", "\"levels\"", "\"type\"", "1", "-1", "15", "null", "true", "0.5")).Select(l => string.Concat(l)));

    /// <summary>The text may arrive as an integer instead (a key written by another version, say).</summary>
    private static Gen<Stored> TextOrWrongKind(Gen<string> text) => Gen.Frequency(
        (12, text.Select(t => new Stored(null, t))),
        (1, AnyInt.Select(i => new Stored(i, null))),
        (1, Gen.Constant(default(Stored))));

    /// <summary>
    /// Of 15 draws, 12 keep the integer, one stores a text under the integer's key and two leave
    /// the key out. Even the text "1" is the wrong kind here, since WriteTo stores it with
    /// SetString.
    /// </summary>
    private static Gen<Stored> IntOrWrongKind(Gen<int> ints) => Gen.Frequency(
        (12, ints.Select(i => new Stored(i, null))),
        (1, Gen.Elements("1", "", "x", "-5").Select(t => new Stored(null, t))),
        (2, Gen.Constant(default(Stored))));

    // ---- the board ----

    public static Gen<team_position> ValidUnit(int cell) =>
        from type in Gen.Choose(0, 1)
        from tier in Gen.Choose(0, 14)
        select new team_position((animal_type)type, (evolution)tier, cell);

    /// <summary>
    /// Units take their cells from a subset of 0 to 14, so no cell is used twice, and the subset
    /// may be empty. Shuffling keeps list order from following cell order: cells 2 and 7 may come
    /// out as a unit on 7, then one on 2.
    /// </summary>
    public static Gen<current_team> ValidTeam =>
        from cells in Gen.SubListOf(Enumerable.Range(0, 15).ToArray())
        from shuffled in Gen.Shuffle(cells.ToArray())
        from units in Gen.CollectToList(shuffled.Select(ValidUnit))
        select new current_team(units.ToList());

    /// <summary>
    /// Assembled as raw text because a team_position could not hold a missing field or a quoted
    /// number. A drop of -1 matches no index and keeps all three fields; a drop of 1 removes the
    /// tier, as in {"type":0,"index_pos":4}. Cells are drawn independently, so a list of these may
    /// repeat one.
    /// </summary>
    private static Gen<string> UnitText =>
        from type in Gen.Frequency((8, Gen.Choose(0, 1).Select(i => i.ToString(CultureInfo.InvariantCulture))), (1, Gen.Elements("2", "-1", "\"0\"", "null", "1.5")))
        from tier in Gen.Frequency((8, Gen.Choose(0, 14).Select(i => i.ToString(CultureInfo.InvariantCulture))), (1, Gen.Elements("15", "-1", "99", "1e3", "\"3\"", "null", "2147483648")))
        from cell in Gen.Frequency((8, Gen.Choose(0, 14).Select(i => i.ToString(CultureInfo.InvariantCulture))), (1, Gen.Elements("15", "-1", "100", "null", "3.0")))
        from drop in Gen.Frequency((9, Gen.Constant(-1)), (1, Gen.Choose(0, 2)))
        let fields = new[] { "\"type\":" + type, "\"evolution\":" + tier, "\"index_pos\":" + cell }.Where((_, i) => i != drop)
        select "{" + string.Join(",", fields) + "}";

    /// <summary>Board text: the game's own, one that is nearly right entry by entry, or garbage.</summary>
    public static Gen<string> TeamText => Gen.Frequency(
        (4, ValidTeam.Select(t => PlainJson.ToJson(t))),
        (4, Gen.ListOf(UnitText).Select(l => "{\"positions\":[" + string.Join(",", l) + "]}")),
        (1, ValidTeam.SelectMany(t => Gen.Choose(0, Math.Max(0, PlainJson.ToJson(t).Length - 1)).Select(n => PlainJson.ToJson(t)[..n]))),
        (1, Garbage));

    // ---- the traps ----

    public static Gen<string> TrapText => Gen.Frequency(
        (4, Gen.ListOf(Gen.Choose(1, 6)).Select(l => PlainJson.ToJson(new current_trap { levels = l.Take(15).ToList() }))),
        (4, Gen.ListOf(Gen.Frequency((6, Gen.Choose(1, 6).Select(i => i.ToString(CultureInfo.InvariantCulture))), (1, Gen.Elements("0", "7", "-1", "2.5", "null", "\"3\"", "1e10", "99999999999")))).Select(l => "{\"levels\":[" + string.Join(",", l) + "]}")),
        (1, Garbage));

    // ---- the coin balance ----

    public static Gen<string> CoinText => Gen.Frequency(
        (4, Gen.Choose(0, 1_000_000).Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (2, Gen.Elements("0", "9223372036854775807", "1099511627776", "-1", "-9223372036854775808", "9223372036854775808", " 5", "5 ", "+5", "1e5", "1,000", "1.5", "00042", "٣")),
        (1, Garbage));

    // ---- the whole save ----

    public static Gen<FuzzSave> Save =>
        from level in IntOrWrongKind(IntIn(0, 99))
        from coin in TextOrWrongKind(CoinText)
        from animal in IntOrWrongKind(IntIn(1, 15))
        from human in IntOrWrongKind(IntIn(1, 15))
        from animalCount in IntOrWrongKind(IntIn(0, 60))
        from humanCount in IntOrWrongKind(IntIn(0, 60))
        from team in TextOrWrongKind(TeamText)
        from trap in TextOrWrongKind(TrapText)
        from keys in IntOrWrongKind(IntIn(0, 3))
        from loginDay in IntOrWrongKind(IntIn(-1, 31))
        from dayCount in IntOrWrongKind(IntIn(-1, 40))
        from dayClaimed in IntOrWrongKind(IntIn(-1, 40))
        from lang in TextOrWrongKind(Gen.Frequency((4, Gen.Elements("en", "de", "ru", "pt", "ja", "zh", "fr")), (1, Gen.Elements("", "xx", "EN", "en-US", "../../etc", "all-en")), (1, Garbage)))
        from zone in IntOrWrongKind(Gen.Frequency((4, Gen.Choose(-12, 14)), (1, AnyInt)))
        from gdpr in IntOrWrongKind(IntIn(0, 1))
        from gdprValue in IntOrWrongKind(IntIn(0, 1))
        from misc in Gen.CollectToList(new[] { "sound", "music", "rate_use", "ads_count" }.Select(_ => IntOrWrongKind(IntIn(0, 1))))
        select Build(new (string, Stored)[]
        {
            (SavedProgress.LevelUnlockKey, level), (SavedProgress.CoinKey, coin), (SavedProgress.AnimalLevelKey, animal),
            (SavedProgress.HumanLevelKey, human), (SavedProgress.AnimalSpawnCountKey, animalCount), (SavedProgress.HumanSpawnCountKey, humanCount),
            (SavedProgress.TeamKey, team), (SavedProgress.TrapKey, trap), ("key_count", keys), (SavedProgress.LoginDayKey, loginDay),
            (SavedProgress.DayCountKey, dayCount), (SavedProgress.DayClaimedKey, dayClaimed), ("Notification.LanguageCode", lang),
            ("Notification.TimeZoneHours", zone), ("rate_gdpr", gdpr), ("rate_gdpr_value", gdprValue),
            ("sound", misc.ElementAt(0)), ("music", misc.ElementAt(1)), ("rate_use", misc.ElementAt(2)), ("ads_count", misc.ElementAt(3)),
        });

    /// <summary>
    /// Turns the drawn pairs into a save; a key listed twice would keep its later value.
    /// </summary>
    private static FuzzSave Build(IEnumerable<(string key, Stored value)> values)
    {
        var save = new FuzzSave();
        // Absent values are skipped, so they stay out of the printed save, while the indexer still
        // answers for their keys with an empty Stored.
        foreach (var (k, v) in values)
            if (v.Int != null || v.Text != null) save.Values[k] = v;
        return save;
    }
}

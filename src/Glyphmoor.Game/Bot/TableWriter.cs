/*
 * Turns the output of TableGenerator into two JSON files by plain string building. Write makes the
 * unit stats once and hands the same object to the stats file and to the level generator, so both
 * files belong together. StatsJson and LevelsJson touch no disk, and can be called alone to get
 * the text.
 */
using System.Globalization;
using System.Text;

namespace Glyphmoor.Game.Bot;

/// <summary>
/// Writes the generated tables in the layout of the shipped files (one entry per line), so a tuning
/// round is: change the design numbers of <see cref="TableGenerator"/>, write, simulate, compare.
/// </summary>
public static class TableWriter
{
    public static void Write(string folder)
    {
        // Creating a folder that exists does nothing, and WriteAllText replaces the files already
        // in it.
        Directory.CreateDirectory(folder);
        var stats = TableGenerator.Stats();
        File.WriteAllText(Path.Combine(folder, ContentTables.StatsFile), StatsJson(stats));
        File.WriteAllText(Path.Combine(folder, ContentTables.LevelsFile), LevelsJson(TableGenerator.Levels(stats)));
    }

    public static string StatsJson(AnimalLevelData stats)
    {
        var sb = new StringBuilder("{\n");
        void List(string name, List<dic_item> items, bool last)
        {
            sb.Append("  \"").Append(name).Append("\": [\n");
            // JSON allows no trailing comma, so the last entry gets only a line break; with 3
            // items, i = 2 fails the test 3 < 3.
            for (int i = 0; i < items.Count; i++)
                sb.Append(CultureInfo.InvariantCulture, $"    {{\"damage\":{items[i].damage},\"hp\":{items[i].hp}}}").Append(i + 1 < items.Count ? ",\n" : "\n");
            sb.Append("  ]").Append(last ? "\n" : ",\n");
        }
        List("human_levels", stats.human_levels, false);
        List("animal_levels", stats.animal_levels, true);
        return sb.Append("}\n").ToString();
    }

    public static string LevelsJson(LevelData levels)
    {
        var sb = new StringBuilder("{\n  \"levels\": [\n");
        for (int i = 0; i < levels.levels.Count; i++)
        {
            var lv = levels.levels[i];
            sb.Append("    {\"name\":\"").Append(lv.name).Append("\",\"enemies\":[");
            // Enum values go out as their integers. The doubled braces are the format string's way
            // to write one literal brace.
            sb.Append(string.Join(",", lv.enemies.Select(e => string.Format(CultureInfo.InvariantCulture, "{{\"animal_type\":{0},\"evolution\":{1}}}", (int)e.animal_type, (int)e.evolution))));
            sb.Append("]}").Append(i + 1 < levels.levels.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }
}

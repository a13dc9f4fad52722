using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glyphmoor.Game.Bot;

/// <summary>One fight at one level, from the level's load to its result screen.</summary>
public sealed class AttemptRecord
{
    public int level { get; set; }
    public int attempt { get; set; }
    public bool won { get; set; }
    /// <summary>Game seconds from FIGHT to the outcome.</summary>
    public double battle_seconds { get; set; }
    public long coins_before { get; set; }
    /// <summary>Coins the fight paid (enemy hits).</summary>
    public long coins_earned { get; set; }
    /// <summary>Coins spent on the board before the fight.</summary>
    public long coins_spent { get; set; }
    /// <summary>Coins from anything else between this load and the next (daily reward, wheel, boxes, bonuses).</summary>
    public long coins_other { get; set; }
    public int units { get; set; }
    /// <summary>The army in first-tier units: a unit of tier t counts 2^t.</summary>
    public long army_value { get; set; }
    /// <summary>Σ √(hp × damage) of the army and of the enemies, the measure the level table is built on.</summary>
    public double army_power { get; set; }
    public double enemy_power { get; set; }
    public int traps { get; set; }
    public int enemies { get; set; }
    public int allies_left { get; set; }
    public int ads_watched { get; set; }
    /// <summary>The fight never ended and was given up (a fault of the game, listed in the report).</summary>
    public bool stalled { get; set; }
}

/// <summary>Everything about one level: its attempts summed up.</summary>
public sealed class LevelRecord
{
    public int level { get; set; }
    public int attempts { get; set; }
    public int wins { get; set; }
    /// <summary>Attempts whose fight never ended (given up; a fault of the game).</summary>
    public int stalled { get; set; }
    public long coins_earned { get; set; }
    public long coins_spent { get; set; }
    public long coins_other { get; set; }
    public double battle_seconds_min { get; set; }
    public double battle_seconds_max { get; set; }
    public double battle_seconds_mean { get; set; }
    /// <summary>Army value and power at the winning attempt (or the last one).</summary>
    public long army_value { get; set; }
    public double army_power { get; set; }
    public double enemy_power { get; set; }
    public long balance_after { get; set; }
}

public sealed class SimulationSummary
{
    public int levels_requested { get; set; }
    public int levels_won { get; set; }
    public int attempts { get; set; }
    public int max_attempts { get; set; }
    public int max_attempts_level { get; set; }
    public int stalled { get; set; }
    public double battle_seconds_min { get; set; }
    public double battle_seconds_max { get; set; }
    public double battle_seconds_mean { get; set; }
    public double game_seconds { get; set; }
    public long frames { get; set; }
    public long coins_earned { get; set; }
    public long coins_spent { get; set; }
    public int ads_watched { get; set; }
    /// <summary>Why the run stopped early, or empty.</summary>
    public string stopped { get; set; } = "";
}

/// <summary>The outcome of a simulated run; its JSON depends only on the seed, the policy and the tables.</summary>
public sealed class SimulationReport
{
    public int seed { get; set; }
    public string policy { get; set; } = "";
    public SimulationSummary summary { get; set; } = new();
    public List<LevelRecord> levels { get; set; } = new();
    public List<AttemptRecord> attempt_log { get; set; } = new();
    /// <summary>Faults of the game the bot ran into.</summary>
    public List<string> faults { get; set; } = new();

    public string ToJson() => JsonSerializer.Serialize(this, GameJson.SimulationReport) + "\n";

    public static SimulationReport FromJson(string text) =>
        JsonSerializer.Deserialize(text, GameJson.SimulationReport) ?? throw new JsonException("empty report");

    /// <summary>Builds the per-level lines and the summary from the attempt log.</summary>
    public void Summarise(int levelsRequested, double gameSeconds, long frames, string stopped)
    {
        levels.Clear();
        foreach (var group in attempt_log.GroupBy(a => a.level).OrderBy(g => g.Key))
        {
            var list = group.ToList();
            var key = list.FirstOrDefault(a => a.won) ?? list[^1];
            var fought = list.Where(a => a.battle_seconds > 0).Select(a => a.battle_seconds).DefaultIfEmpty(0).ToList();
            levels.Add(new LevelRecord
            {
                level = group.Key,
                attempts = list.Count,
                wins = list.Count(a => a.won),
                stalled = list.Count(a => a.stalled),
                coins_earned = list.Sum(a => a.coins_earned),
                coins_spent = list.Sum(a => a.coins_spent),
                coins_other = list.Sum(a => a.coins_other),
                battle_seconds_min = Round(fought.Min()),
                battle_seconds_max = Round(fought.Max()),
                battle_seconds_mean = Round(fought.Average()),
                army_value = key.army_value,
                army_power = key.army_power,
                enemy_power = key.enemy_power,
                balance_after = list[^1].coins_before - list[^1].coins_spent + list[^1].coins_earned + list[^1].coins_other,
            });
        }
        var won = levels.Where(l => l.wins > 0).ToList();
        var worst = levels.OrderByDescending(l => l.attempts).ThenBy(l => l.level).FirstOrDefault();
        var secs = attempt_log.Where(a => a.battle_seconds > 0).Select(a => a.battle_seconds).DefaultIfEmpty(0).ToList();
        summary = new SimulationSummary
        {
            levels_requested = levelsRequested,
            levels_won = won.Count,
            attempts = attempt_log.Count,
            max_attempts = worst?.attempts ?? 0,
            max_attempts_level = worst?.level ?? 0,
            stalled = attempt_log.Count(a => a.stalled),
            battle_seconds_min = Round(secs.Min()),
            battle_seconds_max = Round(secs.Max()),
            battle_seconds_mean = Round(secs.Average()),
            game_seconds = Round(gameSeconds),
            frames = frames,
            coins_earned = attempt_log.Sum(a => a.coins_earned),
            coins_spent = attempt_log.Sum(a => a.coins_spent),
            ads_watched = attempt_log.Sum(a => a.ads_watched),
            stopped = stopped,
        };
    }

    public static double Round(double v) => Math.Round(v, 2, MidpointRounding.AwayFromZero);

    /// <summary>The per-level table and the summary as terminal text.</summary>
    public string ToText()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(c, "{0,5} {1,8} {2,4} {3,12} {4,12} {5,10} {6,17} {7,10} {8,9}",
            "level", "attempts", "wins", "earned", "spent", "other", "battle s (min-max)", "army", "balance"));
        foreach (var l in levels)
            sb.AppendLine(string.Format(c, "{0,5} {1,8} {2,4} {3,12} {4,12} {5,10} {6,8:0.0}-{7,-8:0.0} {8,10} {9,9}",
                l.level, l.attempts, l.wins, Utils.GetNumberAroundString(l.coins_earned), Utils.GetNumberAroundString(l.coins_spent),
                Utils.GetNumberAroundString(l.coins_other), l.battle_seconds_min, l.battle_seconds_max, l.army_value,
                Utils.GetNumberAroundString(l.balance_after)));
        var s = summary;
        sb.AppendLine(string.Format(c,
            "policy {0}, seed {1}: {2} of {3} levels won in {4} attempts ({16} fights never ended); most attempts {5} (level {6}); battles {7:0.0}-{8:0.0} s (mean {9:0.0}); {10:0} s of game time, {11} frames; coins earned {12}, spent {13}; ads {14}{15}",
            policy, seed, s.levels_won, s.levels_requested, s.attempts, s.max_attempts, s.max_attempts_level,
            s.battle_seconds_min, s.battle_seconds_max, s.battle_seconds_mean, s.game_seconds, s.frames,
            Utils.GetNumberAroundString(s.coins_earned), Utils.GetNumberAroundString(s.coins_spent), s.ads_watched,
            s.stopped.Length > 0 ? "; stopped: " + s.stopped : "", s.stalled));
        foreach (var f in faults) sb.AppendLine("fault: " + f);
        return sb.ToString();
    }
}

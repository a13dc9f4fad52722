/*
 * Runs whole simulated games from a seed and checks their outcome, their report and the content
 * tables behind them. Play hands the options and this instance's in-memory store to
 * SimulationRunner, so a second run in the same test continues from the first unless the store is
 * emptied. The summary test skips the game and feeds hand-written attempts to the report, which
 * makes every total checkable by hand. The last test compares freshly generated tables with the
 * shipped text.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game.Bot;

namespace Glyphmoor.Game.Tests;

/// <summary>The autoplay bot on the real game, headless: short seeded runs, the report it writes, the tables it tunes.</summary>
public class SimulationTests : IDisposable
{
    /// <summary>
    /// The tables are reloaded on both sides of a test, because they are shared state that outlives
    /// the instance.
    /// </summary>
    public SimulationTests() { AppRun.Reset(); ContentTables.Reload(); }
    public void Dispose() { AppRun.Reset(); ContentTables.Reload(); store.Dispose(); }

    private readonly MemoryKeyValueStore store = new();

    private SimulationReport Play(int levels, int seed, BotPolicy policy = BotPolicy.greedy) =>
        SimulationRunner.Run(new SimulationOptions { Levels = levels, Seed = seed, Policy = policy, Store = store });

    [Fact]
    public void The_same_seed_plays_the_same_game_and_writes_the_same_json()
    {
        var first = Play(3, 7).ToJson();
        // Without this the second run would start from the progress and coins saved by the first
        // and could not match it.
        store.DeleteAll();
        var second = Play(3, 7).ToJson();
        Assert.Equal(first, second);
        Assert.Contains("\"seed\": 7", first);
    }

    [Theory]
    [InlineData(BotPolicy.greedy, 1)]
    [InlineData(BotPolicy.greedy, 2)]
    [InlineData(BotPolicy.frugal, 3)]
    [InlineData(BotPolicy.ads, 4)]
    public void A_new_player_gets_through_the_lessons_and_wins_level_1_by_the_second_attempt(BotPolicy policy, int seed)
    {
        var report = Play(3, seed, policy);
        Assert.Equal("", report.summary.stopped);
        Assert.Equal(3, report.summary.levels_won);
        Assert.Equal(new[] { 1, 2, 3 }, report.levels.Select(l => l.level));
        Assert.InRange(report.levels[0].attempts, 1, 2);
        // One win per level: the bot moves on after winning and does not replay.
        Assert.All(report.levels, l => Assert.Equal(1, l.wins));
        // Every fight was really fought: FIGHT pressed, units on both sides, an outcome after some seconds.
        Assert.All(report.attempt_log, a =>
        {
            Assert.True(a.battle_seconds > 1, $"level {a.level} attempt {a.attempt}: {a.battle_seconds} s");
            Assert.True(a.units >= 1 && a.enemies >= 1);
            Assert.True(a.army_value >= a.units);
        });
        // Level 2 is the merge lesson: the bot merged, so the army holds a unit above the first tier.
        Assert.True(report.attempt_log.First(a => a.level == 2).army_value > report.attempt_log.First(a => a.level == 2).units);
        // The consent question was answered: yes by the bot that watches ads, no by the others.
        Assert.Equal(1, store.GetInt("rate_gdpr", 0));
        // The default of -1 keeps a missing answer apart from a stored "no", which is 0.
        Assert.Equal(policy == BotPolicy.ads ? 1 : 0, store.GetInt("rate_gdpr_value", -1));
        Assert.Equal(3, store.GetInt("level_unlock", 0));
    }

    [Fact]
    public void The_summary_adds_up_the_attempts_per_level()
    {
        var report = new SimulationReport { seed = 3, policy = "greedy" };
        // The balances chain: coins before, plus earned, minus spent, plus other, give the next
        // attempt's coins before. The first record gives 0 + 30 - 0 - 28 = 2, the second 2 + 50 -
        // 2 = 50.
        report.attempt_log.AddRange(new[]
        {
            new AttemptRecord { level = 1, attempt = 1, won = false, battle_seconds = 12, coins_before = 0, coins_earned = 30, coins_spent = 0, coins_other = -28 },
            new AttemptRecord { level = 1, attempt = 2, won = true, battle_seconds = 20, coins_before = 2, coins_earned = 50, coins_spent = 2, army_value = 2 },
            new AttemptRecord { level = 2, attempt = 1, won = false, battle_seconds = 30, coins_before = 50, coins_earned = 10, coins_spent = 40 },
            new AttemptRecord { level = 2, attempt = 2, won = false, battle_seconds = 0, coins_before = 20, stalled = false },
            new AttemptRecord { level = 2, attempt = 3, won = true, battle_seconds = 25, coins_before = 20, coins_earned = 70, coins_spent = 15, coins_other = 100, army_value = 5 },
        });
        report.Summarise(2, 500, 15000, "");

        Assert.Equal(new[] { (1, 2, 1), (2, 3, 1) }, report.levels.Select(l => (l.level, l.attempts, l.wins)));
        var two = report.levels[1];
        // Lost attempts count towards the totals: 10 + 0 + 70 earned and 40 + 0 + 15 spent.
        Assert.Equal(80, two.coins_earned);
        Assert.Equal(55, two.coins_spent);
        Assert.Equal(5, two.army_value);
        // Taken from the last attempt of the level, which started with 20 coins and ends at 175.
        Assert.Equal(20 - 15 + 70 + 100, two.balance_after);
        // An attempt that never reached its fight does not count as a zero-second battle.
        Assert.Equal((25, 30, 27.5), (two.battle_seconds_min, two.battle_seconds_max, two.battle_seconds_mean));
        Assert.Equal((3, 2), (report.summary.max_attempts, report.summary.max_attempts_level));
        Assert.Equal((2, 5), (report.summary.levels_won, report.summary.attempts));
        // The range spans both levels: 12 seconds comes from level 1 and 30 from level 2.
        Assert.Equal((12, 30), (report.summary.battle_seconds_min, report.summary.battle_seconds_max));

        // Compared as text after a round trip, so a field lost in reading would show up as a
        // difference.
        var back = SimulationReport.FromJson(report.ToJson());
        Assert.Equal(report.ToJson(), back.ToJson());
        Assert.Contains("most attempts 3 (level 2)", report.ToText());
    }

    [Theory]
    [InlineData("greedy", true, BotPolicy.greedy)]
    [InlineData(" ADS ", true, BotPolicy.ads)]
    [InlineData("Frugal", true, BotPolicy.frugal)]
    [InlineData("2", false, BotPolicy.greedy)]
    [InlineData("", false, BotPolicy.greedy)]
    [InlineData(null, false, BotPolicy.greedy)]
    [InlineData("lazy", false, BotPolicy.greedy)]
    public void Policy_names_parse_and_nothing_else_does(string? text, bool ok, BotPolicy expected)
    {
        // Case and surrounding blanks are ignored, but the number "2" is refused, which a plain
        // enum parse would accept. On failure the parsed value is not checked, so the expected
        // column means nothing in those rows.
        Assert.Equal(ok, BotPolicies.TryParse(text, out var policy));
        if (ok) Assert.Equal(expected, policy);
    }

    [Fact]
    public void The_generator_writes_exactly_the_shipped_tables()
    {
        // The levels are generated from these same stats, so a change to the stats can alter both
        // files.
        var stats = TableGenerator.Stats();
        Assert.Equal(Shipped(ContentTables.StatsFile), TableWriter.StatsJson(stats));
        Assert.Equal(Shipped(ContentTables.LevelsFile), TableWriter.LevelsJson(TableGenerator.Levels(stats)));
    }

    /// <summary>
    /// Line endings are brought to a bare newline, so a checkout that converts them does not fail
    /// the comparison.
    /// </summary>
    private static string Shipped(string name) => File.ReadAllText(Path.Combine(ContentTables.DefaultFolder, name)).Replace("\r\n", "\n");
}

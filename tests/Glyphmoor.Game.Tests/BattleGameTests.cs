/*
 * Runs battles through a complete GameHost, from a prepared save to the outcome. Start fills an
 * in-memory store, boots the game and waits for the level; PressStart clicks the real button; the
 * test then steps the host until the controller reports a winner. Results are read from the
 * LevelControl and UIController singletons, which belong to the running host, so a host must be
 * disposed or the world reset before the next one starts. The tests cover repeatability, different
 * frame rates, a crowded board and a second start.
 */
using System.Numerics;
using System.Text;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>Battles in the whole game scene, started the way a player starts them: the start button.</summary>
public class BattleGameTests : IDisposable
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public BattleGameTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; AppRun.Reset(); }
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// The save callback runs before the host exists, so its values are in the store when the game
    /// first reads it. The method returns only once a level is set and at least one ally has
    /// registered; without that wait a test could press start on an empty board.
    /// </summary>
    private static GameHost Start(int seed, Action<IKeyValueStore>? save = null)
    {
        var store = new MemoryKeyValueStore();
        save?.Invoke(store);
        var host = new GameHost(new GameHostOptions { Seed = seed, Store = store });
        host.StartToGame();
        World.RethrowExceptions = true;
        Assert.True(host.RunUntil(() => LevelControl.instance != null && LevelControl.instance.cur_level > 0 && LevelControl.instance.allies.Count > 0, 5f));
        return host;
    }

    private static void PressStart(GameHost host)
    {
        var lc = LevelControl.instance!;
        // The start button follows the tutorial a moment after the level loads.
        Assert.True(host.RunUntil(() => lc.btn_start.activeInHierarchy, 5f), "the start button never showed");
        // The component is looked for below btn_start first and then above it, so the test does
        // not depend on which object of the button carries it.
        var button = lc.btn_start.GetComponentInChildren<Button>() ?? lc.btn_start.GetComponentInParent<Button>();
        Assert.NotNull(button);
        host.Click(button!);
        Assert.True(lc.battle_started, "the press did not start the battle");
    }

    private (winstatus outcome, float seconds, long coins, int alliesLeft, int enemiesLeft) LevelOne(int seed)
    {
        using var host = Start(seed);
        var lc = LevelControl.instance!;
        Assert.Single(lc.allies);
        PressStart(host);
        float t0 = GameTime.time;
        Assert.True(host.RunUntil(() => lc.winstatus != winstatus.none, 120f), "level 1 never ended");
        // The values are copied at the moment the outcome is set, before the closing sequence
        // runs, so nothing that happens during the wait below can change them.
        var result = (lc.winstatus, GameTime.time - t0, lc.coin, lc.allies.Count, lc.enemies.Count);
        // The closing sequence ends on the result screen (once the scene has one).
        var win = UIController.instace!.WinPopup;
        if (win != null) Assert.True(host.RunUntil(() => win.gameObject.activeSelf, 6f));
        return result;
    }

    [Fact]
    public void A_seeded_battle_of_level_one_with_the_lone_starting_unit_ends_the_same_way_on_every_run()
    {
        var first = LevelOne(5);
        output.WriteLine($"level 1: {first}");
        Assert.NotEqual(winstatus.none, first.outcome);
        // The whole tuple is compared, including the float duration, so a difference of a single
        // frame, coin or survivor between two runs with the same seed fails the test.
        Assert.Equal(first, LevelOne(5));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 20f)]
    public void Level_one_is_lost_by_the_lone_starting_unit_and_won_by_the_pair_its_lesson_builds(float step)
    {
        // The lesson only follows a lost first fight; the board it leaves (a thrower bought onto cell 1,
        // the melee unit moved to cell 12) must then win, whatever the frame rate.
        winstatus Fight(string? team)
        {
            // A null team leaves the store empty, so the game falls back to its own starting unit.
            // Otherwise the JSON is loaded as the saved board.
            using var host = Start(3, s => { if (team != null) s.SetString("current_team", team); });
            // Set after Start, so the level is loaded at the host's usual step and only what
            // follows runs at the step under test.
            host.FixedStep = step;
            var lc = LevelControl.instance!;
            PressStart(host);
            Assert.True(host.RunUntil(() => lc.winstatus != winstatus.none, 120f), "level 1 never ended");
            output.WriteLine($"{team ?? "starting unit"}: {lc.winstatus}, {lc.allies.Count} allies left, {lc.enemies.Count} enemies left");
            return lc.winstatus;
        }
        Assert.Equal(winstatus.lose, Fight(null));
        // The second fight has to start from a clean world, so that only the saved team differs
        // between the two.
        AppRun.Reset();
        Assert.Equal(winstatus.win, Fight("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}"));
    }

    [Fact]
    public void A_full_board_of_mixed_tiers_against_the_most_crowded_level_ends_with_a_decision()
    {
        var team = new StringBuilder("{\"positions\":[");
        for (int cell = 0; cell < 15; cell++)
        {
            if (cell > 0) team.Append(',');
            // Kinds alternate, and the tiers step by four modulo 15: cell 3 gets 12, cell 4 gets
            // 1, cell 7 gets 13. Since 4 and 15 share no factor, each of the fifteen tiers appears
            // exactly once.
            team.Append($"{{\"type\":{cell % 2},\"evolution\":{(cell * 4) % 15},\"index_pos\":{cell}}}");
        }
        team.Append("]}");
        var levels = ContentTables.Levels.levels;
        int crowd = levels.Max(l => l.enemies.Count);
        // Takes the first level with the highest enemy count. The index counts from zero and is
        // saved as it is; only the log line below adds one.
        int level = levels.FindIndex(l => l.enemies.Count == crowd);
        Assert.True(crowd >= 10);
        using var host = Start(9, s =>
        {
            s.SetString("current_team", team.ToString());
            s.SetInt("level_unlock", level);
            s.SetInt("animal_level", 15);
            s.SetInt("human_level", 15);
            s.SetString("current_trap", "{\"levels\":[3,2,1]}");
        });
        var lc = LevelControl.instance!;
        // Waits for both full counts, because starting while units are still registering would
        // leave some out of the totals.
        Assert.True(host.RunUntil(() => lc.allies.Count == 15 && lc.enemies.Count == crowd, 3f));
        PressStart(host);
        Assert.True(host.RunUntil(() => lc.winstatus != winstatus.none, 300f),
            $"undecided: {lc.allies.Count} allies and {lc.enemies.Count} enemies left");
        output.WriteLine($"full board on level {level + 1}: {lc.winstatus}, {lc.allies.Count} allies and {lc.enemies.Count} enemies left, {lc.coin} coins");
        // The outcome must match the board: a win needs the enemy side empty, and a loss the ally
        // side.
        Assert.True(lc.winstatus == winstatus.win ? lc.enemies.Count == 0 : lc.allies.Count == 0);
        // Units that fell are still on the saved board, so the next attempt starts with all of them.
        Assert.Equal(team.ToString(), host.Store.GetString("current_team", ""));
        var ui = UIController.instace!;
        // Either pop-up is accepted, because with enough keys the lucky box opens before the
        // result.
        if (ui.WinPopup != null && ui.LuckyBoxPopup != null)
            Assert.True(host.RunUntil(() => ui.WinPopup.gameObject.activeSelf || ui.LuckyBoxPopup.gameObject.activeSelf, 6f));
    }

    [Fact]
    public void The_start_button_cannot_start_a_second_battle()
    {
        using var host = Start(3);
        var lc = LevelControl.instance!;
        PressStart(host);
        long total = lc.ally_hp;
        // Long enough for the camera swing to end, which the last check needs, and for the start
        // interface to disappear.
        host.StepSeconds(1.5f);
        Assert.False(lc.btn_start.activeInHierarchy && lc.start_ui.activeInHierarchy);
        lc.StartBattle();
        Assert.Equal(total, lc.ally_hp);
        // The camera has swung to the battle view.
        Assert.True(Vector3.Distance(Camera.main!.transform.position, LevelControl.BattleCameraPosition) < 1e-3f);
    }
}

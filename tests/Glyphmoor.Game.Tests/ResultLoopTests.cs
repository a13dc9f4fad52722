/*
 * Plays complete levels from a prepared save to the next loaded level. Board writes the save
 * before the host starts, Fight runs the battle to its outcome, and each test then follows the
 * result screen, the click on continue and the scene changes. Waiting is done with RunUntil and a
 * time limit, so a step that never happens fails with a message and doesn't hang. The stored
 * level_unlock counts from 0, while cur_level counts from 1.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The whole level loop headless, through the real battle: the outcome, the result screen, continue,
/// the splash and a fresh game scene on the next (or the same) level; the lucky box first with three keys.
/// </summary>
public class ResultLoopTests : IDisposable
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public ResultLoopTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; AppRun.Reset(); }
    public void Dispose() => AppRun.Reset();

    /// <summary>Past the tutorial with a strong or a weak board, so the battle's outcome is not in doubt.</summary>
    private static void Board(IKeyValueStore s, bool strong, int level = 0)
    {
        // Zero-based: 0 starts level 1, and 9 starts level 10.
        s.SetInt("level_unlock", level);
        // Marks the rating as already given, as the rating popup itself does once it is used.
        s.SetInt("rate_use", 1);
        s.SetInt("animal_spawn_count", 5);
        s.SetInt("human_spawn_count", 5);
        s.SetInt("animal_level", 10);
        s.SetInt("human_level", 10);
        // The whole team is one JSON string. The strong one has two units of each type at
        // evolution 9, the weak one a single unit at evolution 0.
        s.SetString("current_team", strong
            ? "{\"positions\":[{\"type\":0,\"evolution\":9,\"index_pos\":2},{\"type\":0,\"evolution\":9,\"index_pos\":1},{\"type\":1,\"evolution\":9,\"index_pos\":7},{\"type\":1,\"evolution\":9,\"index_pos\":12}]}"
            : "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}");
    }

    private LevelControl Fight(GameHost host)
    {
        var lc = LevelControl.instance!;
        // Restored units register with the controller on their first frame, so the battle must not
        // start before some frames have passed.
        host.Step(5);
        lc.StartBattle();
        // The limit is simulated time. The outcome is left to the caller, which knows which side
        // should win.
        Assert.True(host.RunUntil(() => lc.winstatus != winstatus.none, 240), "the battle did not end");
        output.WriteLine($"level {lc.cur_level}: {lc.winstatus}, {lc.coin} coins");
        return lc;
    }

    [Fact]
    public void Winning_level_1_continues_to_level_2_through_the_splash()
    {
        var host = ResultRig.Start(s => Board(s, strong: true));
        var lc = Fight(host);
        Assert.Equal(winstatus.win, lc.winstatus);
        var win = ResultRig.UI.WinPopup;
        Assert.True(host.RunUntil(() => win.IsOpen, 3), "no result screen");
        Assert.True(WinPopup.isWin);
        // Single also proves that the event was sent once. It carries the level just finished,
        // whereas level_passed below carries the next one.
        Assert.Equal(("level_completed", "level", "1"), ResultRig.Events("level_completed").Single());
        // The continue button appears with a delay, and the further second after the check lets it
        // settle before the click.
        host.StepSeconds(2.2f);
        Assert.True(win.btn_next!.gameObject.activeInHierarchy);
        host.StepSeconds(1f);
        host.Click(win.btn_next.GetComponent<Button>()!);
        host.StepSeconds(0.7f);
        // Progress is saved while the old scene is still up, so it does not depend on the reload:
        // unlock value 1 stands for level 2.
        Assert.Equal(1, Prefs.GetInt("level_unlock", 0));
        Assert.Equal(("level_passed", "level", "2"), ResultRig.Events("level_passed").Single());
        // Build index 0 is the splash and 1 the game scene. Waiting for 0 first matters, because
        // the old game scene already has index 1 and would satisfy the second wait at once.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 2), "no splash");
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10), "no game scene");
        host.Step(5);
        // The variable still refers to the controller of the old scene; the static instance must
        // now be a new one.
        Assert.NotSame(lc, LevelControl.instance);
        Assert.Equal(2, LevelControl.instance!.cur_level);
        // The level list is zero-based, so entry 1 describes level 2.
        Assert.Equal(LevelControl.instance.level_data.levels[1].enemies.Count, LevelControl.instance.enemies.Count);
        Assert.False(ResultRig.UI.WinPopup.IsOpen);
    }

    [Fact]
    public void Continuing_from_level_5_shows_the_interstitial_and_the_next_level_still_loads()
    {
        // Unlock value 4 means level 5, the level named in the event checked below.
        var host = ResultRig.Start(s => Board(s, strong: true, level: 4));
        var lc = Fight(host);
        Assert.Equal(winstatus.win, lc.winstatus);
        var win = ResultRig.UI.WinPopup;
        Assert.True(host.RunUntil(() => win.IsOpen, 3), "no result screen");
        host.StepSeconds(3.2f);
        host.Click(win.btn_next!.GetComponent<Button>()!);
        Assert.Single(AdsAdapter.SentEvents, e => e.name == "level 5 int at btn_next_level_win_popup");
        // The ad is up before the scene changes and must not block the two waits that follow.
        Assert.NotNull(HouseAdNetwork.Instance.showing);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 2), "no splash");
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10), "no game scene");
        host.Step(5);
        Assert.Equal(6, LevelControl.instance!.cur_level);
        // The ad outlives the reload, as on a phone, and closes over the new level.
        host.StepSeconds(0.6f);
        AdsTestRig.CloseAd(host);
        Assert.Null(HouseAdNetwork.Instance.showing);
    }

    [Fact]
    public void A_loss_repeats_the_level()
    {
        // One weak unit on level 10 makes the loss certain enough to test.
        var host = ResultRig.Start(s => Board(s, strong: false, level: 9));
        var lc = Fight(host);
        Assert.Equal(winstatus.lose, lc.winstatus);
        var win = ResultRig.UI.WinPopup;
        Assert.True(host.RunUntil(() => win.IsOpen, 3.5f), "no result screen");
        Assert.False(WinPopup.isWin);
        host.StepSeconds(3.5f);
        // A long level lets the idle interstitial come up over the result screen; the player closes it first.
        if (HouseAdNetwork.Instance.showing != null) AdsTestRig.CloseAd(host);
        host.Click(win.btn_next!.GetComponent<Button>()!);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 2), "no splash");
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10), "no game scene");
        host.Step(5);
        // The unlock value stays as the save had it, so the reload returns to level 10.
        Assert.Equal(9, Prefs.GetInt("level_unlock", 0));
        Assert.Equal(10, LevelControl.instance!.cur_level);
    }

    [Fact]
    public void With_three_keys_the_lucky_box_opens_first_and_the_result_screen_after_it_closes()
    {
        // Three keys in the save are the condition for the box to open ahead of the result screen.
        var host = ResultRig.Start(s => { Board(s, strong: true, level: 3); s.SetInt("key_count", 3); });
        var lc = Fight(host);
        var box = ResultRig.UI.LuckyBoxPopup;
        var win = ResultRig.UI.WinPopup;
        Assert.True(host.RunUntil(() => box.IsOpen, 1.5f), "no lucky box");
        // Enemy drops may have added nothing: the count was already full.
        Assert.Equal(3, LuckyBoxPopup.key_count);
        // Longer than the result screen needs in the other tests, so its absence shows that it
        // waits for the box and is not merely late.
        host.StepSeconds(5);
        Assert.False(win.IsOpen);
        // Opening one box spends one key, which explains the 2 at the end. Hiding the popup, not
        // opening the box, is what releases the result screen.
        box.OpenBox(0);
        box.Hide();
        Assert.True(host.RunUntil(() => win.IsOpen, 1), "no result screen after the box");
        Assert.Equal(2, LuckyBoxPopup.key_count);
    }
}

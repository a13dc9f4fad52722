/*
 * Checks how a battle starts and ends on the bare field: the start button's conditions, the totals
 * and hp bars, and the timed closing sequence with its sounds, particles and pop-ups. xUnit
 * creates the class anew for each test, so each gets its own BattleField and disposes it
 * afterwards. Tests usually force the outcome with a blow of 1000 damage against 100 hit points,
 * then step time and look at both sides of an expected moment.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

public class BattleFlowTests : IDisposable
{
    private readonly BattleField f = new();
    public void Dispose() => f.Dispose();

    [Fact]
    public void Start_with_no_ally_only_shows_a_toast()
    {
        var toasts = new List<(string, bool)>();
        var noti = new GameObject("toast").AddComponent<NotiPopup>();
        f.ui.NotiPopup = noti;
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 10));
        f.Ready();
        f.lc.StartBattle();
        Assert.Contains(("Drop an ally", false), NotiPopup.Shown);
        Assert.False(e.start_attack);
        // The total is still zero, which shows that the start was refused before the armies were
        // summed up.
        Assert.Equal(0, f.lc.enemy_hp);
    }

    [Fact]
    public void Start_runs_once_sums_the_totals_swings_the_camera_and_arms_only_shown_traps()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 20, -20);
        var start = new GameObject("start ui");
        f.lc.start_ui = start;
        var shown = TrapTests.MakeTrap(Vector3.Zero);
        var hidden = TrapTests.MakeTrap(new Vector3(5, 0, 0));
        // The hidden trap is still added to the controller's list, so the test shows that arming
        // depends on the object being active and not on being listed.
        hidden.gameObject.SetActive(false);
        f.lc.traps.Add(shown);
        f.lc.traps.Add(hidden);

        var a = f.Ally(animal_type.human, Vector3.Zero, hp: 100, arrows: 0);
        var b = f.Ally(animal_type.human, new Vector3(2, 0, 0), hp: 50, arrows: 0);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30), hp: 70);
        f.Ready();
        f.lc.StartBattle();
        f.lc.StartBattle(); // a second press must not count the armies twice
        Assert.Equal(150, f.lc.ally_hp);
        Assert.Equal(150, f.lc.current_ally_hp);
        Assert.Equal(70, f.lc.enemy_hp);
        Assert.True(a.start_attack && b.start_attack && e.start_attack);
        Assert.False(start.activeSelf);
        Assert.True(shown.col!.enabled);
        Assert.False(hidden.col!.enabled);
        f.Seconds(1.05f);
        Assert.True(Vector3.Distance(LevelControl.BattleCameraPosition, cam.transform.position) < 1e-3f);
        Assert.Equal(60f, cam.transform.eulerAngles.X, 2);

        // Damage adds up against the total: 150 - 30 - 45 = 75, and 75 / 150 gives the expected
        // fill of 0.5. The quarter second lets the bar finish moving, since it does not jump to
        // the new value at once.
        f.lc.UpdateAllyHp(30);
        f.lc.UpdateAllyHp(45);
        f.Seconds(0.25f);
        Assert.Equal(0.5f, f.allyBar.fillAmount, 3);
    }

    public static IEnumerable<object[]> Outcomes() => new[]
    {
        new object[] { true, 2 }, new object[] { true, 3 }, new object[] { false, 2 }, new object[] { false, 3 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Closing_sequence_waits_for_the_lucky_box_when_three_keys_are_held(bool win, int keys)
    {
        // The key count is static, so it is set after the field has reset the world and before the
        // outcome, when the closing sequence chooses its path.
        LuckyBoxPopup.key_count = keys;
        f.lc.cur_level = 7;
        var a = f.Ally(animal_type.human, Vector3.Zero, arrows: 0);
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30));
        f.Fight();
        // Cleared after the start, so that the comparison below sees only what the outcome itself
        // sends, and fails if that is sent twice.
        AdsAdapter.SentEvents.Clear();
        if (win) e.TakeDamage(1000, false); else a.TakeDamage(1000, false);

        Assert.Equal(win ? winstatus.win : winstatus.lose, f.lc.winstatus);
        var expected = win ? "level7 win" : "level7 lose";
        Assert.Equal(new[] { (expected, "7", "7") }, AdsAdapter.SentEvents);
        Assert.Equal(0f, (win ? f.enemyBar : f.allyBar).fillAmount);

        var box = f.ui.LuckyBoxPopup.gameObject;
        var result = f.ui.WinPopup.gameObject;
        if (keys < 3)
        {
            float t = f.Until(() => result.activeSelf, 6f);
            // With fewer than three keys the result appears about 2.5 s after either outcome. The
            // window allows a few frames around that.
            Assert.InRange(t, 2.45f, 2.6f);
            Assert.False(box.activeSelf);
        }
        else
        {
            float t = f.Until(() => box.activeSelf, 6f);
            // With three keys the box opens about 1 s after a win but about 3.5 s after a loss, so
            // the two outcomes need separate windows.
            Assert.InRange(t, win ? 0.95f : 3.45f, win ? 1.1f : 3.6f);
            f.Seconds(3f);
            Assert.False(result.activeSelf); // the result waits for the box
            box.SetActive(false);
            f.Frames(2);
            Assert.True(result.activeSelf);
        }
    }

    [Fact]
    public void After_the_outcome_nothing_moves_the_bars_or_the_status()
    {
        var a = f.Ally(animal_type.human, Vector3.Zero, arrows: 0);
        var e1 = f.Enemy(animal_type.human, new Vector3(0, 0, 30));
        var e2 = f.Enemy(animal_type.human, new Vector3(3, 0, 30));
        f.Fight();
        // The only ally falls, which settles the battle as lost. The pause lets running bar
        // animations finish, so the values stored next are resting ones and any later change would
        // be a real one.
        a.TakeDamage(1000, false);
        f.Seconds(0.3f);
        long enemyHp = f.lc.current_enemy_hp;
        float bar = f.enemyBar.fillAmount;
        e1.TakeDamage(1000, false);
        e2.TakeDamage(1000, false);
        // Enemies killed after the end still leave the list, yet an empty enemy side must not turn
        // the loss into a win or lower the stored total.
        Assert.Empty(f.lc.enemies);
        Assert.Equal(winstatus.lose, f.lc.winstatus);
        Assert.Equal(enemyHp, f.lc.current_enemy_hp);
        f.Seconds(0.3f);
        Assert.Equal(bar, f.enemyBar.fillAmount);
        Assert.Equal(0f, f.allyBar.fillAmount);
    }

    [Fact]
    public void A_win_cheers_five_times_within_a_second_and_the_result_plays_its_clip()
    {
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30));
        f.Fight();
        // Plays counts entries in the recent list, so the limit is raised before the outcome to
        // keep early cheers from being pushed out before they are counted.
        AudioListener.RecentLimit = 10000;
        e.TakeDamage(1000, false);
        Assert.Equal(0, BattleField.Plays("win"));
        f.Seconds(1.02f);
        Assert.Equal(5, BattleField.Plays("woohoo"));
        // By now about 4 s have passed, beyond the 2.5 s at which the result opens. The cheers
        // must have stopped at five, and the win clip must have played once.
        f.Seconds(3f);
        Assert.Equal(5, BattleField.Plays("woohoo"));
        Assert.Equal(1, BattleField.Plays("win"));
        Assert.Equal(0, BattleField.Plays("lose"));
    }

    [Fact]
    public void A_win_plays_the_win_particles_half_a_second_later()
    {
        var par = new GameObject("win par").AddComponent<ParticleEffect>();
        f.lc.win_par = par;
        var e = f.Enemy(animal_type.human, new Vector3(0, 0, 30));
        f.Fight();
        e.TakeDamage(1000, false);
        // The two checks, at 0.4 s and 0.6 s, bracket the half second delay.
        f.Seconds(0.4f);
        Assert.False(par.isPlaying);
        f.Seconds(0.2f);
        Assert.True(par.isPlaying);
    }
}

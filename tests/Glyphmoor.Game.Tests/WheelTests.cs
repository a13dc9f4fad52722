/*
 * Checks the lucky wheel at two levels: static rules (coin unit, turn angle, jackpot, slot
 * filling) are called directly, while the rest runs a real popup in a stepped game host. Open
 * seeds the save, sets the two unit prices, shows the popup and returns it with its host; tests
 * then spin or click and advance the host's clock until the turn, the payout or the flying key is
 * due. Prices, keys, the free-spin time and the UI live in static state, so a reset runs before
 * and after each test. Tests replace entries of the rewards list after opening when they need a
 * known prize.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The lucky wheel: the slots, the turn that brings the winner under the pointer, payouts, the free-spin clock.</summary>
public class WheelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset and the one in Dispose bracket
    /// every case and keep static game state from leaking between them.
    /// </summary>
    public WheelTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// The first row takes 4500, the smaller price, keeps its 4 whole thousands and gives 4000. For
    /// 1000 and 999 the smaller price holds no whole thousand, so the floor of 50 applies.
    /// </summary>
    [Theory]
    [InlineData(4500, 12300, 4000)]
    [InlineData(300, 800, 50)]
    [InlineData(1000, 999, 50)]
    [InlineData(20_000, 7_999, 7000)]
    // Saturated prices: the thousands of the price (a float just above 2^63 / 1000) times 1000 wrapped
    // negative, and the share fell to 50.
    [InlineData(long.MaxValue, long.MaxValue, long.MaxValue)]
    public void A_coin_share_is_the_smaller_price_in_whole_thousands_at_least_50(long pa, long ph, long unit) =>
        Assert.Equal(unit, LuckyWheelPopup.CoinUnit(pa, ph));

    /// <summary>
    /// The angle is 3 × 360 plus 36 degrees for each step from slot k up to 10. Slot 9 needs one
    /// step, 1080 + 36 = 1116; slot 0 takes all ten, 1080 + 360 = 1440, and so makes a fourth full
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(0, 1440)]
    [InlineData(9, 1116)]
    [InlineData(5, 1260)]
    public void The_turn_is_three_full_turns_and_the_slots_steps(int k, int angle) =>
        Assert.Equal(angle, LuckyWheelPopup.SpinAngle(k, 10));

    [Theory]
    [InlineData(0, 5_000_000)]
    [InlineData(9, 10_000_000)]
    [InlineData(12, 20_000_000)]
    [InlineData(15, 100_000_000)]
    public void The_jackpot_grows_with_the_level(int level, int jackpot) => Assert.Equal(jackpot, LuckyWheelPopup.Jackpot(level));

    /// <summary>
    /// The default prices matter to the expected payouts: the smaller, 4500, gives a coin unit of
    /// 4000. Prices have to be set before Show, and the 0.3 s afterwards lets the popup run some
    /// frames before a test touches it.
    /// </summary>
    private static (GameHost host, LuckyWheelPopup wheel) Open(bool free, int level = 3, long pa = 4500, long ph = 12300, int keys = 0, bool videos = true)
    {
        // The balance starts at zero, so tests can compare long_coin directly with what the wheel
        // has paid.
        var host = ResultRig.Start(s => { s.SetInt("level_unlock", level); s.SetString("long_coin", "0"); s.SetInt("key_count", keys); }, videos);
        LevelLink.price_animal = pa;
        LevelLink.price_human = ph;
        var w = ResultRig.UI.LuckyWheelPopup;
        w.Show(free);
        host.StepSeconds(0.3f);
        return (host, w);
    }

    [Fact]
    public void Ten_slots_one_purple_jackpot_that_never_wins_and_coin_slots_of_4000_to_16000()
    {
        var (host, w) = Open(true, level: 12);
        Assert.Equal(10, w.rewards.Count);
        Assert.Equal(10, w.txt_rewards.Count);
        // Priority 0 marks the jackpot. The check is for at most one because the jackpot sits on a
        // coin slot, and a draw of ten keys would leave it no place.
        var jackpots = w.rewards.Where(r => r.priority == 0).ToList();
        Assert.True(jackpots.Count <= 1);
        for (int i = 0; i < 10; i++)
        {
            var r = w.rewards[i];
            // The holder's first child is the coin picture and its second the key picture; exactly
            // the one matching the reward type may be active.
            var holder = w.rewards_obj[i].GetChild(0);
            Assert.Equal(r._type == LuckyReward.type.coin, holder.GetChild(0).gameObject.activeSelf);
            Assert.Equal(r._type == LuckyReward.type.key, holder.GetChild(1).gameObject.activeSelf);
            Assert.Equal(Utils.GetNumberAroundString(r.count), w.txt_rewards[i].text);
            if (r.priority == 0)
            {
                Assert.Equal("20M", w.txt_rewards[i].text);
                Assert.Equal(LuckyWheelPopup.JackpotColor, w.txt_rewards[i].color);
            }
            else if (r._type == LuckyReward.type.coin) Assert.Contains(r.count, new[] { 4000, 8000, 12000, 16000 });
            else Assert.InRange(r.count, 1, 3);
        }
    }

    [Fact]
    public void The_jackpot_slot_has_a_pale_face_and_no_slot_reads_upside_down_wherever_the_wheel_stands()
    {
        var (host, w) = Open(true, level: 12);
        var looks = w.rewards_obj.Select(o => o.GetComponent<WheelSlotLook>()!).ToList();
        for (int i = 0; i < 10; i++)
            Assert.Equal(w.rewards[i].priority == 0, looks[i].face!.color == looks[i].jackpotFace);
        // Each slot's picture and amount point up the screen (or no more than a little below level) at any turn.
        foreach (float turn in new[] { 0f, 18f, 90f, 180f, 233f })
        {
            // The angle is negated because a positive turn about Z runs counter-clockwise on
            // screen. The 18 degree case is half a slot, where the wheel stands between two slots.
            w.wheel!.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, -turn * MathF.PI / 180);
            host.Step();
            foreach (var look in looks)
            {
                // Up is the holder's own Y axis in world space. The limit of -0.1 allows a tilt of
                // about 6 degrees below level, so a slot lying on its side passes and an
                // upside-down one fails.
                var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, look.holder!.rotation);
                Assert.True(up.Y > -0.1f, $"slot {look.name} at a turn of {turn}: its words point {up.Y:0.00} down");
            }
        }
        // At rest the top slot reads as built and the bottom one is turned.
        w.wheel!.localRotation = System.Numerics.Quaternion.Identity;
        host.Step();
        // With ten slots 36 degrees apart, slot 5 stands 180 degrees from slot 0, directly at the
        // bottom.
        Assert.False(looks[0].flipped);
        Assert.True(looks[5].flipped);
    }

    /// <summary>
    /// A fixed seed makes the draws repeatable. Level 0 gives the 5,000,000 jackpot, and prices of
    /// 300 and 800 give the floor unit of 50, so ordinary coin slots lie between one and four
    /// units, 50 to 200.
    /// </summary>
    [Fact]
    public void Slot_filling_follows_the_draws_one_in_five_keys_and_the_first_coin_slot_the_jackpot()
    {
        Rand.Init(7);
        var slots = new List<LuckyReward>();
        LuckyWheelPopup.FillSlots(slots, 0, 300, 800);
        Assert.Single(slots, s => s.priority == 0);
        int firstCoin = slots.FindIndex(s => s._type == LuckyReward.type.coin);
        Assert.Equal(0, slots[firstCoin].priority);
        Assert.Equal(5_000_000, slots[firstCoin].count);
        Assert.All(slots.Where(s => s._type == LuckyReward.type.coin && s.priority == 1), s => Assert.InRange(s.count, 50, 200));
    }

    /// <summary>The slot's angle from the top, clockwise, as the player sees it.</summary>
    private static float ClockAngle(LuckyWheelPopup w, int k)
    {
        // Passing X before Y to Atan2 measures from straight up and clockwise. A slot to the
        // right, (1, 0), gives 90; one to the left gives -90, which the wrap turns into 270.
        var centre = w.wheel!.position;
        var d = w.rewards_obj[k].position - centre;
        return (MathF.Atan2(d.X, d.Y) * 180 / MathF.PI + 360) % 360;
    }

    [Fact]
    public void Every_spin_brings_the_winning_slot_under_the_pointer_and_pays_it_never_the_jackpot()
    {
        var (host, w) = Open(false, level: 12);
        // Make sure a jackpot is on the wheel: its slot can then be seen never to come up.
        if (!w.rewards.Exists(r => r.priority == 0)) w.rewards[0] = new LuckyReward(LuckyReward.type.coin, 20_000_000, 0);
        var wins = new HashSet<int>();
        long paid = 0;
        int keys = 0;
        for (int spin = 0; spin < 25; spin++)
        {
            // Clearing the keys before each spin keeps earlier key prizes from reaching the limit
            // of three.
            LuckyBoxPopup.key_count = 0;
            w.Spin(false);
            // The winner is already decided when Spin returns; the turn only shows it. The payout
            // waits until the turn ends.
            int k = w.LastWinningSlot;
            Assert.False(w.spin_completed);
            host.StepSeconds(2.05f);
            Assert.True(w.spin_completed);
            Assert.NotEqual(0, w.rewards[k].priority);
            wins.Add(k);
            float a = ClockAngle(w, k);
            // The top is both 0 and 360 degrees, so a slot resting a hair to the left reads about
            // 359.9 and needs the second half of the test.
            Assert.True(a < 0.5f || a > 359.5f, $"slot {k} rests at {a} degrees");
            if (w.rewards[k]._type == LuckyReward.type.coin) paid += w.rewards[k].count;
            else keys++;
            Assert.Equal(paid, ResultRig.UI.long_coin);
            host.StepSeconds(2.1f); // a flying key lands
        }
        Assert.True(wins.Count >= 4);
        Assert.True(w.btn_spin_video!.activeSelf);
    }

    /// <summary>
    /// Every slot is made a key slot showing 3, so the result does not depend on the draw. The
    /// count must go from 1 to 2, not to 4.
    /// </summary>
    [Fact]
    public void A_key_slot_adds_one_key_whatever_it_shows_and_the_key_flies_to_the_hud_slot()
    {
        var (host, w) = Open(false, keys: 1);
        for (int i = 0; i < w.rewards.Count; i++) w.rewards[i] = new LuckyReward(LuckyReward.type.key, 3, 1);
        // One key is held already, so the new one belongs in the second HUD slot, index 1.
        var target = ResultRig.UI.keys[1].transform;
        w.Spin(false);
        host.StepSeconds(2.05f);
        // The count rises as soon as the wheel stops, but the HUD icon stays off until the flying
        // key lands about two seconds later.
        Assert.Equal(2, LuckyBoxPopup.key_count);
        var holder = w.rewards_obj[w.LastWinningSlot].GetChild(0);
        var flying = holder.GetChild(holder.childCount - 1);
        Assert.Contains("flying", flying.name);
        Assert.Equal(0.3f, flying.localScale.X, 3);
        Assert.False(ResultRig.UI.keys[1].transform.GetChild(0).gameObject.activeSelf);
        host.StepSeconds(2.05f);
        Assert.True(Vector3.Distance(target.position, flying.position) < 1f);
        Assert.False(flying.gameObject.activeSelf);
        Assert.True(ResultRig.UI.keys[1].transform.GetChild(0).gameObject.activeSelf);
    }

    /// <summary>
    /// The 4.2 s cover both the turn and the key's flight, so an addition at either moment would
    /// show.
    /// </summary>
    [Fact]
    public void With_three_keys_a_key_prize_keeps_three()
    {
        var (host, w) = Open(false, keys: 3);
        for (int i = 0; i < w.rewards.Count; i++) w.rewards[i] = new LuckyReward(LuckyReward.type.key, 1, 1);
        w.Spin(false);
        host.StepSeconds(4.2f);
        Assert.Equal(3, LuckyBoxPopup.key_count);
    }

    [Fact]
    public void A_tap_during_a_spin_is_ignored_and_the_first_close_is_refused()
    {
        var (host, w) = Open(true);
        var spin = w.btn_spin!.GetComponent<Button>()!;
        host.Click(spin);
        int k = w.LastWinningSlot;
        Assert.False(w.btn_spin.activeSelf);
        w.Spin(false);
        Assert.Equal(k, w.LastWinningSlot);
        // The first Hide during a turn is only counted in try_close. That count lasts for the
        // showing, which is why the later spin below closes at once.
        w.Hide();
        Assert.True(w.IsOpen);
        Assert.Equal(1, w.try_close);
        host.StepSeconds(2.1f);
        // A later spin in the same showing may be closed at the first try.
        w.Spin(false);
        w.Hide();
        Assert.False(w.IsOpen);
    }

    /// <summary>
    /// All slots hold 777, an amount the refilled wheel cannot offer with its unit of 4000. The
    /// second Hide closes mid-turn, Show settles the pending prize, and the final wait proves that
    /// it is not paid twice.
    /// </summary>
    [Fact]
    public void Reopening_during_a_spin_pays_the_slot_that_was_won_not_a_slot_of_the_new_wheel()
    {
        var (host, w) = Open(false);
        for (int i = 0; i < w.rewards.Count; i++) w.rewards[i] = new LuckyReward(LuckyReward.type.coin, 777, 1);
        w.Spin(false);
        host.StepSeconds(0.5f);
        w.Hide();
        w.Hide();
        Assert.False(w.IsOpen);
        w.Show(false);
        Assert.Equal(777, ResultRig.UI.long_coin);
        Assert.True(w.spin_completed);
        host.StepSeconds(2.5f);
        Assert.Equal(777, ResultRig.UI.long_coin);
    }

    [Fact]
    public void A_free_spin_at_700_s_restarts_the_home_countdown_from_10_00()
    {
        var host = ResultRig.Start();
        // Quarter-second frames keep the long run to 700 s short.
        host.FixedStep = 0.25f;
        host.RunUntil(() => GameTime.time >= 699.7f, 800);
        // One short frame lands the clock on 700 s itself.
        host.FixedStep = 700f - GameTime.time;
        host.Step();
        host.FixedStep = 0.25f;
        Assert.Equal(700f, GameTime.time);
        var ui = ResultRig.UI;
        LevelLink.price_animal = 4500;
        LevelLink.price_human = 12300;
        ui.BtnLuckyWheel();
        var w = ui.LuckyWheelPopup;
        Assert.True(w.btn_spin!.activeSelf);
        w.Spin(true);
        // The countdown runs 600 s from spin_at. After 60.5 s there are 539.5 s left and the label
        // reads 09:00; at 601 s the clock text is gone.
        Assert.Equal(GameTime.time, LuckyWheelPopup.spin_at);
        Assert.Equal("FREE SPIN\n10:00", ui.txt_lucky_wheel_cd!.text);
        host.StepSeconds(60.5f);
        Assert.Equal("FREE SPIN\n09:00", ui.txt_lucky_wheel_cd.text);
        host.RunUntil(() => GameTime.time >= LuckyWheelPopup.spin_at + 601f, 700);
        Assert.Equal("FREE SPIN", ui.txt_lucky_wheel_cd.text);
        // The cooldown is over: the wheel button offers the free spin again.
        w.Hide();
        ui.BtnLuckyWheel();
        Assert.True(w.btn_spin.activeSelf);
    }

    [Fact]
    public void A_failed_video_spin_toasts_and_does_not_spin()
    {
        var (host, w) = Open(false, videos: false);
        host.Click(w.btn_spin_video!.GetComponent<Button>()!);
        Assert.Equal(("Watch failed, try again!", false), NotiPopup.Shown[^1]);
        Assert.True(w.spin_completed);
        // A value of -1 means that no slot has been drawn since the popup was shown.
        Assert.Equal(-1, w.LastWinningSlot);
    }

    [Fact]
    public void A_watched_video_spins_the_wheel()
    {
        var (host, w) = Open(false);
        host.Click(w.btn_spin_video!.GetComponent<Button>()!);
        ResultRig.WatchVideo(host);
        Assert.NotEqual(-1, w.LastWinningSlot);
        // A spin paid for by a video leaves spin_at alone, so it does not start the free-spin
        // countdown.
        Assert.Equal(0f, LuckyWheelPopup.spin_at);
    }

    [Fact]
    public void The_lights_blink_each_second_and_stop_while_the_wheel_turns()
    {
        var (host, w) = Open(false);
        bool first = w.light!.activeSelf;
        host.StepSeconds(1f);
        Assert.NotEqual(first, w.light.activeSelf);
        w.Spin(false);
        bool during = w.light.activeSelf;
        // The 1.5 s are longer than one blink and shorter than the turn, so a light that kept
        // blinking would have had time to change.
        host.StepSeconds(1.5f);
        Assert.Equal(during, w.light.activeSelf);
    }
}

/*
 * Tests the money panel: the label that counts up or down to a new total, the size of its steps,
 * the short form on the second label and the burst of coins flying to the icon. Count drives the
 * counting coroutine by hand, so one MoveNext is one step and exact sequences can be compared. The
 * other tests tick the world, because they concern frames, delays and real time. Every test starts
 * from a reset and an empty in-memory store.
 */
using System.Collections;
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class PanelMoneyTests : IDisposable
{
    public PanelMoneyTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
        Prefs.Store = new MemoryKeyValueStore();
    }

    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// Builds the panel without a scene. The count takes its starting value from the text of
    /// txtCoin, so shown is also the number to count from. The fields are filled before any tick,
    /// so they are ready when the component first runs.
    /// </summary>
    private static PanelMoney Panel(string shown, currency kind = currency.coin)
    {
        var canvas = UiFactory.Canvas("c", 0);
        var node = UiFactory.Node("PanelMoney", canvas.transform, new Vector2(1, 1), new Vector2(256, 100));
        var full = UiFactory.Label("txtCoin", node.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero, shown, 40, Color.white);
        var fake = UiFactory.Label("txtCoinFake", node.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 50), Vector2.Zero, shown, 40, Color.white);
        var coin = UiFactory.Image("Coin", node.transform, new Vector2(0, 0.5f), new Vector2(80, 80), Vector2.Zero, Color.yellow, "coin");
        var p = node.AddComponent<PanelMoney>();
        p.txtCoin = full;
        p.txtCoinFake = fake;
        p.Coin = coin.gameObject;
        p.currency = kind;
        return p;
    }

    /// <summary>Runs the count by hand: the shown values after each step, and the final display.</summary>
    private static (List<string> steps, string final, string finalShort) Count(PanelMoney p, long total)
    {
        var steps = new List<string>();
        // No world tick is involved. The text is sampled after each yield and once more at the
        // end, because the coroutine writes both labels even when it never yields.
        IEnumerator e = p.IECountCoin(total);
        while (e.MoveNext()) steps.Add(p.txtCoin!.text);
        return (steps, p.txtCoin!.text, p.txtCoinFake!.text);
    }

    /// <summary>
    /// The step is chosen once from the first difference and then kept. From 100 to 107 the
    /// difference is 7, the step 1, and seven steps follow; from 5000 to 0 the step is 200, giving
    /// 25 steps with 4800 first.
    /// </summary>
    [Theory]
    [InlineData("100", 107, 7, "101", "107")]
    [InlineData("0", 500, 5, "100", "500")]
    [InlineData("5000", 0, 25, "4800", "0")]
    [InlineData("0", 150, 2, "100", "150")]      // steps pass the target; the display lands on it
    [InlineData("0", 9, 9, "1", "9")]
    [InlineData("0", 1_000_000, 10, "100000", "1000000")]
    public void Counts_in_fixed_steps_and_ends_on_the_total(string shown, long total, int steps, string first, string final)
    {
        var p = Panel(shown);
        var (list, end, _) = Count(p, total);
        Assert.Equal(steps, list.Count);
        Assert.Equal(first, list[0]);
        Assert.Equal(final, end);
    }

    /// <summary>
    /// With a difference of 1250 the step is 200: six steps reach 1200, and the seventh would show
    /// 1400 but is held at 1250. Downwards, 150 goes to 50 and then to 0, not to -50.
    /// </summary>
    [Theory]
    [InlineData("0", 150, new[] { "100", "150" })]
    [InlineData("150", 0, new[] { "50", "0" })]
    [InlineData("0", 1250, new[] { "200", "400", "600", "800", "1000", "1200", "1250" })]
    public void A_step_past_the_total_shows_the_total(string shown, long total, string[] expected)
    {
        var (list, _, _) = Count(Panel(shown), total);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Equal_totals_take_no_step_and_write_the_value_once()
    {
        var p = Panel("0");
        // The stale text can only disappear through the final write, as equal values take no step.
        p.txtCoinFake!.text = "stale";
        p.txtCoin!.text = "4999";
        var (list, end, endShort) = Count(p, 4999);
        Assert.Empty(list);
        Assert.Equal("4999", end);
        Assert.Equal("4999", endShort);
    }

    /// <summary>
    /// The short form starts at 5000 and cuts the remainder: 12,450 becomes 12K and 3,400,000
    /// becomes 3M. The panel already shows the total, so only the final write is at work.
    /// </summary>
    [Theory]
    [InlineData(4999, "4999")]
    [InlineData(5000, "5K")]
    [InlineData(12_450, "12K")]
    [InlineData(3_400_000, "3M")]
    public void Short_label_uses_the_short_form(long total, string shortForm)
    {
        var p = Panel(total.ToString());
        var (_, end, endShort) = Count(p, total);
        Assert.Equal(total.ToString(), end);
        Assert.Equal(shortForm, endShort);
    }

    /// <summary>
    /// The rows probe the edges of the ranges. From 10,000 to 10,000,000 the step is a tenth of the
    /// listed difference, while 1,000 takes 200, or five steps. From 100,000,000 on, the listed
    /// powers of ten are covered in one step, and 10,000,000,000 is the largest step, even for
    /// long.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 10)]
    [InlineData(999, 100)]
    [InlineData(1_000, 200)]
    [InlineData(10_000, 1_000)]
    [InlineData(100_000, 10_000)]
    [InlineData(1_000_000, 100_000)]
    [InlineData(10_000_000, 1_000_000)]
    [InlineData(99_999_999, 1_000_000)]
    [InlineData(100_000_000, 100_000_000)]
    [InlineData(1_000_000_000, 1_000_000_000)]
    [InlineData(10_000_000_000, 10_000_000_000)]
    [InlineData(long.MaxValue, 10_000_000_000)]
    public void Step_table(long diff, long step) => Assert.Equal(step, PanelMoney.StepFor(diff));

    [Fact]
    public void Difference_is_formed_in_single_precision()
    {
        // 2^24 + 1 is not a float: the difference from 0 rounds to 2^24.
        Assert.Equal(16_777_216, PanelMoney.Diff(16_777_217, 0));
        // The smaller value comes first and the result is still positive, so the order of the
        // arguments doesn't matter.
        Assert.Equal(7, PanelMoney.Diff(100, 107));
    }

    [Fact]
    public void Counting_runs_one_step_per_frame_in_game()
    {
        var p = Panel("100");
        // One frame lets the component start before the count is requested.
        World.Tick(1 / 60f);
        p.CountCoin(107);
        var seen = new List<string>();
        // Twelve frames leave room for the seven steps. The text is recorded after each frame, so
        // the index of "107" tells how many frames the count needed.
        for (int i = 0; i < 12; i++) { World.Tick(1 / 60f); seen.Add(p.txtCoin!.text); }
        Assert.Equal("107", seen[^1]);
        Assert.Contains("104", seen);
        Assert.True(seen.IndexOf("107") >= 5, "the count must take several frames");
    }

    [Fact]
    public void Init_fills_both_texts_from_the_store_one_frame_after_start()
    {
        // The balance is stored as a string. It must be there before the second tick, the one that
        // fills the labels.
        Prefs.SetString("long_coin", "12450");
        var p = Panel("0");
        World.Tick(1 / 60f);
        Assert.Equal("0", p.txtCoin!.text);
        World.Tick(1 / 60f);
        Assert.Equal("12450", p.txtCoin.text);
        Assert.Equal("12K", p.txtCoinFake!.text);
    }

    [Fact]
    public void A_star_panel_keeps_its_texts_as_authored()
    {
        Prefs.SetString("long_coin", "12450");
        // The two ticks below are what a coin panel needs to load its balance, so an unchanged "7"
        // shows that the star panel skips the load.
        var p = Panel("7", currency.star);
        World.Tick(1 / 60f);
        World.Tick(1 / 60f);
        Assert.Equal("7", p.txtCoin!.text);
    }

    [Fact]
    public void A_burst_sends_max_clone_coins_from_the_grant_point_into_the_icon()
    {
        var p = Panel("0");
        World.Tick(1 / 60f);
        var from = new Vector3(300, 400, 0);
        p.Effect(from);
        Assert.Equal(p.maxClone, p.effectQueueCoin.Count);
        // Copied to an array because the queue is drained as the coins take off, while the checks
        // need all of them to the end.
        var copies = p.effectQueueCoin.ToArray();
        Assert.All(copies, c => { Assert.False(c.activeSelf); Assert.Same(p.transform, c.transform.parent); });
        Assert.All(copies, c => Assert.True(Vector3.Distance(from, c.transform.position) < 0.01f));
        // Fifteen frames make 0.25 s, just past the start delay, when the coins on show are still
        // scattering.
        for (int i = 0; i < 15; i++) World.Tick(1 / 60f);     // past the 0.2 s start
        Assert.Contains(copies, c => c.activeSelf);
        Assert.All(copies.Where(c => c.activeSelf), c =>
        {
            // The scatter is limited on each axis separately, so a coin stays within a square
            // around the grant point, not a circle.
            var d = c.transform.position - from;
            Assert.True(MathF.Abs(d.X) <= p.distance + 0.01f && MathF.Abs(d.Y) <= p.distance + 0.01f);
        });
        // Two more seconds cover the flight to the icon, after which the coins are hidden again.
        for (int i = 0; i < 120; i++) World.Tick(1 / 60f);
        Assert.All(copies, c => Assert.False(c.activeSelf));
    }

    [Fact]
    public void A_second_burst_inside_the_start_delay_replaces_the_queue()
    {
        var p = Panel("0");
        World.Tick(1 / 60f);
        p.Effect(Vector3.Zero);
        // Both the queue object and its contents are kept: the object to show that it is emptied
        // and replaced, the contents to follow coins no longer in any queue.
        var first = p.effectQueueCoin;
        var firstCopies = first.ToArray();
        // 0.05 s is well inside the 0.2 s delay, so no coin of the first burst has been taken yet.
        World.Tick(0.05f);
        p.Effect(new Vector3(10, 10, 0));
        Assert.NotSame(first, p.effectQueueCoin);
        Assert.Empty(first);
        for (int i = 0; i < 30; i++) World.Tick(1 / 60f);
        // The first copies stay as they were: never taken, never shown.
        Assert.All(firstCopies, c => Assert.False(c.activeSelf));
        // The abandoned copies remain children of the panel next to the new ones, hence twice the
        // burst size.
        Assert.Equal(2 * p.maxClone, p.transform.Children.Count(c => c.gameObject.name == "CoinFx"));
    }

    [Fact]
    public void Burst_moves_run_on_real_time()
    {
        var p = Panel("0");
        World.Tick(1 / 60f);
        // A scale of zero stops game time. The coins must still arrive within the 2.5 s of real
        // time ticked below.
        GameTime.timeScale = 0f;
        p.Effect(Vector3.Zero);
        var copies = p.effectQueueCoin.ToArray();
        for (int i = 0; i < 150; i++) World.Tick(1 / 60f);
        Assert.All(copies, c => Assert.False(c.activeSelf));
        var target = p.Coin!.transform.position;
        Assert.All(copies, c => Assert.True(Vector3.Distance(target, c.transform.position) < 0.5f));
    }
}

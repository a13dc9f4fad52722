using Glyphmoor.Engine;
using static Glyphmoor.Game.animal_type;

namespace Glyphmoor.Game.Tests;

/// <summary>The lessons of the first two levels, played through the pointer as a new player would.</summary>
public class TutorialTests : IDisposable
{
    private readonly GridHost g = new();

    public void Dispose() => g.Dispose();

    private bool StartShown => g.Lc.btn_start.activeSelf;
    private GameObject HandOn(GameObject button) => Tutorial.HandOf(button)!;

    private void BuyButtonsHidden()
    {
        foreach (var b in new[] { g.Lc.buy_animal, g.Lc.notbuy_animal, g.Lc.buy_human, g.Lc.notbuy_human })
            Assert.False(b.activeSelf, b.name);
    }

    [Fact]
    public void A_new_player_learns_to_buy_and_move_on_level_1_then_to_buy_and_merge_on_level_2()
    {
        // First attempt, fresh save: no coins, nothing to buy, the start hint, the starting unit alone.
        g.Start();
        BuyButtonsHidden();
        Assert.True(g.Lc.start_ui.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(g.Tutorial.CompleteTutorial());
        g.Seconds(2.1f);
        Assert.True(StartShown);

        // The battle was lost but enemy hits paid 37 coins; level 1 again.
        g.Coins(37);
        g.Restart();

        // Lesson 1: the balance becomes exactly the ranged price, the screen dims, the hand points at ranged.
        Assert.Equal(2, g.SavedCoins);
        BuyButtonsHidden();
        g.Seconds(0.35f);
        Assert.True(g.Tutorial.fade_button!.activeSelf);
        Assert.True(g.Lc.buy_human.activeSelf);
        Assert.True(HandOn(g.Lc.buy_human).activeSelf);
        Assert.False(g.Tutorial.CompleteTutorial());
        g.Seconds(2f);
        Assert.False(StartShown);

        g.Click(g.Shop.buy_human);
        Assert.Equal(0, g.SavedCoins);
        Assert.Equal((human, evolution.e1, 1), g.Units.Single(u => u.Item1 == human));
        Assert.False(g.Tutorial.fade_button.activeSelf);
        Assert.False(HandOn(g.Lc.buy_human).activeSelf);
        Assert.True(g.Tutorial.in_tutorial);
        g.Seconds(0.6f);
        Assert.True(g.Tutorial.arrow_move_animal!.activeSelf);
        Assert.False(StartShown);
        // Even a start that gets through is held back until the gesture is made.
        NotiPopup.Shown.Clear();
        g.Lc.StartBattle();
        Assert.Equal(("Follow the hand instructions", false), Assert.Single(NotiPopup.Shown));
        Assert.All(g.Lc.allies, a => Assert.False(a.start_attack));

        // Any other empty cell is refused; cell 12 is the lesson's target.
        g.DragUnit(2, 7);
        Assert.NotNull(g.AllyOn(2));
        Assert.True(g.Tutorial.arrow_move_animal.activeSelf);
        g.DragUnit(2, 12);
        Assert.NotNull(g.AllyOn(12));
        Assert.False(g.Tutorial.arrow_move_animal.activeSelf);
        Assert.False(g.Tutorial.in_tutorial);
        Assert.True(g.Tutorial.CompleteTutorial());
        g.Host.Step();
        Assert.True(StartShown);

        // Won: level 2, with a few coins from the fight.
        g.Store.SetInt("level_unlock", 1);
        g.Coins(12);
        g.Restart();

        // Lesson 2: dim and the hand on melee; the purchase lands beside the other unit on cell 11.
        BuyButtonsHidden();
        g.Seconds(0.35f);
        Assert.True(g.Tutorial.fade_button.activeSelf);
        Assert.True(g.Lc.buy_animal.activeSelf);
        Assert.True(HandOn(g.Lc.buy_animal).activeSelf);
        Assert.False(g.Lc.buy_human.activeSelf);
        g.Seconds(2f);
        Assert.False(StartShown);

        g.Click(g.Shop.buy_animal);
        Assert.Equal(10, g.SavedCoins);
        Assert.NotNull(g.AllyOn(11));
        Assert.True(g.Tutorial.in_tutorial);
        g.Seconds(0.6f);
        Assert.True(g.Tutorial.arrow_merge!.activeSelf);
        Assert.False(StartShown);
        // Merge first: every buy button stays hidden meanwhile.
        g.Lc.UpdateButtonBuy();
        BuyButtonsHidden();

        g.DragUnit(11, 12);
        Assert.Equal((animal, evolution.e2, 12), g.Units.Single(u => u.Item1 == animal));
        Assert.False(g.Tutorial.arrow_merge.activeSelf);
        Assert.True(g.Tutorial.CompleteTutorial());
        Assert.Equal(2, g.Store.GetInt("animal_level"));
        g.Host.Step();
        Assert.True(StartShown);
    }

    [Fact]
    public void While_the_move_lesson_waits_no_buy_button_is_offered_the_free_video_ones_included()
    {
        g.Coins(37).Start();
        g.Seconds(0.35f);
        g.Click(g.Shop.buy_human);
        // The bought unit joins the board a frame later; from then on two units stand on a lesson board.
        g.Seconds(0.6f);
        Assert.True(g.Tutorial.arrow_move_animal!.activeSelf);
        BuyButtonsHidden();
        Assert.False(g.Lc.buy_animal2.activeSelf || g.Lc.buy_human2.activeSelf);
    }

    [Fact]
    public void The_start_button_waits_two_seconds_on_the_first_levels()
    {
        g.Start();
        Assert.Equal(1, g.Lc.cur_level);
        g.Lc.btn_start.SetActive(false);
        g.Seconds(1.5f);
        Assert.False(StartShown);
        g.Seconds(0.6f);
        Assert.True(StartShown);
    }

    [Fact]
    public void A_level_1_balance_of_50_becomes_2_not_52()
    {
        g.Level(0).Coins(50).Board((animal, 0, 2)).Counts(1, 0).Start();
        Assert.Equal(2, g.SavedCoins);
    }

    [Fact]
    public void A_level_1_lesson_on_a_save_with_a_higher_ranged_tier_pays_its_price_and_can_be_finished()
    {
        // Ranged tier 4 reached, no ranged unit ever placed: the first ranged unit costs 2^4 = 16, so a
        // balance of 2 would leave the dim up with nothing that can be pressed.
        g.Level(0).Coins(50).Tiers(6, 4).Board((animal, 0, 2)).Counts(1, 0).Start();
        Assert.Equal(16, g.SavedCoins);
        g.Seconds(0.35f);
        g.Click(g.Shop.buy_human);
        Assert.Equal(0, g.SavedCoins);
        Assert.False(g.Tutorial.fade_button!.activeSelf);
        Assert.Contains(g.Units, u => u.Item1 == human);
    }

    [Theory]
    // Level 1 with two units already standing (a ranged one placed before, melee tier 2 so the buttons
    // show): a third ranged purchase.
    [InlineData(0, "human", 2, 2, 1)]
    // Level 2 with three melee units standing (ranged tier 2): a fourth melee purchase.
    [InlineData(1, "animal", 3, 1, 2)]
    public void A_purchase_that_gets_no_hand_leaves_no_step_pending_and_the_fight_can_start(int levelUnlock, string kind, int standing, int animalTier, int humanTier)
    {
        var units = Enumerable.Range(0, standing).Select(i => (i == 1 && kind == "human" ? human : animal, 0, 2 + 2 * i)).ToArray();
        g.Level(levelUnlock).Coins(10_000).Tiers(animalTier, humanTier).Board(units).Counts(standing + 1, 1).Start();
        g.Seconds(2.1f);
        Assert.True(StartShown);

        g.Click(kind == "human" ? g.Shop.buy_human : g.Shop.buy_animal);
        g.Seconds(0.6f);
        Assert.Equal(standing + 1, g.Lc.allies.Count);
        Assert.False(g.Tutorial.arrow_move_animal!.activeSelf || g.Tutorial.arrow_merge!.activeSelf);
        // No hand shows, so no gesture may be awaited: the fight must be free to start.
        Assert.True(g.Tutorial.CompleteTutorial());
        g.Seconds(0.1f);
        Assert.True(StartShown);
    }

    [Fact]
    public void Level_1_after_a_ranged_unit_was_placed_teaches_nothing()
    {
        g.Level(0).Coins(50).Board((animal, 0, 2)).Counts(1, 1).Start();
        g.Seconds(0.5f);
        Assert.Equal(50, g.SavedCoins);
        Assert.False(g.Tutorial.fade_button!.activeSelf);
        Assert.True(g.Lc.buy_animal.activeSelf);   // as the price update left it
        Assert.True(g.Tutorial.CompleteTutorial());
    }

    [Fact]
    public void A_player_who_won_level_1_at_once_still_gets_the_merge_hand_on_level_2()
    {
        // Only the starting unit ever placed, level 1 won at the first try: two units after the purchase.
        g.Level(1).Coins(12).Board((animal, 0, 2)).Counts(1, 0).Start();
        g.Seconds(0.35f);
        g.Click(g.Shop.buy_animal);
        g.Seconds(0.6f);
        Assert.Equal(2, g.Lc.allies.Count);
        Assert.True(g.Tutorial.in_tutorial);
        Assert.True(g.Tutorial.arrow_merge!.activeSelf);
        Assert.False(g.Tutorial.CompleteTutorial());
        var bought = g.Lc.allies.Single(a => a.grid != g.Lc.grid.grids[2]);
        g.DragUnit(System.Array.IndexOf(g.Lc.grid.grids, bought.grid), 2);
        Assert.False(g.Tutorial.arrow_merge.activeSelf);
        Assert.True(g.Tutorial.CompleteTutorial());
    }

    [Fact]
    public void Level_2_after_a_melee_purchase_teaches_nothing()
    {
        g.Level(1).Coins(50).Board((animal, 0, 2)).Counts(2, 0).Start();
        g.Seconds(0.5f);
        Assert.False(g.Tutorial.fade_button!.activeSelf);
        Assert.True(g.Tutorial.CompleteTutorial());
    }

    [Fact]
    public void A_melee_purchase_on_level_5_clears_the_pending_step_and_shows_no_hand()
    {
        g.Level(4).Coins(500).Tiers(1, 1).Counts(3, 0).Board((animal, 0, 2), (animal, 1, 4)).Start();
        g.Tutorial.in_tutorial = true;

        g.Click(g.Shop.buy_animal);
        g.Seconds(0.6f);

        Assert.False(g.Tutorial.in_tutorial);
        Assert.False(g.Tutorial.arrow_merge!.activeSelf);
        Assert.True(g.Tutorial.CompleteTutorial());
    }

    [Fact]
    public void The_dim_alone_keeps_a_step_pending()
    {
        g.Level(4).Board((animal, 0, 2)).Counts(1, 0).Start();
        g.Tutorial.in_tutorial = false;
        g.Tutorial.fade_button!.SetActive(true);
        Assert.False(g.Tutorial.CompleteTutorial());
        g.Host.Step();
        Assert.False(StartShown);
    }

    [Fact]
    public void The_move_hand_slides_from_the_starting_unit_to_cell_12_and_the_merge_hand_between_the_equal_units()
    {
        g.Level(0).Coins(9).Board((animal, 0, 2)).Counts(1, 0).Start();
        g.Seconds(0.35f);
        g.Click(g.Shop.buy_human);
        g.Seconds(0.6f);
        var hand = (RectTransform)g.Tutorial.arrow_move_animal!.transform;
        Assert.True(hand.gameObject.activeInHierarchy);

        var from = g.PointOnCell(2);
        var to = g.PointOnCell(GridSelection.TutorialMoveCell);
        float nearFrom = float.MaxValue, nearTo = float.MaxValue;
        var seen = new HashSet<int>();
        for (int i = 0; i < 150; i++)
        {
            g.Host.Step();
            var p = hand.anchoredPosition;
            nearFrom = MathF.Min(nearFrom, System.Numerics.Vector2.Distance(p, from));
            nearTo = MathF.Min(nearTo, System.Numerics.Vector2.Distance(p, to));
            seen.Add((int)(p.Y / 20));
        }
        // It shows the whole stroke (the fingertip rests near the unit's feet and the cell's centre).
        Assert.True(nearFrom < 60, $"never near the unit: {nearFrom}");
        Assert.True(nearTo < 60, $"never near cell 12: {nearTo}");
        Assert.True(seen.Count > 5);
    }

    [Fact]
    public void The_buy_buttons_hand_taps_in_place()
    {
        g.Level(0).Coins(9).Board((animal, 0, 2)).Counts(1, 0).Start();
        g.Seconds(0.35f);
        var hand = (RectTransform)HandOn(g.Lc.buy_human).transform;
        float lowest = float.MaxValue, highest = float.MinValue, smallest = 1;
        for (int i = 0; i < 90; i++)
        {
            g.Host.Step();
            lowest = MathF.Min(lowest, hand.anchoredPosition.Y);
            highest = MathF.Max(highest, hand.anchoredPosition.Y);
            smallest = MathF.Min(smallest, hand.localScale.X);
        }
        // It lifts and comes down on the button, pressing.
        Assert.InRange(highest - lowest, 20, 60);
        Assert.True(smallest < 0.9f);
        // The tap goes through the hand to its button.
        g.Click(g.Shop.buy_human);
        Assert.False(hand.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(30, 30)]
    public void Level_2s_lesson_never_leaves_a_player_without_the_price_of_the_unit_it_asks_for(long coins, long expected)
    {
        g.Level(1).Coins(coins).Board((animal, 0, 12), (human, 0, 1)).Counts(1, 1).Start();
        Assert.Equal(expected, g.SavedCoins);
        g.Seconds(0.35f);

        g.Click(g.Shop.buy_animal);

        Assert.Equal(expected - 2, g.SavedCoins);
        Assert.NotNull(g.AllyOn(11));
        Assert.False(g.Tutorial.fade_button!.activeSelf);
    }
}

/*
 * Plays out gestures on the board through GridHost and checks the units, their cells, the counters
 * and the saved JSON. A test first fills the save with the chained calls, then calls Start, which
 * loads the game from it; values stored later would miss the level setup. DragUnit and Click
 * settle the scene themselves, while tests that use the Host's pointer directly must step it
 * before they look. Units are given as kind, zero-based tier and cell, so tier 2 is e3, and
 * level_unlock is zero-based too.
 */
using Glyphmoor.Engine;
using static Glyphmoor.Game.animal_type;

namespace Glyphmoor.Game.Tests;

/// <summary>Drag, drop and merge on the real board, through the pointer.</summary>
public class GridTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own store
    /// and host.
    /// </summary>
    private readonly GridHost g = new();

    public void Dispose() => g.Dispose();

    /// <summary>Level 5, no tutorial, coins to spare: a board for gestures.</summary>
    private GridHost OnLevel5(params (animal_type, int, int)[] units) =>
        g.Level(4).Coins(0).Tiers(5, 5).Counts(10, 10).Board(units).Start();

    [Fact]
    public void Two_e3_melee_units_merge_into_one_e4_on_the_target_cell()
    {
        // The two animals of tier index 2 on cells 3 and 8 are the pair; the human on 0 and the e2
        // on 6 are bystanders that must come through unchanged.
        OnLevel5((human, 0, 0), (animal, 2, 3), (animal, 1, 6), (animal, 2, 8));

        g.DragUnit(8, 3);

        // Sorted by cell because the merged unit sits last in the list, not at the place of either
        // partner.
        var units = g.Units.OrderBy(u => u.Item3).ToList();
        Assert.Equal(new[] { (human, evolution.e1, 0), (animal, evolution.e4, 3), (animal, evolution.e2, 6) }, units);
        // The other entries keep their order; the merged unit is appended.
        Assert.Equal("{\"positions\":[{\"type\":1,\"evolution\":0,\"index_pos\":0},{\"type\":0,\"evolution\":1,\"index_pos\":6},{\"type\":0,\"evolution\":3,\"index_pos\":3}]}", g.SavedBoard);
        // A merge counts as one more spawn of its kind, 10 to 11, and leaves the other kind's
        // count alone.
        Assert.Equal(11, g.Store.GetInt("animal_spawn_count"));
        Assert.Equal(10, g.Store.GetInt("human_spawn_count"));
        // The stored tier is one-based: an e4 is 4, below the 5 already reached, so nothing is
        // raised.
        Assert.Equal(5, g.Store.GetInt("animal_level"));
        // The merged unit comes from a merge: no pop-in from a small scale.
        var merged = g.AllyOn(3)!;
        Assert.Equal(g.Cell(3).position, merged.transform.position);
    }

    [Fact]
    public void A_new_highest_tier_is_stored_at_once_and_its_popup_opens_a_second_later()
    {
        // With 1 as the highest animal tier, merging two e1 into an e2 gives 2, a new record.
        g.Level(4).Coins(0).Tiers(1, 1).Counts(4, 0).Board((animal, 0, 0), (animal, 0, 4)).Start();
        var popup = UIController.instace!.NewLevelPopup;
        Assert.NotNull(popup);
        // Closed by hand, so that finding it active later proves this merge opened it.
        popup.gameObject.SetActive(false);

        g.DragUnit(4, 0);

        Assert.Equal(2, g.Store.GetInt("animal_level"));
        Assert.False(popup.gameObject.activeSelf);
        // The delay is bracketed: still closed after 0.7 s, open after 1.2 s in all, not counting
        // the frames DragUnit spends settling.
        g.Seconds(0.7f);
        Assert.False(popup.gameObject.activeSelf);
        g.Seconds(0.5f);
        Assert.True(popup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(animal)]
    [InlineData(human)]
    public void A_merge_asked_for_a_top_tier_pair_is_refused_and_keeps_both_units_and_the_save(animal_type kind)
    {
        // The grid never offers this pair; the level controller must still refuse it without losing the board.
        OnLevel5((kind, 14, 7), (kind, 14, 13));
        string before = g.SavedBoard;
        int tier = g.Store.GetInt(kind == human ? "human_level" : "animal_level");

        // Called directly, past the pointer, since a drag would not get as far as the merge. Tier
        // index 14 is e15, the last one.
        g.Lc.Merge(g.AllyOn(7)!, g.AllyOn(13)!, kind);
        g.Settle();

        Assert.Equal(before, g.SavedBoard);
        // Destroyed units are left out of the count, so a unit that lingers in the list after
        // being destroyed would not hide a loss.
        Assert.Equal(2, g.Lc.allies.Count(a => !a.IsDestroyed));
        Assert.Equal(tier, g.Store.GetInt(kind == human ? "human_level" : "animal_level"));
    }

    [Fact]
    public void A_ranged_merge_raises_the_ranged_tier_only()
    {
        // The kinds start at different tiers, 3 and 1. Two e1 humans make an e2, so human_level
        // goes from 1 to 2 and the human count from 2 to 3, while animal_level must stay at 3.
        g.Level(4).Coins(0).Tiers(3, 1).Counts(4, 2).Board((human, 0, 5), (human, 0, 9)).Start();

        g.DragUnit(9, 5);

        Assert.Equal(2, g.Store.GetInt("human_level"));
        Assert.Equal(3, g.Store.GetInt("animal_level"));
        Assert.Equal(3, g.Store.GetInt("human_spawn_count"));
        Assert.Equal((human, evolution.e2, 5), Assert.Single(g.Units));
    }

    [Theory]
    [InlineData(animal, 14, animal, 14)]   // the top tier cannot merge
    [InlineData(animal, 3, human, 3)]      // same tier, other kind
    [InlineData(human, 2, human, 5)]       // same kind, other tier
    public void A_drop_on_a_unit_that_is_no_partner_changes_nothing(animal_type kindA, int tierA, animal_type kindB, int tierB)
    {
        OnLevel5((kindA, tierA, 7), (kindB, tierB, 13));
        string before = g.SavedBoard;

        // The unit on 13 is dropped on 7. A refused drop must put it back exactly on its own cell,
        // leave the target standing and leave the spawn count at 10.
        g.DragUnit(13, 7);

        Assert.Equal(before, g.SavedBoard);
        Assert.Equal(2, g.Lc.allies.Count);
        Assert.Equal(g.Cell(13).position, g.AllyOn(13)!.transform.position);
        Assert.Equal(g.Cell(7).position, g.AllyOn(7)!.transform.position);
        Assert.Equal(10, g.Store.GetInt("animal_spawn_count"));
    }

    [Fact]
    public void A_move_to_an_empty_cell_rewrites_the_entry_in_place()
    {
        // The unit to be moved is the middle entry, so the saved text shows whether its place in
        // the list survives. Only its index_pos changes, from 4 to 14; a merge, in contrast,
        // removes both entries and appends one.
        OnLevel5((animal, 0, 2), (human, 1, 4), (animal, 3, 10));

        g.DragUnit(4, 14);

        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2},{\"type\":1,\"evolution\":1,\"index_pos\":14},{\"type\":0,\"evolution\":3,\"index_pos\":10}]}", g.SavedBoard);
        var moved = g.AllyOn(14)!;
        Assert.Equal(g.Cell(14).position, moved.transform.position);
        Assert.Null(g.AllyOn(4));
        // Letting go must also clear the static picked unit, or it would still count as held.
        Assert.Null(Ally.current);
    }

    [Fact]
    public void A_drop_off_the_cells_sends_the_unit_home()
    {
        // The unit is kept in a variable before the drag, so the check below follows this very
        // unit and not whatever stands on cell 4 afterwards.
        OnLevel5((animal, 0, 2), (human, 1, 4));
        string before = g.SavedBoard;
        var unit = g.AllyOn(4)!;

        // Far above the board, over the enemy side.
        var enemySide = g.PointOnCell(2) + new System.Numerics.Vector2(0, 600);
        g.Host.Drag(GridHost.PointOn(unit), enemySide, steps: 10);
        g.Settle();

        Assert.Equal(before, g.SavedBoard);
        Assert.Equal(g.Cell(4).position, unit.transform.position);
        // No cell may stay selected after the release, as a leftover would look like a drop
        // target.
        Assert.Null(GridSelection.current_grid);
    }

    [Fact]
    public void The_picked_unit_follows_the_pointer_and_the_cell_under_it_lights_up()
    {
        OnLevel5((animal, 0, 2), (human, 1, 4));
        var unit = g.AllyOn(4)!;
        var sprites = g.Lc.grid.grid_sprites;

        // Press, move and release are sent one by one here, because Host.Drag would finish the
        // gesture before the state in between could be checked. Each is followed by a step so that
        // the game handles it.
        g.Host.PointerDown(GridHost.PointOn(unit));
        g.Host.Step();
        Assert.Same(unit, Ally.current);
        var over9 = g.PointOnCell(9);
        g.Host.PointerMove(over9);
        g.Host.Step();

        Assert.Same(g.Cell(9), GridSelection.current_grid);
        // Comparing the whole list of lit cells proves that 9 is lit and that no other cell,
        // including the starting cell 4, is.
        Assert.Equal(new[] { 9 }, Enumerable.Range(0, 15).Where(i => sprites[i].enabled));
        // A held unit hangs near the pointer without snapping to the cell, hence a distance limit
        // in place of equality.
        Assert.True(System.Numerics.Vector3.Distance(unit.transform.position, g.Cell(9).position) < 0.6f);

        // Far off the cells there is no target, so the selection and the last highlight must both
        // go before the release, and the unit then returns to cell 4.
        g.Host.PointerMove(g.PointOnCell(9) + new System.Numerics.Vector2(0, 900));
        g.Host.Step();
        Assert.Null(GridSelection.current_grid);
        Assert.DoesNotContain(sprites, s => s.enabled);

        g.Host.PointerUp();
        g.Host.Step();
        Assert.Null(Ally.current);
        Assert.Equal(g.Cell(4).position, unit.transform.position);
    }

    [Fact]
    public void On_level_1_a_lone_starting_unit_cannot_be_dragged()
    {
        // Nothing is stored for level or board, so the game opens on level 1 with its free unit on
        // cell 2.
        g.Start();
        Assert.Equal(1, g.Lc.cur_level);
        var unit = g.AllyOn(2)!;

        g.Host.PointerDown(GridHost.PointOn(unit));
        g.Host.Step();
        g.Host.PointerMove(g.PointOnCell(12));
        g.Host.Step(3);
        // Checked while the pointer is still down: the press must not pick the unit up at all,
        // which differs from picking it up and sending it home.
        Assert.Null(GridSelection.current_grid);
        Assert.DoesNotContain(g.Lc.grid.grid_sprites, s => s.enabled);
        Assert.Equal(g.Cell(2).position, unit.transform.position);
        g.Host.PointerUp();
        g.Host.Step();

        Assert.Equal(g.Cell(2).position, unit.transform.position);
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":2}]}", g.SavedBoard);
    }

    [Fact]
    public void On_level_1_with_two_units_only_cell_12_takes_a_move()
    {
        // A second unit on the board lifts the ban on dragging, but level 1 still limits where a
        // unit may go.
        g.Level(0).Coins(0).Counts(1, 1).Board((animal, 0, 2), (human, 0, 1)).Start();

        // Cell 7 is empty, so only the level 1 rule can refuse this move; the same unit then goes
        // to 12.
        g.DragUnit(2, 7);
        Assert.NotNull(g.AllyOn(2));
        Assert.Null(g.AllyOn(7));

        g.DragUnit(2, 12);
        Assert.Null(g.AllyOn(2));
        Assert.NotNull(g.AllyOn(12));
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}", g.SavedBoard);
    }

    [Fact]
    public void Removing_a_unit_refunds_nothing_and_re_evaluates_the_buttons()
    {
        // The e2 on cell 1 is removed. Coins stay 30, the spawn count stays 3 and the price stays
        // as read before, so a removal does not undo a purchase.
        g.Level(4).Coins(30).Tiers(1, 1).Counts(3, 0).Board((animal, 0, 0), (animal, 1, 1)).Start();
        long price = g.Lc.price_animal;

        g.Lc.RemoveAlly(g.AllyOn(1)!);
        g.Settle();

        Assert.Equal(30, g.SavedCoins);
        Assert.Equal(price, g.Lc.price_animal);
        Assert.Equal(3, g.Store.GetInt("animal_spawn_count"));
        Assert.Equal("{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":0}]}", g.SavedBoard);
        Assert.Single(g.Lc.allies);
    }

    [Fact]
    public void A_full_board_hides_the_buy_buttons_and_shows_the_board_full_label()
    {
        // All 15 cells are taken, with e1 on even cells and e2 on odd ones. Cells 0 and 2
        // therefore hold a pair that can merge below. The 10,000 coins rule out a lack of money as
        // the reason for the hidden buttons.
        var units = Enumerable.Range(0, 15).Select(i => (animal, i % 2 == 0 ? 0 : 1, i)).ToArray();
        g.Level(4).Coins(10_000).Tiers(2, 1).Counts(15, 0).Board(units).Start();

        Assert.False(g.Lc.buy_animal.activeSelf);
        Assert.False(g.Lc.buy_human.activeSelf);
        Assert.False(g.Lc.notbuy_animal.activeSelf);
        Assert.True(g.Lc.txt_all_positio_filled.activeSelf);

        // A merge frees a cell: the buttons come back.
        g.DragUnit(2, 0);
        // Asked for explicitly, so the check does not depend on when the game next refreshes the
        // buttons.
        g.Lc.UpdateButtonBuy();
        Assert.True(g.Lc.buy_animal.activeSelf);
        Assert.False(g.Lc.txt_all_positio_filled.activeSelf);
    }

    [Fact]
    public void A_unit_let_go_over_the_shop_strip_goes_back_to_its_cell()
    {
        OnLevel5((animal, 0, 2), (human, 1, 4));
        string before = g.SavedBoard;
        var unit = g.AllyOn(4)!;
        // The release point lies on a HUD button, so this covers a drop that ends over the
        // interface and not over the scene.
        var overTrapButton = GameHost.CenterOf(g.Shop.buy_trap.rectTransform);

        g.Host.Drag(GridHost.PointOn(unit), overTrapButton, steps: 10);
        g.Settle();

        Assert.Null(Ally.current);
        Assert.Equal(g.Cell(4).position, unit.transform.position);
        Assert.Equal(before, g.SavedBoard);
    }

    [Fact]
    public void Once_the_battle_starts_the_grid_is_hidden_and_units_stay_put()
    {
        // Both are e1 animals, a valid pair, so only the running battle can stop the merge tried
        // below.
        OnLevel5((animal, 0, 2), (animal, 0, 7));
        // The start button appears a moment after the level opens, and Click asserts that it is
        // shown, so it needs this wait.
        g.Seconds(0.6f);
        var fight = g.Lc.btn_start.GetComponent<Button>()!;
        g.Click(fight);

        Assert.False(g.Lc.grid.grid_obj!.activeSelf);
        string before = g.SavedBoard;
        var unit = g.AllyOn(7)!;
        g.Host.Drag(GridHost.PointOn(unit), g.PointOnCell(2), steps: 6);
        Assert.Null(Ally.current);
        Assert.Equal(before, g.SavedBoard);
    }
}

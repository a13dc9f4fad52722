/*
 * Plays battles with the game's own unit templates and stat tables on the bare field, without the
 * full host. SpawnAlly and SpawnEnemy place a template on a board cell or enemy slot and give it
 * the stats of the same kind and tier. Tests then let the units register, start them and step
 * until a side has won. They check that a seeded battle repeats, that a crowded one is decided,
 * and how far a long hand reaches.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>Whole battles with the real unit templates and tables, placed on the board's cells and enemy slots.</summary>
public class BattleTemplateTests : IDisposable
{
    /// <summary>
    /// Not readonly, because RunLevelOne replaces it; Dispose then clears whichever field is
    /// current.
    /// </summary>
    private BattleField f = new();
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public BattleTemplateTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;
    public void Dispose() => f.Dispose();

    private static AnimalLevelData Stats => ContentTables.Stats;

    /// <summary>
    /// The tier picks both the template and the stats, so looks and strength stay in step. The unit
    /// is not in the controller's list until Ready has run.
    /// </summary>
    private static Ally SpawnAlly(int cell, animal_type kind, evolution tier)
    {
        var go = UnitTemplates.Get(false, kind, (int)tier).Instantiate(BoardLayout.Cell(cell), Quaternion.Identity);
        var a = go.GetComponent<Ally>()!;
        a.SetData(Stats.getData(kind, tier), false);
        return a;
    }

    private static Enemy SpawnEnemy(int slot, animal_type kind, evolution tier)
    {
        var go = UnitTemplates.Get(true, kind, (int)tier).Instantiate(BoardLayout.EnemySlot(slot), Quaternion.Identity);
        var e = go.GetComponent<Enemy>()!;
        e.SetData(Stats.getData(kind, tier));
        return e;
    }

    private (winstatus outcome, float seconds, long coins, long allyHp, long enemyHp) RunLevelOne(int seed)
    {
        // The old field must go before the new one is built, since both work on the same static
        // world. Building it again also restarts the random sequence, which two equal runs depend
        // on.
        f.Dispose();
        f = new BattleField(seed);
        SpawnAlly(2, animal_type.animal, evolution.e1);
        var level = ContentTables.Levels.levels[0];
        for (int i = 0; i < level.enemies.Count; i++) SpawnEnemy(i, level.enemies[i].animal_type, level.enemies[i].evolution);
        f.Ready();
        f.lc.StartBattle();
        float t = f.Until(() => f.lc.winstatus != winstatus.none, 120f);
        return (f.lc.winstatus, t, f.lc.coin, f.lc.current_ally_hp, f.lc.current_enemy_hp);
    }

    [Fact]
    public void Level_one_with_the_lone_starting_unit_ends_the_same_way_on_every_run()
    {
        var first = RunLevelOne(11);
        Assert.NotEqual(winstatus.none, first.outcome);
        // Needed besides the comparison below: tuple equality treats two NaN values as equal, so
        // two undecided runs could otherwise match.
        Assert.False(float.IsNaN(first.seconds));
        output.WriteLine($"level 1: {first}");
        var second = RunLevelOne(11);
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_full_board_of_mixed_tiers_against_twenty_enemies_ends_with_a_decision()
    {
        for (int cell = 0; cell < BoardLayout.CellCount; cell++)
            SpawnAlly(cell, cell % 2 == 0 ? animal_type.animal : animal_type.human, (evolution)(cell % 15));
        // Every third slot holds a human. Tiers step by seven modulo 15, giving 0, 7, 14, 6 and so
        // on, and from slot 15 the sequence starts again.
        for (int slot = 0; slot < BoardLayout.EnemySlotCount; slot++)
            SpawnEnemy(slot, slot % 3 == 2 ? animal_type.human : animal_type.animal, (evolution)((slot * 7) % 15));
        f.Ready();
        Assert.Equal(15, f.lc.allies.Count);
        Assert.Equal(20, f.lc.enemies.Count);
        f.lc.StartBattle();
        float t = f.Until(() => f.lc.winstatus != winstatus.none, 300f);
        Assert.False(float.IsNaN(t), $"undecided: {f.lc.allies.Count} allies and {f.lc.enemies.Count} enemies left");
        output.WriteLine($"full board: {f.lc.winstatus} after {t:F1} s, {f.lc.allies.Count} allies and {f.lc.enemies.Count} enemies standing, {f.lc.coin} coins");
        // The two lists hold different element types, so the conditional needs a shared interface
        // as its type.
        var losers = f.lc.winstatus == winstatus.win ? (System.Collections.IList)f.lc.enemies : f.lc.allies;
        Assert.Empty(losers);
        // Ended battles stay ended: the closing sequence opens the result screen.
        f.Seconds(3f);
        Assert.True(f.ui.WinPopup.gameObject.activeSelf);
    }

    [Fact]
    public void A_long_hand_enemy_reaches_an_ally_and_its_arms_come_back()
    {
        // Takes the lowest of the fifteen tiers that has long hands, so the test follows the
        // model's rule instead of a fixed tier. First throws if there is none.
        int tier = Enumerable.Range(0, 15).First(FighterModel.IsLongHand);
        var e = SpawnEnemy(0, animal_type.human, (evolution)tier);
        var a = SpawnAlly(2, animal_type.animal, evolution.e15);
        a.hp = 1_000_000;
        var hands = e.GetComponentInChildren<LongHand>()!;
        Assert.NotNull(e.on_mele_attack_target);
        f.Ready();
        a.StartAttack(); // the ally stands still: only the enemy is started
        a.start_attack = false;
        // The hit points were raised after SetData, so the current value is brought up to match.
        // Any drop seen at the end is then damage taken.
        a.curhp = a.hp;
        e.StartAttack();
        float most = 0f;
        for (int i = 0; i < 120; i++) { f.Frames(1); most = MathF.Max(most, hands.left_long!.localScale.Z); }
        float reach = Vector3.Distance(hands.transform.position, a.transform.position) + 2f;
        // Same rule as for the hand-made unit, distance plus 2, but rounded to whole numbers,
        // because real templates and a moving enemy do not give an exact distance.
        Assert.Equal(reach, most, 0);
        Assert.True(a.curhp < a.hp);
    }
}

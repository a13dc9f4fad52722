/*
 * Checks the visual effects laid over merging, buying, dragging and fighting. A GridHost sets up
 * the level and board and feeds in clicks and drags; the tests then read transforms in mid-motion
 * and again after enough time for the effect to end. The readability tests project world positions
 * through the battle camera and compare the gaps on screen with sizes in world units, converted to
 * pixels at the depth of the object. Effects in flight are found among the children of
 * BattleJuice.instance, so a level has to be started before they are looked up.
 */
using System.Numerics;
using Glyphmoor.Engine;
using static Glyphmoor.Game.animal_type;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The looks laid over merges, purchases, drags and fights: each settles back to the unit's own pose, and
/// the fight's pieces read at the battle camera.
/// </summary>
public class BattleJuiceTests : IDisposable
{
    private readonly GridHost g = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the GridHost already exists here and
    /// its construction cannot override this flag.
    /// </summary>
    public BattleJuiceTests() => EngineRun.Unseen = false;

    public void Dispose() => g.Dispose();

    /// <summary>
    /// The old models of a merge are moved under the BattleJuice object while they fly, and are
    /// recognised there by the name "body". Renaming that object in the unit templates would make
    /// this count 0.
    /// </summary>
    private static int Ghosts => BattleJuice.instance!.transform.Children.Count(c => c.gameObject.name == "body");

    [Fact]
    public void A_merge_flies_both_models_together_and_pops_the_new_tier_back_to_its_full_size()
    {
        // Board entries read as kind, tier and cell: two tier 0 animals on cells 12 and 11.
        // Dragging 11 onto 12 leaves one unit of evolution e2 on cell 12.
        g.Level(2).Coins(0).Tiers(2, 1).Counts(3, 0).Board((animal, 0, 12), (animal, 0, 11)).Start();
        g.DragUnit(11, 12);
        var merged = g.AllyOn(12)!;
        Assert.Equal(evolution.e2, merged.evolution);
        // Right after the drop the two old models are still on their way, the new one not out yet.
        Assert.Equal(2, Ghosts);
        Assert.True(merged.body.localScale.X < 0.5f);
        // One second outlasts the whole effect. The scales are then compared exactly, so the
        // animation has to finish by setting the full size and not merely come close to it.
        g.Seconds(1f);
        Assert.Equal(0, Ghosts);
        Assert.Equal(Vector3.One, merged.body.localScale);
        Assert.Equal(Vector3.One, merged.transform.Find("hp_canvas")!.localScale);
    }

    [Fact]
    public void The_two_models_of_a_merge_blink_white_while_they_fly_together()
    {
        g.Level(2).Coins(0).Tiers(2, 1).Counts(3, 0).Board((animal, 0, 12), (animal, 0, 11)).Start();
        g.DragUnit(11, 12);
        // The units they came from are gone already; the blink goes on on the models themselves.
        var ghosts = BattleJuice.instance!.transform.Children.Where(c => c.gameObject.name == "body").ToList();
        Assert.Equal(2, ghosts.Count);
        // The list of models was taken before these three frames, so the assertions hold for the
        // same two objects even if the hierarchy changes meanwhile.
        g.Host.Step(3);
        foreach (var ghost in ghosts)
            Assert.All(ghost.gameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.material.emission.a > 0.5f, $"{r.gameObject.name} is not lit"));
    }

    [Fact]
    public void Damage_numbers_stand_at_the_depth_of_the_unit_hit_and_blows_on_units_one_behind_the_other_stand_apart()
    {
        g.Level(2).Coins(0).Tiers(2, 2).Counts(3, 2).Board((animal, 0, 2), (animal, 0, 1)).Start();
        // Setting the flag directly gives the battle layout without StartBattle, so the units do
        // not set off and stay where the test puts them.
        g.Lc.battle_started = true;
        var cam = Camera.main!;
        var front = g.Lc.allies[0];
        var back = g.Lc.allies[1];
        // Two units locked in a fight: one just behind the other, as the battle camera sees them.
        front.transform.position = new Vector3(0, 0, -3f);
        back.transform.position = new Vector3(0, 0, -4.2f);
        BattleJuice.Hit(front, front.body, 20, 500, enemySide: false);
        BattleJuice.Hit(back, back.body, 20, 500, enemySide: true);
        var shown = BattleJuice.instance!.GetComponentsInChildren<FloatingNumber>(false).Where(n => n.gameObject.activeSelf).ToList();
        Assert.Equal(2, shown.Count);
        // Pairs the numbers with the units by position, which relies on the children coming back
        // in the order of the two hits.
        foreach (var (n, unit) in shown.Zip(new[] { front, back }))
            Assert.Equal(unit.transform.position.Z, n.transform.position.Z, 3);
        var a = cam.WorldToScreenPoint(shown[0].transform.position);
        var b = cam.WorldToScreenPoint(shown[1].transform.position);
        // Pixels per world unit at this depth: the view is 2 · depth · tan(fov / 2) units high and
        // fills Screen.height. With a 60° view, a depth of 10 and 960 pixels, that is 960 / 11.55,
        // or about 83 pixels per unit.
        float ppu = Screen.height / (2f * a.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        Assert.True(MathF.Abs(a.Y - b.Y) >= 0.55f * ppu, $"the two numbers print over each other: {a} {b}");
    }

    [Fact]
    public void The_coin_totals_of_two_enemies_side_by_side_rise_one_above_the_other()
    {
        // Level 4: two enemies, stood nearly on one spot.
        g.Level(3).Coins(0).Tiers(2, 2).Counts(3, 2).Board((animal, 0, 2)).Start();
        var cam = Camera.main!;
        var enemies = g.Lc.enemies.Take(2).ToList();
        Assert.Equal(2, enemies.Count);
        enemies[0].transform.position = new Vector3(-0.4f, 0, 3f);
        enemies[1].transform.position = new Vector3(0.4f, 0, 3f);
        // Starts the text routine directly with a fixed amount, so no damage or reward rule
        // affects what is shown.
        foreach (var e in enemies) e.StartRoutine(e.ieShowText(4132));
        g.Seconds(0.6f);
        // Single also asserts that each enemy has exactly one coin text showing at this moment.
        var shown = enemies.Select(e => e.GetComponentsInChildren<FloatingCoinText>(false).Single(t => t.gameObject.activeSelf)).ToList();
        var a = cam.WorldToScreenPoint(shown[0].transform.position);
        var b = cam.WorldToScreenPoint(shown[1].transform.position);
        float ppu = Screen.height / (2f * a.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
        Assert.True(MathF.Abs(a.Y - b.Y) >= 0.5f * ppu, $"the two totals print over each other: {a} {b}");
    }

    [Fact]
    public void A_bought_unit_drops_onto_its_cell_and_a_dragged_one_lifts_and_settles_back()
    {
        g.Level(2).Coins(500).Tiers(2, 1).Counts(3, 0).Board((animal, 0, 12)).Start();
        g.Click(g.Shop.buy_animal);
        // A purchase is appended to the list of allies, so the last entry is the unit just bought.
        var bought = g.Lc.allies.Last();
        Assert.True(bought.body.localPosition.Y > 0.3f);
        g.Seconds(1f);
        Assert.Equal(Vector3.Zero, bought.body.localPosition);
        Assert.Equal(Vector3.One, bought.body.localScale);

        var unit = g.AllyOn(12)!;
        g.Host.PointerDown(GridHost.PointOn(unit));
        g.Host.PointerMove(GridHost.PointOn(unit) + new Vector2(40, 0));
        g.Seconds(0.4f);
        // The lift is allowed to be still easing towards DragLift, so 90% of it is enough, but it
        // must not overshoot.
        Assert.InRange(unit.body.localPosition.Y, Ally.DragLift * 0.9f, Ally.DragLift);
        g.Host.PointerUp();
        g.Seconds(0.6f);
        Assert.Equal(0f, unit.body.localPosition.Y);
    }

    [Theory]
    [InlineData(animal_type.animal)]
    [InlineData(animal_type.human)]
    public void At_the_battle_camera_in_a_540_by_960_window_a_first_tier_unit_stands_50_pixels_tall_and_each_tier_taller(animal_type kind)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = LevelControl.BattleCameraPosition;
        cam.transform.eulerAngles = LevelControl.BattleCameraAngles;
        Screen.width = 540;
        Screen.height = 960;
        // The far end of the fight: the enemies' second row.
        var feet = BoardLayout.EnemySlot(5);
        float previous = 0, first = 0;
        for (int tier = 0; tier < TableGenerator.Tiers; tier++)
        {
            // The tier index starts at 0, so index 12 is shown as e13; from there on 0.2 is taken
            // off the model height before measuring.
            float top = UnitTemplates.ModelHeight(kind, tier, enemy: true) - (tier >= 12 ? 0.2f : 0);
            // Height on screen is the projected top minus the projected feet, so the slant of the
            // camera is included.
            float px = cam.WorldToScreenPoint(feet + new Vector3(0, top, 0)).Y - cam.WorldToScreenPoint(feet).Y;
            if (tier == 0) { Assert.True(px >= 50, $"{kind} e1 is {px:0} px tall"); first = px; }
            else Assert.True(px > previous, $"{kind} e{tier + 1} ({px:0} px) is no taller than e{tier} ({previous:0} px)");
            previous = px;
        }
        // Here previous holds the last tier. If the first tier is 50 pixels tall, the last must
        // reach at least 60.
        Assert.True(previous >= first * 1.2f, $"{kind} e15 ({previous:0} px) is hardly bigger than e1 ({first:0} px)");
        Screen.Reset();
    }

    [Fact]
    public void In_the_fight_the_hp_bars_of_units_on_one_spot_stand_one_above_the_other()
    {
        g.Level(2).Coins(0).Tiers(2, 2).Counts(3, 2).Board((animal, 0, 2), (animal, 0, 1), (human, 0, 3)).Start();
        // The fight's bar layout, with the units held still on one spot (no walking, no shoving).
        g.Lc.battle_started = true;
        var cam = Camera.main!;
        var units = g.Lc.allies.ToList();
        foreach (var u in units) u.transform.position = new Vector3(0, 0, -3);
        // Returns the bars in pixels, with x and y at the centre of each bar and not at a corner,
        // so centre distances can be compared with full widths and heights.
        Rect[] Bars()
        {
            return units.Select(u =>
            {
                var canvas = u.transform.Find("hp_canvas")!;
                var sp = cam.WorldToScreenPoint(canvas.position);
                float ppu = Screen.height / (2f * sp.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
                return new Rect(sp.X, sp.Y, HpBarSpacer.BarWidth * ppu, HpBarSpacer.BarHeight * ppu);
            }).ToArray();
        }
        g.Host.Step(60);
        var bars = Bars();
        // Visits each pair once. Two bars count as overlapping when their centres are closer than
        // 90% of a bar on both axes, so bars on the same x pass if they are stacked.
        for (int a = 0; a < bars.Length; a++)
            for (int b = a + 1; b < bars.Length; b++)
                Assert.False(MathF.Abs(bars[a].x - bars[b].x) < bars[a].w * 0.9f && MathF.Abs(bars[a].y - bars[b].y) < bars[a].h * 0.9f,
                    $"bars {a} and {b} overlap: {bars[a]} {bars[b]}");
    }

    private readonly record struct Rect(float x, float y, float w, float h);
}

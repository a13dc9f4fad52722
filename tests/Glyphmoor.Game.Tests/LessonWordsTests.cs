using Glyphmoor.Engine;
using static Glyphmoor.Game.animal_type;

namespace Glyphmoor.Game.Tests;

/// <summary>What the lessons say and light up, and what they keep away while they run.</summary>
public class LessonWordsTests : IDisposable
{
    private readonly GridHost g = new();

    public void Dispose() => g.Dispose();

    private string? Said => g.Tutorial.lesson_words is { } t && t.transform.parent!.gameObject.activeInHierarchy ? t.text : null;
    private bool Glows(int cell) => g.Lc.grid.grid_sprites[cell].enabled;
    private bool WheelOpen => UIController.instace!.LuckyWheelPopup.IsOpen;

    [Fact]
    public void Each_step_of_both_lessons_has_its_line_and_the_move_step_lights_its_cell()
    {
        g.Level(0).Coins(42).Board((animal, 0, 2)).Counts(1, 0).Start();
        // The start panel's "Tap FIGHT…" bubble, were it up, steps aside for the lesson and comes back after it.
        var startHint = g.Lc.start_ui.transform.Find("hint_start")!.gameObject;
        startHint.SetActive(true);
        g.Seconds(0.35f);
        Assert.Equal(Tutorial.SayBuyRanged, Said);
        Assert.False(startHint.activeSelf);
        g.Click(g.Shop.buy_human);
        Assert.Null(Said);
        g.Seconds(0.6f);
        Assert.Equal(Tutorial.SayMove, Said);
        Assert.True(Glows(GridSelection.TutorialMoveCell));
        // Picked up, the unit's cell lights under the finger and the target keeps its own mark.
        var mark = g.Lc.grid.grids[GridSelection.TutorialMoveCell].Find(Tutorial.MoveMarkName)!.GetComponent<MeshRenderer>()!;
        var unit = g.AllyOn(2)!;
        g.Host.PointerDown(GridHost.PointOn(unit));
        g.Host.PointerMove(GridHost.PointOn(unit) + new System.Numerics.Vector2(30, 0));
        g.Seconds(0.2f);
        Assert.False(Glows(GridSelection.TutorialMoveCell));
        Assert.True(mark.enabled);
        g.Host.PointerUp();
        g.Seconds(0.5f);
        Assert.False(mark.enabled);
        g.DragUnit(2, GridSelection.TutorialMoveCell);
        Assert.Null(Said);
        Assert.False(Glows(GridSelection.TutorialMoveCell));
        g.Host.Step(2);
        Assert.True(startHint.activeSelf);
        Assert.False(mark.enabled);

        g.Store.SetInt("level_unlock", 1);
        g.Coins(12);
        g.Restart();
        g.Seconds(0.35f);
        Assert.Equal(Tutorial.SayBuyMelee, Said);
        g.Click(g.Shop.buy_animal);
        g.Seconds(0.6f);
        Assert.Equal(Tutorial.SayMerge, Said);
        g.DragUnit(11, 12);
        Assert.Null(Said);
    }

    [Fact]
    public void The_lesson_sets_the_balance_down_without_a_coin_shower_and_the_wheel_stays_away_while_it_runs()
    {
        // Back on level 1 after a lost first fight: the wheel is due 1.5 s after the level opens.
        WinPopup.isWin = false;
        g.Level(0).Coins(42).Board((animal, 0, 2)).Counts(1, 0).Start();
        var panel = UIController.instace!.PanelMoney!;
        Assert.DoesNotContain(panel.effectQueueCoin, c => c.activeSelf);
        // The automatic wheel would open 1.5 s after the level; the lesson holds it back however long it takes.
        g.Seconds(6f);
        Assert.False(WheelOpen);
        g.Click(g.Shop.buy_human);
        g.Seconds(3f);
        Assert.False(WheelOpen);
        g.DragUnit(2, GridSelection.TutorialMoveCell);
        Assert.False(g.Tutorial.InLesson);
    }
}

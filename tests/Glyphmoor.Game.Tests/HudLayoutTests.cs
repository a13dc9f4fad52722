/*
 * Measures where the HUD's elements end up on the running game's canvas, and checks the order of
 * popups, coin panel and toast among their siblings. Box turns an element into a rectangle and
 * Overlap compares two of them, which lets the layout test run the same checks at several screen
 * sizes. AppRun is reset before and after each test, and the host is disposed when the test method
 * ends.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using static Glyphmoor.Game.Tests.ScreensSupport;

namespace Glyphmoor.Game.Tests;

public class HudLayoutTests : IDisposable
{
    public HudLayoutTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// Takes the smallest and largest X and Y of the four corners, so the order in which they are
    /// returned does not matter. The transform must be a RectTransform, or the cast throws.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(Transform t)
    {
        var c = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        var min = new Vector2(c.Min(p => p.X), c.Min(p => p.Y));
        var max = new Vector2(c.Max(p => p.X), c.Max(p => p.Y));
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch, such as x 0..100 and x 100..200, do
    /// not overlap.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    [InlineData(1536, 2048)]
    [InlineData(540, 960)]
    public void Every_hud_element_is_on_screen_above_the_banner_and_none_overlaps(int w, int h)
    {
        using var host = StartGame(() => Prefs.SetInt("level_unlock", 5), w, h);
        var ui = UI;
        var hud = TheHud;
        var canvas = ui.GetComponent<Canvas>()!;
        // The limits come from the canvas and not from w and h, because the boxes are compared in
        // canvas units.
        var size = canvas.size;
        var items = new List<(string name, Transform t)>
        {
            ("settings", hud.btn_setting.transform), ("catalogue", hud.btn_dictionary.transform), ("shop", hud.btn_shop.transform),
            ("remove", hud.btn_delete.transform), ("wheel", hud.btn_lucky_wheel.transform), ("add coin", hud.btn_add_coin.transform),
("coins", ui.PanelMoney.transform), ("level", hud.levelArea),
        };
        items.AddRange(ui.keys.Select((k, i) => ("key " + i, k.transform)));
        var boxes = items.Select(i => (i.name, box: Box(i.t))).ToList();
        foreach (var (name, box) in boxes)
        {
            Assert.True(box.min.X >= 0 && box.max.X <= size.X, $"{name} leaves the screen sideways at {w}x{h}");
            Assert.True(box.max.Y <= size.Y && box.min.Y >= HudTheme.BannerHeight, $"{name} leaves the screen or sits on the banner at {w}x{h}");
        }
        // Starting j at i + 1 compares each pair once and never an element with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i].box, boxes[j].box), $"{boxes[i].name} overlaps {boxes[j].name} at {w}x{h}");
    }

    [Fact]
    public void The_hud_leaves_the_middle_of_the_screen_to_the_board()
    {
        using var host = StartGame();
        var hud = TheHud;
        foreach (var b in new Button[] { hud.btn_setting, hud.btn_dictionary, hud.btn_shop, hud.btn_delete, hud.btn_lucky_wheel, hud.btn_add_coin })
        {
            var (min, max) = Box(b.transform);
            // A button must lie wholly within 260 units of the left or right edge, so on the 1080
            // width it ends before 260 or begins after 820.
            Assert.True(max.X < 260 || min.X > 1080 - 260, $"{b.name} sits over the middle of the board");
            // The lower edge must be above 1920 * 0.55 = 1056, with Y growing upwards.
            Assert.True(min.Y > 1920 * 0.55f, $"{b.name} sits too low");
        }
    }

    [Fact]
    public void The_toast_and_the_coin_panel_draw_above_every_popup()
    {
        using var host = StartGame();
        var ui = UI;
        var canvas = ui.transform;
        int coins = ui.PanelMoney.transform.GetSiblingIndex();
        int toast = ui.NotiPopup.transform.GetSiblingIndex();
        foreach (var p in new Popup[] { ui.WinPopup, ui.DailyRewardPopup, ui.LuckyWheelPopup, ui.ShopPopup, ui.BonusPopup })
        {
            // Sibling indices can only be compared under one parent, so this check has to hold for
            // the next one to mean anything.
            Assert.Same(canvas, p.transform.parent);
            Assert.True(p.transform.GetSiblingIndex() < coins);
        }
        // Popups come before the coin panel and the panel before the toast, which places the toast
        // above the popups too.
        Assert.True(coins < toast);
    }

    [Fact]
    public void Every_popup_reference_of_the_hub_is_filled_and_closed_at_start()
    {
        using var host = StartGame();
        var ui = UI;
        // Reflection finds the public fields typed as Popup or a subclass, so a popup field added
        // to the hub later is covered without editing this test.
        foreach (var f in typeof(UIController).GetFields().Where(f => typeof(Popup).IsAssignableFrom(f.FieldType)))
        {
            var p = (Popup?)f.GetValue(ui);
            Assert.True(p != null, f.Name + " is not set");
            Assert.False(p!.IsOpen, f.Name + " is open at start");
            Assert.NotNull(p.main);
        }
        Assert.NotNull(ui.NotiPopup);
        Assert.NotNull(ui.PanelMoney);
        Assert.Equal(3, ui.keys.Count);
        Assert.True(ui.btn_dictionary!.HasState("btn_dictionary"));
    }
}

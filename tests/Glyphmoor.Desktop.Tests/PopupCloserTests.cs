/*
 * Checks which popup PopupCloser picks and hides, using small canvas and popup trees built by the
 * two helpers. The canvas sorting order decides first, then the place in the hierarchy.
 */
using System.Numerics;
using Glyphmoor.Desktop.Host;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

public class PopupCloserTests
{
    /// <summary>
    /// Objects left by an earlier test could otherwise be found as the topmost popup, so the state
    /// is reset before each test.
    /// </summary>
    public PopupCloserTests() { AppRun.Reset(); }

    private static GameObject CanvasAt(string name, int order)
    {
        var go = new GameObject(name, true);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    private static Popup PopupUnder(Transform parent, string name)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        return go.AddComponent<Popup>();
    }

    [Fact]
    public void Esc_hides_the_popup_on_the_highest_canvas_then_the_last_drawn_one()
    {
        var low = CanvasAt("low", 0);
        var high = CanvasAt("high", 5);
        var a = PopupUnder(low.transform, "a");
        var b = PopupUnder(high.transform, "b");
        var c = PopupUnder(high.transform, "c");
        var hidden = PopupUnder(high.transform, "hidden");
        hidden.gameObject.SetActive(false);

        // The hidden popup is the last sibling on the high canvas, yet c wins because inactive
        // popups are passed over.
        Assert.Same(c, PopupCloser.Topmost());
        Assert.True(PopupCloser.CloseTopmost());
        Assert.False(c.gameObject.activeSelf);
        Assert.Same(b, PopupCloser.Topmost());
        PopupCloser.CloseTopmost();
        Assert.Same(a, PopupCloser.Topmost());
        PopupCloser.CloseTopmost();
        Assert.False(PopupCloser.CloseTopmost());
        Assert.False(hidden.gameObject.activeSelf);
    }

    [Fact]
    public void A_popup_nested_inside_another_is_on_top_of_it()
    {
        var canvas = CanvasAt("ui", 0);
        var outer = PopupUnder(canvas.transform, "outer");
        var inner = PopupUnder(outer.transform, "inner");
        // Moved to the front so that outer and its child come last; left at the end, this popup
        // would be drawn over both.
        PopupUnder(canvas.transform, "before").transform.SetSiblingIndex(0);
        Assert.Same(inner, PopupCloser.Topmost());
    }
}

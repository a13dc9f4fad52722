/*
 * Feeds pointer samples to the engine frame by frame and checks which UI objects hear which
 * events, and reads ray-cast results to check the order of hits. The tests build their canvases
 * with MakeCanvas and Rect from UILayoutTests, then move one finger through Frame and Tap. Each of
 * those feeds a sample before ticking the world, so the events of a step have arrived when the
 * next assert runs. Hit order is asked of UIRaycaster.RaycastAll directly, with no pointer
 * involved.
 */
using System.Numerics;
using Glyphmoor.Engine;
using static Glyphmoor.Engine.Tests.UILayoutTests;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because World, Screen,
/// Pointer and Log are static and UILayoutTests changes some of them too.
/// </summary>
[Collection("engine")]
public class UIInputTests : IDisposable
{
    /// <summary>
    /// With rethrow on, an exception inside a listener or behaviour fails the test instead of only
    /// being logged; the last test turns it off to check the logging.
    /// </summary>
    public UIInputTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// In screen pixels. After a reset the screen is 1080 by 1920 and the scale factor 1, so pixels
    /// and canvas units agree and a rect anchored at (0.5, 0.5) without offset lies under this
    /// point.
    /// </summary>
    private static readonly Vector2 Center = new(540, 960);

    /// <summary>
    /// Writes each message down as a word in order of arrival, so one comparison checks both what
    /// was heard and the sequence.
    /// </summary>
    private sealed class Events : Behaviour, IPointerHandler
    {
        public readonly List<string> log = new();
        public void OnPointerEnter() => log.Add("enter");
        public void OnPointerExit() => log.Add("exit");
        public void OnPointerDown() => log.Add("down");
        public void OnPointerUp() => log.Add("up");
        public void OnPointerClick() => log.Add("click");
    }

    /// <summary>
    /// The image is what the ray cast hits and the button on the same object is what handles the
    /// press, so a button without an image would not be found here.
    /// </summary>
    private static (Button button, Image image) MakeButton(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var rt = Rect(name, parent, anchor, size, offset);
        var image = rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        return (button, image);
    }

    /// <summary>
    /// One sample carries one state of the finger, so a press and its release need two calls.
    /// </summary>
    private static void Frame(Vector2 at, bool down) { Pointer.Feed(at, down); World.Tick(1f / 60f); }

    private static void Tap(Vector2 at) { Frame(at, true); Frame(at, false); }

    [Fact]
    public void Click_only_when_released_over_the_button_it_went_down_on()
    {
        var canvas = MakeCanvas();
        var (button, _) = MakeButton("fight", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Tap(Center);
        Assert.Equal(1, clicks);

        // The button covers y 900 to 1020, so a finger at y 1300 is off it. The release there must
        // leave the count at 1.
        Frame(Center, true);
        Frame(new Vector2(540, 1300), true); // slide off
        Frame(new Vector2(540, 1300), false);
        Assert.Equal(1, clicks);

        Frame(new Vector2(540, 1300), true); // down elsewhere, release over it
        Frame(Center, true);
        Frame(Center, false);
        Assert.Equal(1, clicks);

        // Leaving the button does not give up the press: it still belongs to the button, so coming
        // back before the release makes a click.
        Frame(Center, true);
        Frame(new Vector2(540, 1300), true);
        Frame(Center, true); // slide back on
        Frame(Center, false);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pressed_state_shows_only_while_held_over_the_button()
    {
        var canvas = MakeCanvas();
        var (button, _) = MakeButton("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        Frame(Center, false);
        Assert.False(button.IsHovered); // a finger has no hover
        Frame(Center, true);
        Assert.True(button.IsPressed);
        Assert.True(button.IsHovered);
        // The finger is still down but outside the button's x range of 390 to 690, and both states
        // must drop in that same frame, not at the release.
        Frame(new Vector2(0, 0), true);
        Assert.False(button.IsPressed);
        Assert.False(button.IsHovered);
        Frame(new Vector2(0, 0), false);

        UIInput.hoverWithoutPress = true;
        Frame(Center, false);
        Assert.True(button.IsHovered);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Non_interactable_button_swallows_the_click_and_inactive_branches_get_nothing()
    {
        var canvas = MakeCanvas();
        var panel = Rect("panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(800, 800), Vector2.Zero);
        panel.gameObject.AddComponent<Image>();
        // A handler on the parent shows whether a press the button refuses climbs on to the panel
        // behind it.
        var panelEvents = panel.gameObject.AddComponent<Events>();
        var (button, _) = MakeButton("b", panel, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        button.interactable = false;
        Tap(Center);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain("click", panelEvents.log);
        Assert.DoesNotContain("down", panelEvents.log);
        Assert.False(button.IsPressed);

        button.interactable = true;
        // The button's own active flag stays on; the inactive parent alone must take it out of the
        // ray cast.
        panel.gameObject.SetActive(false);
        Tap(Center);
        Assert.Equal(0, clicks);
        Assert.Empty(UIRaycaster.RaycastAll(Center));

        panel.gameObject.SetActive(true);
        Tap(Center);
        Assert.Equal(1, clicks);
        // The panel around the button heard the pointer come and go, but the press belonged to the button.
        Assert.Contains("enter", panelEvents.log);
        Assert.DoesNotContain("click", panelEvents.log);
    }

    [Fact]
    public void A_button_hidden_by_its_own_click_handler_in_the_press_is_not_clicked()
    {
        var canvas = MakeCanvas();
        var (button, _) = MakeButton("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Frame(Center, true);
        // The test itself switches the button off between press and release, while the button
        // holds the press. The release must neither click nor leave it looking pressed.
        button.gameObject.SetActive(false);
        Frame(Center, false);
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Pointer_handlers_hear_enter_down_up_click_exit_in_order()
    {
        var canvas = MakeCanvas();
        var rt = Rect("card", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        rt.gameObject.AddComponent<Image>();
        var ev = rt.gameObject.AddComponent<Events>();
        var icon = Rect("icon", rt, new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        icon.gameObject.AddComponent<Image>(); // hit first, but the card above it handles the press

        // The finger never moves, yet an exit comes last: once it is lifted there is no hover,
        // because hoverWithoutPress is off.
        Tap(Center);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, ev.log);

        ev.log.Clear();
        Frame(Center, true);
        // Move and release fall in one frame here. The card hears the exit first, still gets the
        // up because the press was its own, and gets no click because the finger ended elsewhere.
        Frame(new Vector2(10, 10), false);
        Assert.Equal(new[] { "enter", "down", "exit", "up" }, ev.log);
    }

    [Fact]
    public void Hits_come_topmost_first_by_sorting_order_then_draw_order()
    {
        var back = MakeCanvas("back", order: 0);
        var front = MakeCanvas("front", order: 5);
        var bg = Rect("bg", back.transform, new Vector2(0.5f, 0.5f), new Vector2(1000, 1000), Vector2.Zero);
        bg.gameObject.AddComponent<Image>();
        var first = Rect("first", bg, new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        first.gameObject.AddComponent<Image>();
        var firstChild = Rect("firstChild", first, new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        firstChild.gameObject.AddComponent<Image>();
        var second = Rect("second", bg, new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        second.gameObject.AddComponent<Image>();
        var label = Rect("label", second, new Vector2(0.5f, 0.5f), new Vector2(300, 300), Vector2.Zero);
        label.gameObject.AddComponent<Text>(); // text is no ray-cast target unless asked
        var popup = Rect("popup", front.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        popup.gameObject.AddComponent<Image>();
        var off = Rect("off", front.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        // Lies at the same place as the popup and comes after it in the hierarchy, so it would
        // head the list if the flag did not take it out.
        off.gameObject.AddComponent<Image>().raycastTarget = false;

        // Canvas order decides first, 5 before 0. Inside a canvas the list is the draw order
        // reversed: a child comes before its parent, and a later sibling with its subtree before
        // an earlier one, so "second" precedes "firstChild".
        var names = UIRaycaster.RaycastAll(Center).Select(h => h.gameObject.name).ToArray();
        Assert.Equal(new[] { "popup", "second", "firstChild", "first", "bg" }, names);

        // The back canvas brought forward wins.
        back.sortingOrder = 9;
        names = UIRaycaster.RaycastAll(Center).Select(h => h.gameObject.name).ToArray();
        Assert.Equal(new[] { "second", "firstChild", "first", "bg", "popup" }, names);

        // As first sibling it is drawn before "first", whose whole subtree now lies above it. "bg"
        // is the parent of both and stays behind them. No tick is needed for the new order to
        // count.
        second.SetAsFirstSibling();
        names = UIRaycaster.RaycastAll(Center).Select(h => h.gameObject.name).ToArray();
        Assert.Equal(new[] { "firstChild", "first", "second", "bg", "popup" }, names);
    }

    [Fact]
    public void Hits_use_the_canvas_scale_and_respect_clipping_parents()
    {
        // Set before MakeCanvas, which works out the scale at once: 540 / 1080 = 0.5. RaycastAll
        // takes screen pixels, so canvas point (760, 960) is asked for as (380, 480).
        Screen.width = 540; Screen.height = 960; // scale factor 0.5
        var canvas = MakeCanvas();
        var viewport = Rect("viewport", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        viewport.gameObject.AddComponent<Image>().clipChildren = true;
        // The offset puts the item's middle at x 790, so only its left 50 units, 690 to 740,
        // remain within the viewport.
        var item = Rect("item", viewport, new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(250, 0));
        item.gameObject.AddComponent<Image>();

        // The item spans canvas x 690..890, the viewport 340..740.
        // Canvas point (760, 960) is inside the item but outside the viewport: clipped away.
        Assert.Empty(UIRaycaster.RaycastAll(new Vector2(380, 480)));
        // Canvas point (720, 960): inside both.
        Assert.Equal(new[] { "item", "viewport" }, UIRaycaster.RaycastAll(new Vector2(360, 480)).Select(h => h.gameObject.name));
    }

    [Fact]
    public void A_nested_canvas_with_its_own_order_sorts_apart_from_its_parent()
    {
        var root = MakeCanvas("root", order: 0);
        var holder = Rect("holder", root.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero);
        holder.gameObject.AddComponent<Image>();
        // Placed with no size and then stretched over the root, so that a child anchored at its
        // middle lands on Center.
        var nestedGo = Rect("nested", root.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).gameObject;
        ((RectTransform)nestedGo.transform).Stretch();
        var nested = nestedGo.AddComponent<Canvas>();
        var inNested = Rect("inNested", nestedGo.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        inNested.gameObject.AddComponent<Image>();
        var late = Rect("late", root.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        late.gameObject.AddComponent<Image>();
        World.Tick(1f / 60f);
        Assert.False(nested.isRootCanvas);
        // Without overrideSorting the nested canvas sorts as an ordinary part of the root, so its
        // later sibling "late" covers what is in it.
        Assert.Equal(new[] { "late", "inNested", "holder" }, UIRaycaster.RaycastAll(Center).Select(h => h.gameObject.name));

        // Order 3 now beats the root's 0, and "inNested" passes "late" although the hierarchy has
        // not changed.
        nested.overrideSorting = true;
        nested.sortingOrder = 3;
        Assert.Equal(new[] { "inNested", "late", "holder" }, UIRaycaster.RaycastAll(Center).Select(h => h.gameObject.name));
    }

    [Fact]
    public void An_exception_in_a_click_listener_is_logged_and_the_game_goes_on()
    {
        World.RethrowExceptions = false;
        Log.Capture = true;
        Log.ClearCaptured(); // lines another test left behind must not count here
        Log.Sink = null;
        var canvas = MakeCanvas();
        var (button, _) = MakeButton("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 120));
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        Tap(Center);
        // The second tap shows that the first exception left the input working: one error line per
        // click, two in all.
        Tap(Center);
        Assert.Equal(2, Log.Captured.Count(l => l.level == Log.Level.Error && l.text.Contains("boom")));
        Log.Reset();
    }
}

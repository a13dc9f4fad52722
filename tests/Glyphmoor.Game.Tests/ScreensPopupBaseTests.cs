/*
 * Checks the shared popup and button behaviour without a GameHost: tests build a canvas and
 * widgets with UiFactory or PopupFrame and move time on with World.Tick. The first group covers
 * popups that their owner builds and shows, the next two the pressing button and the collider
 * button. The last group covers popups that load themselves through Instance; their templates must
 * be registered first, and a UI root must exist for them to be placed under.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class ScreensPopupBaseTests : IDisposable
{
    public ScreensPopupBaseTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
        // No host supplies a store here, so every test gets its own empty one in memory.
        Prefs.Store = new MemoryKeyValueStore();
    }

    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// Advances the world by n frames of 1/60 s, so 12 frames are 0.2 s. Zero runs none.
    /// </summary>
    private static void Frames(int n) { for (int i = 0; i < n; i++) World.Tick(1 / 60f); }

    [Fact]
    public void Show_restarts_the_grow_from_a_fifth_and_reaches_full_size_in_a_fifth_of_a_second()
    {
        var canvas = UiFactory.Canvas("c", 0);
        var popup = PopupFrame.Placeholder<ShopPopup>(canvas.transform, "SHOP", "x");
        Assert.False(popup.gameObject.activeSelf);
        popup.Show(null);
        Assert.True(popup.IsOpen);
        Assert.Equal(0.2f, popup.main!.localScale.X, 4);
        // The growth from 0.2 to 1 takes 12 frames. Six frames land in the middle of it, and the
        // eight after that go past its end.
        Frames(6);
        Assert.InRange(popup.main.localScale.X, 0.3f, 0.99f);
        Frames(8);
        Assert.Equal(1f, popup.main.localScale.X, 3);
        popup.Show(null);                          // already open: starts again from 0.2
        Assert.Equal(0.2f, popup.main.localScale.X, 4);
        popup.Hide();
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void Show_and_hide_each_play_the_click_at_full_volume()
    {
        var sound = SoundControl.Create();
        sound.click = new AudioClip("click", new float[16]);
        Frames(1);
        var canvas = UiFactory.Canvas("c", 0);
        var popup = PopupFrame.Placeholder<ShopPopup>(canvas.transform, "SHOP", "x");
        // Drops sounds played before this point, so the count of two is one click for Show and one
        // for Hide.
        AudioListener.Recent.Clear();
        popup.Show(null);
        popup.Hide();
        Assert.Equal(2, AudioListener.Recent.Count(r => r.clip.name == "click" && Math.Abs(r.volume - 1f) < 1e-6f));
    }

    [Fact]
    public void The_close_button_of_a_frame_closes_its_popup()
    {
        var canvas = UiFactory.Canvas("c", 0);
        var (popup, parts) = PopupFrame.Build<RatingPopup>(canvas.transform, "RATE", new Vector2(800, 600));
        popup.Show(null);
        parts.close.onClick.Invoke();
        Assert.False(popup.IsOpen);
    }

    // ---- pressing button ----

    private sealed class Counts { public int enter, down, exit, up; }

    /// <summary>
    /// Makes a 200 by 120 button in the middle of a canvas and counts its four events. The central
    /// position matters to the test that feeds real pointer positions.
    /// </summary>
    private static (ButtonEffectLogic b, Counts c) PressButton(bool effect = true)
    {
        var canvas = UiFactory.Canvas("c", 0);
        var b = UiFactory.Button<ButtonEffectLogic>("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 120), Vector2.Zero, Color.red);
        b.hasEffect = effect;
        var c = new Counts();
        b.onEnter.AddListener(() => c.enter++);
        b.onDown.AddListener(() => c.down++);
        b.onExit.AddListener(() => c.exit++);
        b.onUp.AddListener(() => c.up++);
        return (b, c);
    }

    [Fact]
    public void The_button_records_its_own_scale_when_created()
    {
        var canvas = UiFactory.Canvas("c", 0);
        ButtonEffectLogic b;
        using (World.Construction())
        {
            b = UiFactory.Button<ButtonEffectLogic>("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 120), Vector2.Zero, Color.red);
            // Set after the component was created but still inside the construction scope. The
            // button must therefore record its scale when the scope closes; recording it on
            // creation would miss the 1.5.
            b.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        }
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), b.initScale);
    }

    [Fact]
    public void Press_shrinks_towards_nine_tenths_and_sliding_off_restores_at_once()
    {
        var (b, c) = PressButton();
        // Calls the pointer handlers directly, so no hit test or pointer position is involved.
        IPointerHandler h = b;
        h.OnPointerEnter();
        h.OnPointerDown();
        Frames(3);
        Assert.InRange(b.transform.localScale.X, 0.9f - 1e-3f, 1f);
        Frames(6);
        Assert.Equal(0.9f, b.transform.localScale.X, 3);
        h.OnPointerExit();
        // No frame runs between the exit and this check, so the scale must jump back and not ease
        // back.
        Assert.Equal(Vector3.One, b.transform.localScale);
        h.OnPointerUp();
        Assert.Equal(Vector3.One, b.transform.localScale);
        // Eight more frames show that neither the old press nor the late release starts another
        // scaling.
        Frames(8);
        Assert.Equal(Vector3.One, b.transform.localScale);
        Assert.Equal((1, 1, 1, 1), (c.enter, c.down, c.exit, c.up));
    }

    [Fact]
    public void Without_effect_the_events_still_come_and_nothing_scales()
    {
        var (b, c) = PressButton(effect: false);
        IPointerHandler h = b;
        h.OnPointerDown();
        Frames(10);
        Assert.Equal(Vector3.One, b.transform.localScale);
        h.OnPointerUp();
        Assert.Equal((1, 1), (c.down, c.up));
    }

    [Fact]
    public void A_real_press_and_release_clicks_and_raises_down_and_up()
    {
        var (b, c) = PressButton();
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        // The press and the release each get a frame of their own, so the input is seen as two
        // separate changes.
        Frames(1);
        Pointer.Feed(new Vector2(540, 960), true);
        Frames(1);
        Pointer.Feed(new Vector2(540, 960), false);
        Frames(1);
        Assert.Equal(1, clicks);
        Assert.Equal((1, 1), (c.down, c.up));
    }

    // ---- collider button ----

    private sealed class TapProbe : ButtonCollider
    {
        /// <summary>
        /// Lets the test trigger the mouse handler itself, without a collider being hit.
        /// </summary>
        public void Tap() => OnMouseDown();
    }

    [Fact]
    public void A_collider_button_raises_its_click_unless_the_pointer_is_over_the_ui()
    {
        var canvas = UiFactory.Canvas("c", 0);
        // The panel covers 200 units to each side of the centre, so (540, 960) lies over the UI
        // and (50, 50) lies outside it.
        UiFactory.Image("panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 400), Vector2.Zero, Color.white);
        var probe = new GameObject("collider").AddComponent<TapProbe>();
        int clicks = 0;
        probe.onClick!.AddListener(() => clicks++);
        Pointer.Feed(new Vector2(50, 50), false);
        Frames(1);
        probe.Tap();
        Assert.Equal(1, clicks);
        Pointer.Feed(new Vector2(540, 960), false);
        Frames(1);
        probe.Tap();
        Assert.Equal(1, clicks);
        probe.onClick = null;
        Pointer.Feed(new Vector2(50, 50), false);
        Frames(1);
        probe.Tap();                              // no click list: nothing, no fault
        Assert.Equal(1, clicks);
    }

    // ---- self-loading popups ----

    public sealed class SelfPopup : BasePopup<SelfPopup>
    {
        /// <summary>
        /// Counts the calls to the override, which shows whether the close button goes through the
        /// virtual Hide.
        /// </summary>
        public int hides;
        public override void Hide() { hides++; base.Hide(); }
    }

    [ContDestroyOnload(true)]
    public sealed class LastingPopup : BasePopup<LastingPopup> { }

    /// <summary>
    /// Left out of RegisterTemplates on purpose, so that asking for its instance fails.
    /// </summary>
    public sealed class NoTemplatePopup : BasePopup<NoTemplatePopup> { }


    /// <summary>
    /// Registers factories that build a popup when it is first needed. It has to run before
    /// Instance is read.
    /// </summary>
    private static void RegisterTemplates()
    {
        PopupResources.Register<SelfPopup>(() =>
        {
            // The size of 33 by 44 set here and the scale of 3 set at the end are deliberately
            // wrong, so the tests can see them being corrected.
            var root = new GameObject("SelfPopup", true);
            ((RectTransform)root.transform).anchorMin = Vector2.Zero;
            ((RectTransform)root.transform).anchorMax = Vector2.One;
            ((RectTransform)root.transform).sizeDelta = new Vector2(33, 44);
            var main = UiFactory.Node("main", root.transform, new Vector2(0.5f, 0.5f), new Vector2(500, 500));
            var close = UiFactory.Button<ButtonEffectLogic>("close", main.transform, new Vector2(1, 1), new Vector2(80, 80), Vector2.Zero, Color.red);
            var p = root.AddComponent<SelfPopup>();
            p.main = main.transform;
            p.btnClose = close;
            root.transform.localScale = new Vector3(3);
            return root;
        });
        PopupResources.Register<LastingPopup>(() =>
        {
            var root = new GameObject("LastingPopup", true);
            root.AddComponent<LastingPopup>();
            return root;
        });
    }

    [Fact]
    public void A_self_loading_popup_is_built_once_under_the_scene_ui_root_and_closes_on_the_close_press()
    {
        RegisterTemplates();
        var canvas = UiFactory.Canvas("c", 0);
        var uiRoot = UiFactory.Fill("UIManager", canvas.transform).AddComponent<UIManager>();
        var p = SelfPopup.Instance!;
        Assert.NotNull(p);
        Assert.Same(p, SelfPopup.Instance);
        Assert.Same(uiRoot.transform, p.transform.parent);
        // The template's scale of 3 is gone before Show is called, so placing the popup under its
        // root corrects it.
        Assert.Equal(Vector3.One, p.transform.localScale);
        Assert.Equal(Vector3.Zero, p.transform.localPosition);

        Assert.Same(p, p.Show());
        var rt = (RectTransform)p.transform;
        // Show clears the template's 33 by 44. With anchors from 0 to 1, a zero size difference
        // means the popup fills its parent exactly.
        Assert.Equal(Vector2.Zero, rt.sizeDelta);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
        // This kind of popup grows from 0.67, not from the 0.2 of the popups built by PopupFrame.
        Assert.Equal(0.67f, p.main!.localScale.X, 4);
        Frames(25);
        Assert.Equal(1f, p.main.localScale.X, 3);

        ((IPointerHandler)p.btnClose!).OnPointerDown();   // closes on the press, through the override
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(1, p.hides);
    }

    [Fact]
    public void A_lasting_popup_goes_under_the_long_lived_ui_root()
    {
        RegisterTemplates();
        // Both roots exist, so the parent check shows that the attribute on LastingPopup chose the
        // long-lived one.
        var lasting = new GameObject("UIManagerDontDestroyOnload", true).AddComponent<UIManagerDontDestroyOnload>();
        UiFactory.Fill("UIManager", UiFactory.Canvas("c", 0).transform).AddComponent<UIManager>();
        var p = LastingPopup.Instance!;
        Assert.Same(lasting.transform, p.transform.parent);
    }

    [Fact]
    public void A_popup_without_a_template_logs_an_error_and_yields_none()
    {
        // Captures the log and empties it, so the error found below comes from this lookup. The
        // reset at the end undoes the capture for later tests.
        Log.Capture = true;
        Log.ClearCaptured();
        Assert.Null(NoTemplatePopup.Instance);
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("Popup/NoTemplatePopup"));
        Log.Reset();
    }

    [Fact]
    public void Popup_data_hook_does_nothing()
    {
        // Has no assertion: the test passes as long as the call does not throw.
        new BasePopupData<SelfPopup>().Show();
    }
}

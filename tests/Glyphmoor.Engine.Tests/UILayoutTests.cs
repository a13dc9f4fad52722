/*
 * Checks how a canvas gets its scale and size from the screen, and how anchors, offsets, pivots,
 * rotation and scale become the corners of a rect. MakeCanvas and Rect build the hierarchies, here
 * and in UIInputTests; Corner and Near read a corner and compare it. A changed screen or scaler
 * reaches the canvas when it refreshes, by a direct Refresh or in the next World.Tick, so a test
 * needs one of these before it asserts. Changes to a RectTransform can be read back at once.
 * Expected numbers rest on the 1080 by 1920 screen a reset leaves, unless the test sets its own.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

[Collection("engine")]
public class UILayoutTests : IDisposable
{
    /// <summary>
    /// The flag is set after the reset, so the reset cannot undo it.
    /// </summary>
    public UILayoutTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// A match of 0 scales by the screen's width alone, 1 by its height alone, and values between
    /// blend the two.
    /// </summary>
    internal static Canvas MakeCanvas(string name = "canvas", int order = 0, float match = 0f)
    {
        var go = new GameObject(name, true);
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = match;
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        // Refreshing here makes scale and size ready for use, so callers can read corners without
        // ticking first.
        c.Refresh();
        return c;
    }

    /// <summary>
    /// The anchor is a single point as a fraction of the parent, and the offset runs from there to
    /// the rect's pivot. Without a pivot the anchor serves as pivot too: a rect anchored at (1, 1)
    /// is placed by its own top right corner, one at (0.5, 0.5) by its middle.
    /// </summary>
    internal static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivot = null)
    {
        // The second argument gives the object a RectTransform, which the cast below depends on.
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        return ((RectTransform)go.transform).Place(anchor, size, offset, pivot);
    }

    /// <summary>
    /// Corner 0 is the bottom left and 2 the top right of the unrotated rect. The numbers turn with
    /// the rect, so after a rotation corner 0 may lie elsewhere.
    /// </summary>
    private static Vector2 Corner(RectTransform rt, int i)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return new Vector2(c[i].X, c[i].Y);
    }

    /// <summary>
    /// Compares by distance, because rotation and scaling leave small float errors that an exact
    /// comparison would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_nested_canvas_follows_its_outer_canvas_being_switched_moved_or_removed()
    {
        var outer = MakeCanvas("outer");
        // Carries no canvas at first, so the search for the root has to climb through it.
        var middle = new GameObject("middle", true);
        middle.transform.SetParent(outer.transform, false);
        var inner = new GameObject("inner", true);
        inner.transform.SetParent(middle.transform, false);
        var c = inner.AddComponent<Canvas>();
        Assert.False(c.isRootCanvas);
        Assert.Same(outer, c.rootCanvas);

        outer.enabled = false;
        Assert.True(c.isRootCanvas);
        outer.gameObject.SetActive(false);
        outer.enabled = true; // switched while its object is off: no enable message, the flag still counts
        Assert.Same(outer, c.rootCanvas);
        outer.gameObject.SetActive(true);

        var top = MakeCanvas("top");
        // The outer canvas is now nested itself, and the root must be the topmost canvas, not the
        // nearest one.
        outer.transform.SetParent(top.transform, false);
        Assert.Same(top, c.rootCanvas);
        middle.transform.SetParent(null, false);
        Assert.True(c.isRootCanvas);
        // A canvas appears above the inner one without the inner one being moved, so a root found
        // earlier must not be kept.
        var late = middle.AddComponent<Canvas>();
        Assert.Same(late, c.rootCanvas);
        EngineObject.Destroy(late);
        World.Tick(1f / 60f);
        Assert.True(c.isRootCanvas);
    }

    /// <summary>
    /// The reference size is 1080 by 1920. The ratios w / 1080 and h / 1920 are mixed as logarithms
    /// by the match value. In the last row they are 2 and 1, and half way gives the square root of
    /// 2, where a plain average would give 1.5. The 2340 row shows that match 0 ignores the height.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 2340, 0f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1536, 2048, 1f, 2048f / 1920f)]
    [InlineData(1536, 2048, 0f, 1536f / 1080f)]
    [InlineData(2160, 1920, 0.5f, 1.41421356f)] // halfway in log space between 2 and 1
    public void Canvas_scaler_blends_width_and_height_in_log_space(int w, int h, float match, float expected)
    {
        var scaler = new GameObject("s", true).AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScaleFactor(w, h), 4);
    }

    [Fact]
    public void A_root_canvas_follows_each_change_of_screen_scaler_and_its_settings_from_frame_to_frame()
    {
        Screen.width = 1080; Screen.height = 1920;
        var canvas = MakeCanvas(match: 1f);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        void Frame() => World.Tick(1f / 60f);
        Frame();
        Assert.Equal(1f, canvas.scaleFactor, 5);
        // Each step changes one input of the scale and the next frame must show it, none remembered stale.
        Screen.width = 540; Screen.height = 960;
        // The match is 1, so the height decides: 960 / 1920 = 0.5.
        Frame();
        Assert.Equal(0.5f, canvas.scaleFactor, 5);
        // Still by height: 960 / 480 = 2.
        scaler.referenceResolution = new Vector2(540, 480);
        Frame();
        Assert.Equal(2f, canvas.scaleFactor, 5);
        // Now the width decides: 540 / 540 = 1.
        scaler.matchWidthOrHeight = 0f;
        Frame();
        Assert.Equal(1f, canvas.scaleFactor, 5);
        // At match 0 the height has no say in the scale, but the canvas must still grow to 1920
        // units.
        Screen.height = 1920;
        Frame();
        Assert.Equal(1f, canvas.scaleFactor, 5);
        Assert.Equal(new Vector2(540, 1920), canvas.size);
        // A scale set by hand is the scaler's again on the next frame; without a scaler it stays.
        canvas.scaleFactor = 3f;
        Frame();
        Assert.Equal(1f, canvas.scaleFactor, 5);
        // A frame passes before the scale is set by hand, so that the scaler is gone and cannot
        // overwrite it.
        EngineObject.Destroy(scaler);
        Frame();
        canvas.scaleFactor = 3f;
        Frame();
        Assert.Equal(3f, canvas.scaleFactor, 5);
        // The new scaler keeps its default match. The ratios are 540 / 270 = 2 and 1920 / 480 = 4,
        // so the expected 2 shows that the default goes by width.
        canvas.gameObject.AddComponent<CanvasScaler>().referenceResolution = new Vector2(270, 480);
        Frame();
        Assert.Equal(2f, canvas.scaleFactor, 5);
    }

    [Fact]
    public void A_canvas_follows_its_render_mode_and_place_in_the_hierarchy_from_frame_to_frame()
    {
        Screen.width = 540; Screen.height = 960;
        void Frame() => World.Tick(1f / 60f);
        var world = MakeCanvas("world", match: 1f);
        world.renderMode = RenderMode.WorldSpace;
        Frame();
        var rt = (RectTransform)world.transform;
        Assert.False(rt.isCanvasRoot);
        // Another canvas comes, and frames pass: nothing else changes before the switch of mode.
        var screen = MakeCanvas("screen", match: 1f);
        Frame();
        Frame();
        world.renderMode = RenderMode.ScreenSpaceOverlay;
        Frame();
        Assert.True(rt.isCanvasRoot);
        // The scale is 960 / 1920 = 0.5, and 540 by 960 pixels divided by it give 1080 by 1920
        // units.
        Assert.Equal(new Vector2(1080, 1920), world.size);
        world.renderMode = RenderMode.WorldSpace;
        Frame();
        Assert.False(rt.isCanvasRoot);
        // Nested in the screen canvas it shares that canvas's scale; taken out again it is its own root.
        screen.GetComponent<CanvasScaler>()!.referenceResolution = new Vector2(270, 480);
        world.transform.SetParent(screen.transform, false);
        // (It refreshes before the screen canvas, made after it: the new scale shows a frame later.)
        Frame();
        Frame();
        // The outer canvas's scale, 960 / 480. The nested canvas has a scaler too, which would
        // give 0.5, but it must not be used while nested.
        Assert.Equal(2f, world.scaleFactor, 5);
        Assert.False(world.isRootCanvas);
        world.transform.SetParent(null, false);
        world.renderMode = RenderMode.ScreenSpaceOverlay;
        Frame();
        Assert.True(world.isRootCanvas);
        Assert.Equal(0.5f, world.scaleFactor, 5);
        Assert.True(rt.isCanvasRoot);
    }

    [Fact]
    public void Canvas_root_is_the_screen_over_the_scale_factor_with_origin_bottom_left()
    {
        Screen.width = 540; Screen.height = 1170;
        var canvas = MakeCanvas();
        Assert.Equal(0.5f, canvas.scaleFactor, 5);
        Assert.Equal(new Vector2(1080, 2340), canvas.size);
        var r = canvas.rectTransform.rect;
        Assert.Equal(Vector2.Zero, r.min);
        Assert.Equal(new Vector2(1080, 2340), r.size);
        // The way back multiplies by the scale: the canvas's top right corner is the screen's last
        // pixel position, (540, 1170).
        Assert.Equal(new Vector2(540, 1170), canvas.CanvasToScreen(new Vector2(1080, 2340)));

        // A window resize is picked up by the next frame's refresh.
        Screen.width = 1080; Screen.height = 1920;
        World.Tick(1f / 60f);
        Assert.Equal(new Vector2(1080, 1920), canvas.rectTransform.rect.size);
    }

    [Fact]
    public void Child_anchored_top_right_sits_in_the_corner_with_its_offset()
    {
        var canvas = MakeCanvas();
        var badge = Rect("badge", canvas.transform, new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -30));
        Near(new Vector2(860, 1790), Corner(badge, 0));
        Near(new Vector2(1060, 1890), Corner(badge, 2));

        // On a taller phone the same badge follows the top edge.
        Screen.height = 2340;
        // The width is unchanged, so the scale stays 1 and only the top edge moves: 2340 - 30 =
        // 2310.
        canvas.Refresh();
        Near(new Vector2(1060, 2310), Corner(badge, 2));
    }

    [Fact]
    public void Stretched_child_follows_parent_size_with_its_size_delta_and_nested_anchors()
    {
        var canvas = MakeCanvas();
        var panel = Rect("panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(600, 400), new Vector2(0, 100));
        var fill = (RectTransform)new GameObject("fill", true).transform;
        fill.SetParent(panel, false);
        fill.Stretch();
        // On a stretched rect the size delta is added to the parent's size. The panel spans 240 to
        // 840 by 860 to 1260, and -40 takes 20 off each side.
        fill.sizeDelta = new Vector2(-40, -40);
        Near(new Vector2(260, 880), Corner(fill, 0));
        Near(new Vector2(820, 1240), Corner(fill, 2));

        var leftHalf = (RectTransform)new GameObject("left", true).transform;
        leftHalf.SetParent(panel, false);
        // With the anchors apart the rect spans the parent between them, here half of 600, and a
        // zero delta adds nothing.
        leftHalf.anchorMin = new Vector2(0, 0); leftHalf.anchorMax = new Vector2(0.5f, 1);
        leftHalf.sizeDelta = Vector2.Zero;
        Assert.Equal(new Vector2(300, 400), leftHalf.rect.size);
        Near(new Vector2(240, 860), Corner(leftHalf, 0));
        Near(new Vector2(540, 1260), Corner(leftHalf, 2));

        // True picks the width. The anchors already span 300, so a width of 100 means a delta of
        // -200.
        leftHalf.SetSizeWithCurrentAnchors(true, 100);
        Assert.Equal(100f, leftHalf.rect.width, 4);
    }

    [Fact]
    public void Rotation_and_scale_act_about_the_pivot()
    {
        var canvas = MakeCanvas();
        var bar = Rect("bar", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(300, 100), Vector2.Zero);
        bar.localEulerAngles = new Vector3(0, 0, 90);
        // After the quarter turn the bar covers x 490 to 590 and y 810 to 1110. The third point, x
        // 660, was inside before the turn.
        Assert.True(bar.ContainsCanvasPoint(new Vector2(540, 1090)));
        Assert.True(bar.ContainsCanvasPoint(new Vector2(580, 830)));
        Assert.False(bar.ContainsCanvasPoint(new Vector2(660, 960)));
        // Counter-clockwise: the bar's right end now points up.
        Near(new Vector2(590, 810), Corner(bar, 0));

        // With the pivot in the bottom left corner, doubling grows the rect up and right only.
        var grow = Rect("grow", canvas.transform, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100), pivot: Vector2.Zero);
        grow.localScale = new Vector3(2, 2, 1);
        Near(new Vector2(100, 100), Corner(grow, 0));
        Near(new Vector2(300, 300), Corner(grow, 2));
        // At scale 0 the rect has no area, so even the pivot point must count as outside.
        grow.localScale = new Vector3(0, 0, 1);
        Assert.False(grow.ContainsCanvasPoint(new Vector2(100, 100)));
    }

    [Fact]
    public void Screen_space_ui_ignores_the_transform_its_canvas_hangs_under()
    {
        var manager = new GameObject("manager");
        manager.transform.position = new Vector3(300, -50, 7);
        manager.transform.localScale = new Vector3(3, 3, 3);
        var canvas = MakeCanvas();
        canvas.transform.SetParent(manager.transform, false);
        canvas.Refresh();
        var button = Rect("b", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 200), Vector2.Zero);
        // The same place as under an unmoved canvas: neither the manager's position nor its scale
        // of 3 shows.
        Assert.True(button.ContainsCanvasPoint(new Vector2(540, 960)));
        Near(new Vector2(440, 860), Corner(button, 0));
    }

    [Fact]
    public void Layout_changes_bump_the_version_of_the_rect_and_its_children()
    {
        var canvas = MakeCanvas();
        var panel = Rect("panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(600, 400), Vector2.Zero);
        var child = Rect("child", panel, new Vector2(0, 0), new Vector2(10, 10), Vector2.Zero);
        int v = child.version;
        panel.sizeDelta = new Vector2(700, 400);
        Assert.True(child.version > v);
        // Read again, so that the second check proves the move alone raises the child's version.
        v = child.version;
        panel.anchoredPosition = new Vector2(0, 1);
        Assert.True(child.version > v);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position()
    {
        var canvas = MakeCanvas();
        var r = Rect("r", canvas.transform, new Vector2(0, 0), new Vector2(100, 100), new Vector2(10, 10));
        Assert.Equal(new Vector3(10, 10, 0), r.localPosition);
        // Anchor, pivot and canvas origin are all at the bottom left, so local and anchored
        // position are the same numbers here.
        r.localPosition = new Vector3(50, 60, 0);
        Assert.Equal(new Vector2(50, 60), r.anchoredPosition);
    }
}

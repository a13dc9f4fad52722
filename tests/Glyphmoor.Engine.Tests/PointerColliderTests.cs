/*
 * Checks how pointer presses become mouse messages on the collider under the pointer. The tests
 * place balls below a camera that looks straight down, feed screen positions and button states to
 * Pointer.Feed, and run World.Tick, which sends the messages. A Tap behaviour on a ball writes
 * down what it receives, so the assertions compare whole sequences, order included. The engine
 * state is static and is reset before and after each test.
 */
using System.Numerics;
using Glyphmoor.Engine;
using static Glyphmoor.Engine.Tests.PhysicsContactTests;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// World and Pointer are static, and xunit runs the classes of one collection one after another, so
/// they do not disturb each other's state.
/// </summary>
[Collection("engine")]
public class PointerColliderTests : IDisposable
{
    private readonly Camera cam;

    public PointerColliderTests()
    {
        EngineRun.Reset();
        // With this on, an exception thrown inside a tick reaches the test instead of ending up in
        // the log.
        World.RethrowExceptions = true;
        var go = new GameObject("camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 10, 0);
        go.transform.eulerAngles = new Vector3(90, 0, 0); // looking straight down, screen up = +z
        cam = go.AddComponent<Camera>();
    }

    public void Dispose() => EngineRun.Reset();

    private sealed class Tap : Behaviour
    {
        public readonly List<string> log = new();
        protected internal override void OnMouseDown() => log.Add("down");
        protected internal override void OnMouseDrag() => log.Add("drag");
        protected internal override void OnMouseUp() => log.Add("up");
        protected internal override void OnMouseUpAsButton() => log.Add("button");
    }

    private Vector2 ScreenOf(Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

    /// <summary>
    /// The pointer is fed first because the tick that follows is what acts on it.
    /// </summary>
    private static void Frame(Vector2 at, bool down) { Pointer.Feed(at, down); World.Tick(1f / 60f); }

    [Fact]
    public void Press_drag_and_release_over_the_same_collider_is_a_button_press()
    {
        var unit = Ball("unit", Vector3.Zero, radius: 1, body: false);
        var tap = unit.AddComponent<Tap>();
        var at = ScreenOf(Vector3.Zero);
        Frame(at, false);
        Frame(at, true);
        // Drag comes once per held frame after the press frame: two such frames here, so two
        // entries.
        Frame(at + new Vector2(5, 0), true);
        Frame(at + new Vector2(9, 0), true);
        Frame(at, false);
        Assert.Equal(new[] { "down", "drag", "drag", "button", "up" }, tap.log);
    }

    [Fact]
    public void Release_elsewhere_is_only_an_up_and_a_press_on_nothing_sends_nothing()
    {
        var unit = Ball("unit", Vector3.Zero, radius: 1, body: false);
        var tap = unit.AddComponent<Tap>();
        // Six units along z is well outside the ball of radius 1.
        var away = ScreenOf(new Vector3(0, 0, 6));
        Frame(ScreenOf(Vector3.Zero), true);
        Frame(away, false);
        Assert.Equal(new[] { "down", "up" }, tap.log);

        tap.log.Clear();
        Frame(away, true);
        // The pointer slides onto the ball while already held; the press did not land there, so
        // neither the hold nor the release is reported.
        Frame(ScreenOf(Vector3.Zero), true);
        Frame(ScreenOf(Vector3.Zero), false);
        Assert.Empty(tap.log);
    }

    [Fact]
    public void The_nearest_collider_takes_the_press_and_ignore_raycast_layer_is_passed_through()
    {
        var low = Ball("low", Vector3.Zero, radius: 1, body: false);
        // Seen from y = 10, this ball's top at y = 4 is met before the lower one's at y = 1.
        var high = Ball("high", new Vector3(0, 3, 0), radius: 1, body: false);
        var lowTap = low.AddComponent<Tap>();
        var highTap = high.AddComponent<Tap>();
        var at = ScreenOf(Vector3.Zero);
        Frame(at, true); Frame(at, false);
        Assert.Equal(new[] { "down", "button", "up" }, highTap.log);
        Assert.Empty(lowTap.log);

        high.layer = Layers.NameToLayer("Ignore Raycast");
        Frame(at, true); Frame(at, false);
        Assert.Equal(new[] { "down", "button", "up" }, lowTap.log);
    }

    [Fact]
    public void A_tap_fed_between_two_frames_still_counts_and_events_go_only_to_the_tapped_object()
    {
        var a = Ball("a", Vector3.Zero, radius: 1, body: false);
        var b = Ball("b", new Vector3(4, 0, 0), radius: 1, body: false);
        var ta = a.AddComponent<Tap>();
        var tb = b.AddComponent<Tap>();
        // Press and release both arrive before the tick, so the last fed state alone would show no
        // press at all.
        Pointer.Feed(ScreenOf(new Vector3(4, 0, 0)), true);
        Pointer.Feed(ScreenOf(new Vector3(4, 0, 0)), false);
        World.Tick(1f / 60f);
        Assert.Equal(new[] { "down", "button", "up" }, tb.log);
        Assert.Empty(ta.log);
    }

    [Fact]
    public void A_press_over_a_ui_panel_still_reaches_the_collider_behind_it()
    {
        var unit = Ball("unit", Vector3.Zero, radius: 1, body: false);
        var tap = unit.AddComponent<Tap>();
        var canvas = UILayoutTests.MakeCanvas();
        UILayoutTests.Rect("panel", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero).Stretch().gameObject.AddComponent<Image>();
        var at = ScreenOf(Vector3.Zero);
        // Proves that the panel really covers the point; otherwise the test could pass without any
        // UI in the way.
        Assert.NotEmpty(UIRaycaster.RaycastAll(at));
        Frame(at, true); Frame(at, false);
        Assert.Equal(new[] { "down", "button", "up" }, tap.log);
    }

    [Fact]
    public void An_object_deactivated_while_held_gets_no_further_messages()
    {
        var unit = Ball("unit", Vector3.Zero, radius: 1, body: false);
        var tap = unit.AddComponent<Tap>();
        var at = ScreenOf(Vector3.Zero);
        Frame(at, true);
        unit.SetActive(false);
        Frame(at, true);
        Frame(at, false);
        Assert.Equal(new[] { "down" }, tap.log);
    }
}

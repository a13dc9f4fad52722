/*
 * Runs tweens on new objects and compares the transform or image with values worked out by hand,
 * on the way as well as at the end. Time moves only through World.Tick: Run skips ahead by whole
 * frames, and tests that look for peaks, turning points or limits tick in a loop and sample each
 * frame. Several end values are compared without tolerance, since a finished tween must land on
 * its target and not merely near it. EngineRun.Reset runs before and after each test because the
 * engine's state is shared.
 */
using System.Numerics;

namespace Glyphmoor.Engine.Tests;

/// <summary>What each kind of tween writes: rotations, hops, shakes, punches, UI values.</summary>
public class TweenKindTests : IDisposable
{
    public TweenKindTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    /// <summary>
    /// At the default step, 20 frames make one second.
    /// </summary>
    private static void Run(int frames, float step = 0.05f) { for (int i = 0; i < frames; i++) World.Tick(step); }

    /// <summary>
    /// The angle is in degrees and compares orientations only, so a whole turn reads as 0 and three
    /// quarters of a turn as 90.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) => MathX.Angle(a, b);

    [Fact]
    public void RotateBy_1440_spins_four_whole_turns_and_lands_on_the_start()
    {
        var wheel = new GameObject("wheel").transform;
        var start = MathX.Euler(0, 30, 0);
        wheel.localRotation = start;
        // 1440° in 4 s is 18° per frame: 90° at frame 5, 180° at frame 10 and a whole turn at
        // frame 20. Start and end orientation are the same, so blending between the two would not
        // move the wheel at all.
        wheel.RotateBy(Vector3.UnitZ, 1440f, 4f).SetEase(Ease.Linear);
        float maxAway = 0f;
        for (int frame = 1; frame <= 80; frame++)
        {
            World.Tick(0.05f);
            float away = AngleBetween(start, wheel.localRotation);
            maxAway = MathF.Max(maxAway, away);
            if (frame % 20 == 0) Assert.True(away < 0.05f, $"whole turn at frame {frame}: {away}°");
            if (frame % 20 == 10) Assert.True(away > 179.9f, $"half turn at frame {frame}: {away}°");
            if (frame % 20 == 5) Assert.Equal(90f, away, 0.05f);
        }
        Assert.True(maxAway > 179f);
        // Quaternions compare by component, so this is stricter than an angle of 0: the negated
        // quaternion means the same orientation but would fail.
        Assert.Equal(start, wheel.localRotation);
        Assert.Equal(30f, wheel.localEulerAngles.Y, 1e-3f);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void RotateBy_turns_about_the_local_axis()
    {
        var t = new GameObject("t").transform;
        t.localRotation = MathX.Euler(90, 0, 0); // local z now points down
        t.RotateBy(Vector3.UnitZ, 90f, 1f);
        Run(20);
        // Multiplying the turn on the right applies it about the object's own z axis; on the left
        // it would turn about the parent's.
        var expected = MathX.Euler(90, 0, 0) * MathX.AngleAxis(90, Vector3.UnitZ);
        Assert.True(AngleBetween(expected, t.localRotation) < 0.01f);
    }

    [Fact]
    public void RotateTo_takes_the_short_way_round()
    {
        var t = new GameObject("t").transform;
        t.eulerAngles = new Vector3(0, 350, 0);
        // From 350° to 10° is 20° forward through 0, not 340° back, so half way the object must
        // face 0°.
        t.RotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Run(10);
        Assert.True(AngleBetween(MathX.Euler(0, 0, 0), t.rotation) < 0.01f, $"{t.eulerAngles}");
        Run(10);
        Assert.Equal(10f, t.eulerAngles.Y, 1e-3f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void JumpTo_reaches_the_hop_height_and_lands_on_the_target(int hops)
    {
        var t = new GameObject("t").transform;
        t.position = new Vector3(0, 1, 0);
        var to = new Vector3(6, 1, 3);
        t.JumpTo(to, 2f, hops, 1.2f);
        float top = float.MinValue;
        var lows = 0;
        float prevY = 1f;
        bool rising = true;
        // 240 ticks of 0.005 s cover the 1.2 s jump. A low is counted when y rises again after
        // falling, so three hops give two lows; no rise follows the last landing.
        for (int i = 0; i < 240; i++)
        {
            World.Tick(0.005f);
            var y = t.position.Y;
            top = MathF.Max(top, y);
            if (rising && y < prevY) rising = false;
            if (!rising && y > prevY) { rising = true; lows++; }
            prevY = y;
        }
        // The start height 1 plus a hop of 2 gives 3. The lower bound leaves room for a peak that
        // falls between two samples.
        Assert.InRange(top, 2.98f, 3.0001f);
        Assert.Equal(hops - 1, lows); // touches down between hops
        Assert.Equal(to, t.position);
    }

    [Fact]
    public void Shakes_stay_within_strength_return_exactly_and_repeat_with_the_seed()
    {
        // Each call resets the engine and seeds Rand with the same number, so two calls must give
        // the same path. The object is rebuilt as well, because the reset comes first.
        List<Vector3> Shake()
        {
            EngineRun.Reset();
            World.RethrowExceptions = true;
            Rand.Init(7);
            var t = new GameObject("t").transform;
            t.localPosition = new Vector3(1, 2, 3);
            t.localEulerAngles = new Vector3(0, 45, 0);
            t.ShakePosition(0.5f, new Vector3(0.3f, 0.2f, 0f));
            t.ShakeRotation(0.5f, new Vector3(0, 0, 15f));
            var seen = new List<Vector3>();
            // Twelve ticks make 0.6 s, just past the 0.5 s shakes, so the checks after the loop
            // see the object at rest.
            for (int i = 0; i < 12; i++)
            {
                World.Tick(0.05f);
                var d = t.localPosition - new Vector3(1, 2, 3);
                // The z strength is 0, so z must not move at all, while x and y each keep to their
                // own limit.
                Assert.True(MathF.Abs(d.X) <= 0.3f && MathF.Abs(d.Y) <= 0.2f && d.Z == 0f, $"{d}");
                Assert.True(AngleBetween(MathX.Euler(0, 45, 0), t.localRotation) <= 15.01f);
                seen.Add(t.localPosition);
            }
            Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
            Assert.True(AngleBetween(MathX.Euler(0, 45, 0), t.localRotation) < 1e-3f);
            return seen;
        }
        var first = Shake();
        // A shake that never moved would pass the limits above, so at least one sample must be
        // clearly off the start.
        Assert.Contains(first, p => Vector3.Distance(p, new Vector3(1, 2, 3)) > 0.05f);
        Assert.Equal(first, Shake());
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    public void A_shake_swings_to_both_sides_within_its_strength(float randomness, bool fadeOut)
    {
        Rand.Init(3);
        var t = new GameObject("popup").transform;
        t.ShakePosition(1f, 0.5f, 20, randomness, fadeOut);
        float min = 0, max = 0, late = 0;
        for (int i = 1; i <= 100; i++)
        {
            World.Tick(0.01f);
            float x = t.localPosition.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
            // Frames 85 to 99 are the last swings. Frame 100 is left out because the tween ends
            // there, back on its start position.
            if (i >= 85 && i < 100) late = MathF.Max(late, MathF.Abs(x));
        }
        // Both signs are required, since a shake that leans to one side would still pass the
        // strength limit below.
        Assert.True(min < -0.1f && max > 0.1f, $"{min}..{max}");
        Assert.True(min >= -0.5f && max <= 0.5f);
        // Fading, the last swings are small; not fading, they stay large until the end.
        if (fadeOut) Assert.True(late < 0.16f, $"{late}"); else Assert.True(late > 0.15f, $"{late}");
        Assert.Equal(Vector3.Zero, t.localPosition);
    }

    [Fact]
    public void PunchScale_swells_and_settles_on_the_start_scale()
    {
        var t = new GameObject("t").transform;
        t.localScale = new Vector3(2);
        t.PunchScale(new Vector3(0.5f), 0.5f);
        float top = 0;
        // The 50 ticks cover the whole 0.5 s. The start scale 2 plus the punch of 0.5 caps the
        // peak at 2.5, and 2.3 is the least that counts as a swell.
        for (int i = 0; i < 50; i++) { World.Tick(0.01f); top = MathF.Max(top, t.localScale.X); }
        Assert.InRange(top, 2.3f, 2.5f);
        Assert.Equal(new Vector3(2), t.localScale);
    }

    [Fact]
    public void UI_tweens_move_anchors_sizes_fills_and_colours()
    {
        var go = new GameObject("panel", typeof(Image));
        // The cast needs the object to be created with an Image, which makes its transform a
        // RectTransform.
        var rect = (RectTransform)go.transform;
        var image = go.GetComponent<Image>()!;
        rect.anchoredPosition = new Vector2(10, 20);
        image.fillAmount = 0f;
        image.color = new Color(1, 0, 0, 1);
        // Half way, y is 20 + (120 - 20) / 2 = 70, while x keeps its 10 because only y is tweened.
        // In the same way the fade changes alpha and leaves red at 1.
        rect.AnchorPosYTo(120f, 1f).SetEase(Ease.Linear);
        rect.SizeTo(new Vector2(300, 50), 1f);
        image.FillTo(1f, 1f).SetEase(Ease.Linear);
        image.FadeTo(0f, 1f).SetEase(Ease.Linear);
        Run(10, 0.05f);
        Assert.Equal(10f, rect.anchoredPosition.X);
        Assert.Equal(70f, rect.anchoredPosition.Y, 1e-3f);
        Assert.Equal(0.5f, image.fillAmount, 1e-4f);
        Assert.Equal(0.5f, image.color.a, 1e-4f);
        Assert.Equal(1f, image.color.r);
        Run(10, 0.05f);
        Assert.Equal(new Vector2(300, 50), rect.sizeDelta);
        Assert.Equal(1f, image.fillAmount);
        Assert.Equal(0f, image.color.a);

        image.ColorTo(new Color(0, 0, 1, 1), 0.5f);
        Run(10, 0.05f);
        Assert.Equal(new Color(0, 0, 1, 1), image.color);
        // The sum is 3 only if both kills return 0.
        Assert.Equal(3, rect.KillTweens() + image.KillTweens() + 3); // nothing left to kill
    }

    [Fact]
    public void Scale_and_local_moves_write_local_values_under_a_parent()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(100, 0, 0);
        var child = new GameObject("c").transform;
        child.SetParent(parent, false);
        // With the parent at x = 100, the local target (1, 2, 3) is (101, 2, 3) in the world.
        // Writing it as a world position would fail both checks.
        child.LocalMoveTo(new Vector3(1, 2, 3), 0.5f);
        child.ScaleZTo(4f, 0.5f);
        Run(10);
        Assert.Equal(new Vector3(1, 2, 3), child.localPosition);
        Assert.Equal(new Vector3(101, 2, 3), child.position);
        Assert.Equal(new Vector3(1, 1, 4), child.localScale);
    }
}

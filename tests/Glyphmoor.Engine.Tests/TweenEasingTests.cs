/*
 * Checks the easing curves by calling Tweens.Evaluate directly, with no world and no ticking.
 * AllEases feeds the enum's values to the end-point test, another test builds enum names from a
 * family name to compare In, Out and InOut, and a short table pins single values. The last test
 * covers the ease a Tween carries when none is chosen.
 */
namespace Glyphmoor.Engine.Tests;

public class TweenEasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Ease.Unset is an enum value as well, so Evaluate has to return a proper curve for it
        // too.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_stays_finite(Ease ease)
    {
        // Both ends are compared without tolerance, because a finished tween must land exactly on
        // its target.
        Assert.Equal(0f, Tweens.Evaluate(ease, 0f));
        Assert.Equal(1f, Tweens.Evaluate(ease, 1f));
        for (int i = 1; i < 100; i++)
        {
            float v = Tweens.Evaluate(ease, i / 100f);
            Assert.True(float.IsFinite(v), $"{ease} at {i / 100f}");
            // Back and Elastic overshoot, but never wildly.
            Assert.InRange(v, -0.6f, 1.6f);
        }
        // Just inside the ends the curve is close to them: no jump at either end.
        Assert.InRange(Tweens.Evaluate(ease, 1e-5f), -0.01f, 0.01f);
        Assert.InRange(Tweens.Evaluate(ease, 1f - 1e-5f), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData("Sine", true)]
    [InlineData("Quad", true)]
    [InlineData("Cubic", true)]
    [InlineData("Quart", true)]
    [InlineData("Quint", true)]
    [InlineData("Expo", true)]
    [InlineData("Circ", true)]
    [InlineData("Back", false)]
    [InlineData("Elastic", false)]
    [InlineData("Bounce", true)]
    public void Out_mirrors_In_and_InOut_is_symmetric_through_the_middle(string family, bool inOutIsSqueezedIn)
    {
        // "Quad" gives InQuad, OutQuad and InOutQuad. Enum.Parse throws if a family lacks one of
        // the three.
        var inE = Enum.Parse<Ease>("In" + family);
        var outE = Enum.Parse<Ease>("Out" + family);
        var inOut = Enum.Parse<Ease>("InOut" + family);
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            // Out is In turned by half a turn: for Quad at t = 0.25, 1 - 0.75² = 0.4375.
            Assert.Equal(1f - Tweens.Evaluate(inE, 1f - t), Tweens.Evaluate(outE, t), 1e-4f);
            Assert.Equal(1f - Tweens.Evaluate(inOut, 1f - t), Tweens.Evaluate(inOut, t), 1e-4f);
            // The first half of InOut is In squeezed into half the time and half the height (Back and Elastic use their own constants there).
            if (inOutIsSqueezedIn && t <= 0.5f) Assert.Equal(Tweens.Evaluate(inE, 2f * t) / 2f, Tweens.Evaluate(inOut, t), 1e-4f);
        }
        Assert.Equal(0.5f, Tweens.Evaluate(inOut, 0.5f), 1e-4f);
    }

    /// <summary>
    /// The closing argument 4 counts decimal places; it is not a tolerance like the 1e-4f used
    /// above.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    public void Known_values(Ease ease, float t, float expected) => Assert.Equal(expected, Tweens.Evaluate(ease, t), 4);

    [Fact]
    public void Default_ease_is_OutQuad_and_Unset_means_default()
    {
        var t = new Tween();
        Assert.Equal(Ease.OutQuad, t.ease);
        // Linear is set first so that Unset has something to undo; otherwise the check would pass
        // even if Unset were ignored.
        t.SetEase(Ease.Linear).SetEase(Ease.Unset);
        Assert.Equal(Ease.OutQuad, t.ease);
    }
}

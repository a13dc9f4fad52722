/*
 * Follows two timed effects, the combat pop-up and the floating coin text, through their whole
 * course without a battle. Each test builds one object, shows it, then advances the world in
 * stretches and checks scale, rotation or height at chosen moments. The stretches add up, so
 * changing one moves the checks after it.
 */
using System.Numerics;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>The combat pop-up and the floating coin text: their course over time, and stillness where they hold.</summary>
public class BattleLooksTests
{
    /// <summary>
    /// xUnit runs this before each test, so each begins with an empty world and the same random
    /// sequence for the shake.
    /// </summary>
    public BattleLooksTests() { AppRun.Reset(); EngineRun.Unseen = false; Rand.Init(4); }

    private const float Dt = 1f / 60f;

    private static void Frames(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) World.Tick(Dt); }

    [Fact]
    public void A_pop_up_grows_while_it_shakes_then_rests_its_turn_and_shrinks_away()
    {
        var go = new GameObject("pop");
        go.SetActive(false);
        var pop = CombatPop.Of(go);
        // A rest turn other than zero is used so that returning to it can be told apart from being
        // reset to no rotation.
        var rest = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        go.transform.localRotation = rest;
        pop.Show();
        Frames(0.1f);
        float early = go.transform.localScale.X;
        Frames(0.4f);
        Assert.NotEqual(Quaternion.Normalize(rest), go.transform.localRotation);
        float grown = go.transform.localScale.X;
        Assert.InRange(grown, 1.2f, 1.5f);
        Assert.True(early < grown);
        // Grown, it keeps its size while it shakes on.
        Frames(0.3f);
        Assert.Equal(new Vector3(grown), go.transform.localScale);
        Assert.NotEqual(Quaternion.Normalize(rest), go.transform.localRotation);
        // The shake is over after a second: back at rest, and shrinking.
        Frames(0.35f);
        Assert.Equal(Quaternion.Normalize(rest), go.transform.localRotation);
        float shrinking = go.transform.localScale.X;
        Assert.True(shrinking < grown);
        Frames(0.3f);
        Assert.Equal(Quaternion.Normalize(rest), go.transform.localRotation);
        Assert.True(go.transform.localScale.X < shrinking);
        // About 2.25 s after Show the pop-up must have switched itself off at zero scale.
        Frames(0.8f);
        Assert.False(go.activeSelf);
        Assert.Equal(Vector3.Zero, go.transform.localScale);
    }

    [Fact]
    public void A_coin_text_grows_rises_and_holds_its_size_while_it_rises()
    {
        var canvas = new GameObject("canvas", true);
        var go = new GameObject("text", true);
        go.transform.SetParent(canvas.transform, false);
        var text = go.AddComponent<Text>();
        var coin = FloatingCoinText.Of(text);
        coin.Show("$5");
        Assert.Equal("$5", text.text);
        Frames(0.25f);
        // After 0.25 s the text is near half its size, so it reaches full scale at about half a
        // second; the next check, at 0.6 s, lies just past that.
        Assert.InRange(go.transform.localScale.X, FloatingCoinText.FullScale * 0.4f, FloatingCoinText.FullScale * 0.6f);
        Frames(0.35f);
        Assert.Equal(FloatingCoinText.FullScale, go.transform.localScale.X);
        float y0 = ((RectTransform)go.transform).anchoredPosition.Y;
        Frames(0.3f);
        // Still rising at full size.
        Assert.True(((RectTransform)go.transform).anchoredPosition.Y > y0);
        Assert.Equal(FloatingCoinText.FullScale, go.transform.localScale.X);
        // This brings the total to 1.8 s, by when the text has hidden itself.
        Frames(0.9f);
        Assert.False(go.activeSelf);
    }
}

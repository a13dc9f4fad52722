using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>The sentence-like tween API on transforms, UI rects and images. Each tween targets the object it moves.</summary>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform t, Vector3 to, float duration) => TweenRunner.Vec(t, () => t.position, v => t.position = v, to, duration);
    public static Tween MoveXTo(this Transform t, float x, float duration) => TweenRunner.Vec(t, () => t.position, v => t.position = v, new Vector3(x, float.NaN, float.NaN), duration);
    public static Tween MoveYTo(this Transform t, float y, float duration) => TweenRunner.Vec(t, () => t.position, v => t.position = v, new Vector3(float.NaN, y, float.NaN), duration);
    public static Tween MoveZTo(this Transform t, float z, float duration) => TweenRunner.Vec(t, () => t.position, v => t.position = v, new Vector3(float.NaN, float.NaN, z), duration);
    public static Tween LocalMoveTo(this Transform t, Vector3 to, float duration) => TweenRunner.Vec(t, () => t.localPosition, v => t.localPosition = v, to, duration);
    public static Tween LocalMoveYTo(this Transform t, float y, float duration) => TweenRunner.Vec(t, () => t.localPosition, v => t.localPosition = v, new Vector3(float.NaN, y, float.NaN), duration);

    /// <summary>Jumps to <paramref name="to"/> in <paramref name="jumps"/> hops of <paramref name="height"/> (world space).</summary>
    public static Tween JumpTo(this Transform t, Vector3 to, float height, int jumps, float duration) => TweenRunner.Jump(t, to, height, jumps, duration, local: false);
    public static Tween LocalJumpTo(this Transform t, Vector3 to, float height, int jumps, float duration) => TweenRunner.Jump(t, to, height, jumps, duration, local: true);

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween ScaleTo(this Transform t, float to, float duration) => ScaleTo(t, new Vector3(to), duration);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween ScaleTo(this Transform t, Vector3 to, float duration) => TweenRunner.Vec(t, () => t.localScale, v => t.localScale = v, to, duration);
    public static Tween ScaleZTo(this Transform t, float z, float duration) => TweenRunner.Vec(t, () => t.localScale, v => t.localScale = v, new Vector3(float.NaN, float.NaN, z), duration);

    /// <summary>Rotates to absolute Euler angles (world), taking the shortest way.</summary>
    public static Tween RotateTo(this Transform t, Vector3 euler, float duration) => TweenRunner.Rot(t, euler, duration, local: false, relativeBeyond360: false);
    public static Tween LocalRotateTo(this Transform t, Vector3 euler, float duration) => TweenRunner.Rot(t, euler, duration, local: true, relativeBeyond360: false);
    /// <summary>Turns by <paramref name="degrees"/> about a local axis from the current rotation; values past 360 spin whole turns.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Tween RotateBy(this Transform t, Vector3 axis, float degrees, float duration) => TweenRunner.RotBy(t, axis, degrees, duration);
    /// <summary>Shakes the rotation by up to <paramref name="strength"/> degrees per axis, then returns to the start rotation.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10) => TweenRunner.Shake(t, duration, strength, vibrato, rotation: true);
    /// <summary>
    /// Shakes the rotation by up to <paramref name="strength"/> degrees on every axis, <paramref name="vibrato"/> swings a second;
    /// <paramref name="randomness"/> (0..180) mixes random directions into the back-and-forth swing.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strength, int vibrato, float randomness = 90f, bool fadeOut = true) => TweenRunner.Shake(t, duration, new Vector3(strength), vibrato, randomness, fadeOut, rotation: true);
    public static Tween ShakePosition(this Transform t, float duration, float strength, int vibrato, float randomness = 90f, bool fadeOut = true) => TweenRunner.Shake(t, duration, new Vector3(strength), vibrato, randomness, fadeOut, rotation: false);
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10) => TweenRunner.Shake(t, duration, strength, vibrato, rotation: false);
    /// <summary>Punch: scale up by <paramref name="punch"/> and settle back.</summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration) => TweenRunner.Punch(t, punch, duration);

    public static Tween AnchorPosTo(this RectTransform r, Vector2 to, float duration) => TweenRunner.Vec2(r, () => r.anchoredPosition, v => r.anchoredPosition = v, to, duration);
    public static Tween AnchorPosYTo(this RectTransform r, float y, float duration) => TweenRunner.Vec2(r, () => r.anchoredPosition, v => r.anchoredPosition = v, new Vector2(float.NaN, y), duration);
    public static Tween AnchorPosXTo(this RectTransform r, float x, float duration) => TweenRunner.Vec2(r, () => r.anchoredPosition, v => r.anchoredPosition = v, new Vector2(x, float.NaN), duration);
    public static Tween SizeTo(this RectTransform r, Vector2 to, float duration) => TweenRunner.Vec2(r, () => r.sizeDelta, v => r.sizeDelta = v, to, duration);

    public static Tween FillTo(this Image i, float to, float duration) => TweenRunner.Float(i, () => i.fillAmount, v => i.fillAmount = v, to, duration);
    public static Tween FadeTo(this Graphic g, float alpha, float duration) => TweenRunner.Float(g, () => g.color.a, v => g.color = g.color.WithAlpha(v), alpha, duration);
    public static Tween ColorTo(this Graphic g, Color to, float duration) => TweenRunner.Col(g, () => g.color, v => g.color = v, to, duration);
    public static Tween ColorTo(this Material m, Color to, float duration) => TweenRunner.Col(m, () => m.color, v => m.color = v, to, duration);

    /// <summary>Kills the tweens of this object (transform, graphic, image, …).</summary>
    public static int KillTweens(this object target, bool complete = false) => TweenRunner.KillTarget(target, complete);
}

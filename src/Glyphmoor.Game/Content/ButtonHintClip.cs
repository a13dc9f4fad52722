using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>A short "look here" wobble of a home button: three bounces of its scale, then rest.</summary>
public sealed class ButtonHintClip : IAnimationClip
{
    private readonly Transform target;
    private readonly Vector3 rest;

    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public ButtonHintClip(Transform target)
    {
        this.target = target;
        rest = target.localScale;
    }

    public float length => 1.2f;
    public bool loop => false;

    public void Apply(float time, float weight)
    {
        float t = Math.Clamp(time / length, 0f, 1f);
        float bounce = MathF.Abs(MathF.Sin(t * MathF.PI * 3f)) * (1f - t) * 0.22f * weight;
        target.localScale = rest * (1f + bounce);
    }

    public void ResetPose() => target.localScale = rest;
}

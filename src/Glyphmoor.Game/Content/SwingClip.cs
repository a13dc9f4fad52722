using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Sweeps a UI node side to side about its rest position, easing at both ends, for ever.</summary>
public sealed class SwingClip : IAnimationClip
{
    private readonly RectTransform node;
    private readonly float half;
    private readonly Vector2 rest;
    public float length { get; }
    public bool loop => true;

    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public SwingClip(RectTransform node, float halfWidth, float seconds)
    {
        this.node = node;
        half = halfWidth;
        rest = node.anchoredPosition;
        length = seconds;
    }

    public void Apply(float time, float weight)
    {
        float x = -half * MathF.Cos(2 * MathF.PI * time / length);
        node.anchoredPosition = rest + new Vector2(x * weight, 0);
    }

    public void ResetPose() => node.anchoredPosition = rest;
}

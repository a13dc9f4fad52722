using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Fades an image's alpha in to a level and holds it there.</summary>
public sealed class FadeInClip : IAnimationClip
{
    private readonly Image image;
    private readonly float to;
    public float length { get; }
    public bool loop => false;

    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).

    [MethodImpl(MethodImplOptions.NoOptimization)]
    public FadeInClip(Image image, float to, float seconds)
    {
        this.image = image;
        this.to = to;
        length = seconds;
    }

    public void Apply(float time, float weight)
    {
        // A length of zero or less counts as finished, which avoids dividing by zero. Past the
        // end, t stays at 1.
        float t = length > 0 ? Math.Clamp(time / length, 0f, 1f) : 1f;
        image.color = image.color.WithAlpha(to * t * weight);
    }

    public void ResetPose() => image.color = image.color.WithAlpha(0f);
}

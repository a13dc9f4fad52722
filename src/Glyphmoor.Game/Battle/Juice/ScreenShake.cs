using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A short shake of the camera on a big hit or a trap's blow. The shake is an offset laid over wherever the
/// camera is meant to be (a tween moving the camera meanwhile is followed, not fought) and taken off again
/// when it dies down; the camera's own pose is left as it was.
/// </summary>
public sealed class ScreenShake : Behaviour
{
    private float left, length, strength;
    private Vector3 offset, written;
    private bool applied;

    public static ScreenShake? Of(Camera? cam) => cam == null ? null : cam.GetComponent<ScreenShake>() ?? cam.gameObject.AddComponent<ScreenShake>();

    /// <summary>Shakes by up to <paramref name="amount"/> world units, fading over <paramref name="seconds"/>; a stronger shake wins over a weaker one under way.</summary>
    public void Kick(float amount, float seconds)
    {
        if (left > 0 && amount * seconds <= strength * left) return;
        strength = amount;
        length = left = seconds;
    }

    public Vector3 Offset => offset;

    protected override void LateUpdate()
    {
        var t = transform;
        // Where the camera would be without the shake: moved by someone else since the last frame, or as we left it.
        var rest = applied && t.position == written ? written - offset : t.position;
        if (left <= 0)
        {
            if (applied) { t.position = rest; applied = false; offset = Vector3.Zero; }
            return;
        }
        left -= GameTime.deltaTime;
        float fade = MathX.Clamp01(left / MathF.Max(length, 1e-3f));
        offset = new Vector3(Rand.Fx.Range(-1f, 1f), Rand.Fx.Range(-1f, 1f) * 0.6f, 0) * strength * fade;
        written = rest + offset;
        t.position = written;
        applied = true;
    }
}

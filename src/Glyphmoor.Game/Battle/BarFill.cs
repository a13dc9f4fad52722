using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Eases an image's fill toward a value, the way a fill tween with the default ease would, but without
/// making a new tween for every hit: hp bars move many times a second in a battle and must not allocate.
/// </summary>
public sealed class BarFill : Behaviour
{
    private Image? image;
    private float from, to, elapsed, duration;
    private bool running;

    /// <summary>The fill driver of <paramref name="image"/>, added the first time it is asked for.</summary>
    public static BarFill Of(Image image) => image.gameObject.GetComponent<BarFill>() ?? image.gameObject.AddComponent<BarFill>();

    public bool IsMoving => running;

    /// <summary>From the current fill to <paramref name="value"/> over <paramref name="seconds"/> of game time.</summary>
    public void To(float value, float seconds)
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        from = image.fillAmount;
        to = value;
        elapsed = 0f;
        duration = seconds;
        running = true;
        if (seconds <= 0f) Finish();
    }

    /// <summary>Jumps to <paramref name="value"/> and stops any easing.</summary>
    public void Set(float value)
    {
        image ??= GetComponent<Image>();
        running = false;
        if (image != null) image.fillAmount = value;
    }

    protected override void Update()
    {
        if (!running || image == null) return;
        elapsed += GameTime.deltaTime;
        if (elapsed >= duration) { Finish(); return; }
        image.fillAmount = from + (to - from) * Tweens.Evaluate(Ease.OutQuad, elapsed / duration);
    }

    // A bar hidden mid-way (a unit's bar at its death) still ends where it was going.
    protected override void OnDisable()
    {
        if (running) Finish();
    }

    private void Finish()
    {
        running = false;
        if (image != null) image.fillAmount = to;
    }
}

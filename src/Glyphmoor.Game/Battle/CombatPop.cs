using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A combat pop-up bursting out beside a unit on some hits: it appears at a random point around the unit,
/// shakes (1 s, 30°, 20 shakes, fading), grows to a random size in 0.3 s, and after a second of real time
/// shrinks away over a second and hides. Driven here so a hit allocates nothing.
/// </summary>
public sealed class CombatPop : Behaviour
{
    public const float ShakeSeconds = 1f, ShakeStrength = 30f, GrowSeconds = 0.3f, HoldSeconds = 1f, ShrinkSeconds = 1f;
    public const int Shakes = 20;

    private Quaternion rest;
    private Vector3 shakeFrom, shakeTo;
    private int shakeStep;
    private float elapsed, realElapsed, size, shrinkElapsed;
    private bool shrinking;

    public static CombatPop Of(GameObject go) => go.GetComponent<CombatPop>() ?? go.AddComponent<CombatPop>();

    public void Show()
    {
        gameObject.SetActive(true);
        Tweens.Kill(transform);
        rest = transform.localRotation;
        transform.localScale = Vector3.Zero;
        transform.localPosition = Rand.Fx.onUnitSphere;
        size = Rand.Fx.Range(1.2f, 1.5f);
        elapsed = realElapsed = shrinkElapsed = 0f;
        shrinking = false;
        shakeStep = -1;
        shakeFrom = Vector3.Zero;
        shakeTo = Vector3.Zero;
    }

    protected override void Update()
    {
        elapsed += GameTime.deltaTime;
        realElapsed += GameTime.unscaledDeltaTime;

        if (elapsed < ShakeSeconds)
        {
            float pos = elapsed / ShakeSeconds * Shakes;
            int step = (int)pos;
            if (step != shakeStep)
            {
                shakeStep = step;
                shakeFrom = shakeTo;
                float fade = 1f - (float)(step + 1) / Shakes;
                var r = Rand.Fx.insideUnitSphere;
                shakeTo = r * ShakeStrength * fade;
            }
            var e = Vector3.Lerp(shakeFrom, shakeTo, pos - step);
            transform.localRotation = rest * MathX.Euler(e);
        }
        // Settled and grown, it holds still: the same turn and size again would only make the renderer
        // work its matrices out anew.
        else transform.ChangeLocalRotation(rest);

        if (!shrinking)
        {
            float g = MathF.Min(elapsed / GrowSeconds, 1f);
            transform.ChangeLocalScale(new Vector3(size * Tweens.Evaluate(Ease.OutQuad, g)));
            if (realElapsed >= HoldSeconds) shrinking = true;
            return;
        }
        shrinkElapsed += GameTime.deltaTime;
        if (shrinkElapsed >= ShrinkSeconds)
        {
            transform.localScale = Vector3.Zero;
            transform.localRotation = rest;
            gameObject.SetActive(false);
            return;
        }
        transform.localScale = new Vector3(size * (1f - Tweens.Evaluate(Ease.OutQuad, shrinkElapsed / ShrinkSeconds)));
    }
}

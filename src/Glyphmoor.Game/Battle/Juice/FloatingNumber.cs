using System.Globalization;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// A damage number over a unit that was hit: it pops out (a quick overshoot), rises about a unit and fades.
/// Each number is its own small world canvas, taken from a rotating pool, so a hit allocates nothing but
/// its label (small amounts are cached).
/// </summary>
public sealed class FloatingNumber : Behaviour
{
    public const float Life = 0.75f, Rise = 0.9f, PopSeconds = 0.14f;
    public const float Scale = 0.011f, BigScale = 0.019f;

    public Text text = null!;
    private Vector3 from;
    private float age, size;
    private Color color, outline;

    /// <summary>Seconds since the number was shown.</summary>
    public float Age => age;

    private static readonly string[] labels = new string[1000];

    public static string Label(int damage) =>
        damage >= 0 && damage < labels.Length ? labels[damage] ??= "-" + damage.ToString(CultureInfo.InvariantCulture) : "-" + Utils.GetNumberAroundString(damage);

    public void Show(Vector3 at, int damage, bool big, Color face)
    {
        from = at;
        age = 0;
        size = big ? BigScale : Scale;
        color = face;
        text.text = Label(damage);
        text.color = face;
        if (outline.a == 0) outline = text.outlineColor;
        text.outlineColor = outline;
        transform.position = at;
        text.transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        age += GameTime.deltaTime;
        if (age >= Life) { gameObject.SetActive(false); return; }
        float k = age / Life;
        transform.position = from + new Vector3(0, Rise * Tweens.Evaluate(Ease.OutQuad, k), 0);
        // Overshoot to 1.35 and settle back, so a number reads as a blow rather than a label.
        float pop = age < PopSeconds ? 1.35f * age / PopSeconds : 1.35f - 0.35f * MathX.Clamp01((age - PopSeconds) / 0.1f);
        text.transform.ChangeLocalScale(new Vector3(size * pop));
        float fade = k < 0.65f ? 1f : 1f - (k - 0.65f) / 0.35f;
        text.color = color.WithAlpha(color.a * fade);
        // The outline fades with the face; alone it left a grey smudge of the number behind.
        text.outlineColor = outline.WithAlpha(outline.a * fade);
    }
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Makes a unit's model blink white for a moment when it is hit. The model's renderers are found once; each
/// keeps its own emission, which comes back when the blink is over.
/// </summary>
public sealed class HitFlash : Behaviour
{
    public const float Seconds = 0.09f;
    private static readonly Color Blink = new(1f, 1f, 1f, 0.75f);

    private MeshRenderer[] parts = Array.Empty<MeshRenderer>();
    private Color[] rest = Array.Empty<Color>();
    private float left;
    private bool lit;

    public static HitFlash Of(GameObject unit) => unit.GetComponent<HitFlash>() ?? unit.AddComponent<HitFlash>();

    /// <summary>Blinks the model under <paramref name="model"/> (the unit's body); a blink under way starts over.</summary>
    public void Flash(Transform? model, float seconds = Seconds)
    {
        if (model == null) return;
        if (parts.Length == 0)
        {
            parts = model.gameObject.GetComponentsInChildren<MeshRenderer>(true).ToArray();
            rest = new Color[parts.Length];
            for (int i = 0; i < parts.Length; i++) rest[i] = parts[i].material.emission;
        }
        for (int i = 0; i < parts.Length; i++) if (!parts[i].IsDestroyed) parts[i].material.emission = Blink;
        lit = true;
        left = MathF.Max(left, seconds);
    }

    protected override void Update()
    {
        if (!lit) return;
        left -= GameTime.deltaTime;
        if (left > 0) return;
        Restore();
    }

    protected override void OnDisable() { if (lit) Restore(); }

    private void Restore()
    {
        lit = false;
        left = 0;
        for (int i = 0; i < parts.Length; i++) if (!parts[i].IsDestroyed) parts[i].material.emission = rest[i];
    }
}

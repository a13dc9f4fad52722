using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Portraits of the game's units for RawImages, by key "portrait/{ally|enemy}/{animal|human}/{tier 1..15}".
/// The first time a key is shown it is queued; before the next frame the unit's template is built under a
/// switched-off holder (so none of its behaviours wake), drawn into a texture, and thrown away. Until then
/// the RawImage shows its plain panel.
/// </summary>
public sealed class UnitPortraits
{
    public const string Prefix = "portrait/";
    public const int Size = 256;

    private readonly PortraitStudio studio;
    private readonly Queue<string> pending = new();
    private readonly HashSet<string> queued = new();

    public UnitPortraits(PortraitStudio studio)
    {
        this.studio = studio;
        TextureRegistry.AddProvider(Provide);
    }

    public static bool TryParse(string key, out bool enemy, out animal_type kind, out int tier)
    {
        enemy = false; kind = animal_type.animal; tier = 0;
        if (!key.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var p = key.Substring(Prefix.Length).Split('/');
        if (p.Length != 3) return false;
        if (p[0] == "enemy") enemy = true; else if (p[0] != "ally") return false;
        if (p[1].Length == 0 || !char.IsLetter(p[1][0]) || !Enum.TryParse(p[1], false, out kind) || !Enum.IsDefined(kind)) return false;
        if (!int.TryParse(p[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int t) || t < 1 || t > 15) return false;
        tier = t - 1;
        return true;
    }

    public static string Key(bool enemy, animal_type kind, int tier) => $"{Prefix}{(enemy ? "enemy" : "ally")}/{kind}/{tier + 1}";

    private TextureRegistry.Entry? Provide(string key)
    {
        if (TryParse(key, out _, out _, out _) && queued.Add(key)) pending.Enqueue(key);
        return null;
    }

    /// <summary>Draws the queued portraits; call between frames' drawing, outside any other render target.</summary>
    public void RenderPending()
    {
        while (pending.Count > 0)
        {
            var key = pending.Dequeue();
            TryParse(key, out bool enemy, out var kind, out int tier);
            var holder = new GameObject("portrait holder");
            holder.SetActive(false);
            try
            {
                var unit = EngineObject.Instantiate(UnitTemplates.Get(enemy, kind, tier), holder.transform);
                // Only the model: no hp bar card, no effects.
                studio.Render(key, unit.transform.Find("body")?.gameObject ?? unit, Size);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception(e, $"portrait '{key}'");
            }
            finally { EngineObject.DestroyImmediate(holder); }
        }
    }
}

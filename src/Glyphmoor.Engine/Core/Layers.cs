/*
 * Keeps the run-wide table of layer names and builds bit masks from it. The static constructor
 * fills the table through Reset, so the built-in names exist before the first lookup; Define adds
 * or replaces entries, which last until the next Reset.
 */
namespace Glyphmoor.Engine;

/// <summary>Named layers (0..31). Masks are <c>1 &lt;&lt; layer</c>.</summary>
public static class Layers
{
    private static readonly string?[] names = new string?[32];

    static Layers() => Reset();

    public const int Default = 0;

    public static void Reset()
    {
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "grid";
        names[9] = "ground";
        names[10] = "ally";
        names[11] = "enemy";
        names[12] = "projectile";
        names[13] = "trap";
    }

    /// <summary>The layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        // Scans upward, so a name given to two layers yields the lower number.
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    public static void Define(int layer, string name) => names[layer] = name;

    /// <summary>The mask of the named layers (unknown names are ignored).</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // "ally" (10) and "enemy" (11) give 1024 | 2048 = 3072. Skipping -1 matters because C#
            // would shift by 31 and set the top bit.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int AllLayers = ~0;
}

using System.Globalization;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Unit pictures for the popups, drawn from the units' own 3D models. A portrait is a
/// <see cref="RawImage"/> whose texture key names the unit: "unit:ally:{kind}:{tier}" or
/// "unit:enemy:{kind}:{tier}" with kind 0 melee / 1 ranged and tier 0..14 (so "unit:ally:1:4" is the
/// fifth ranged tier). The window renders the template this class hands back into a texture once and
/// keeps it; headless, the key is all there is.
/// </summary>
public static class UnitPortraits
{
    public const string Prefix = "unit:";
    public const int Tiers = 15;

    static UnitPortraits() => AppRun.OnReset(() => Source = DefaultSource);

    /// <summary>Where templates come from: kind, tier, enemy → template. Defaults to the unit templates.</summary>
    public static Func<animal_type, int, bool, Prefab?> Source = DefaultSource;

    // Compiled once, quickly: runs once per scene load (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static string Key(animal_type kind, int tier, bool enemy = false) =>
        string.Create(CultureInfo.InvariantCulture, $"{Prefix}{(enemy ? "enemy" : "ally")}:{(int)kind}:{tier}");

    /// <summary>Reads a key back; false for anything that is not a well-formed unit key.</summary>
    public static bool TryParse(string? key, out animal_type kind, out int tier, out bool enemy)
    {
        kind = animal_type.animal;
        tier = 0;
        enemy = false;
        if (key == null || !key.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var parts = key.Split(':');
        if (parts.Length != 4) return false;
        if (parts[1] == "enemy") enemy = true;
        else if (parts[1] != "ally") return false;
        if (!int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k is < 0 or > 1) return false;
        if (!int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out tier) || tier >= Tiers) return false;
        kind = (animal_type)k;
        return true;
    }

    /// <summary>The template a portrait key shows, or null (unknown key, or no template for it).</summary>
    public static Prefab? Template(string key)
    {
        if (!TryParse(key, out var kind, out int tier, out bool enemy)) return null;
        try { return Source(kind, tier, enemy); }
        catch (Exception e)
        {
            Log.Exception(e, "portrait template " + key);
            return null;
        }
    }

    private static Prefab? DefaultSource(animal_type kind, int tier, bool enemy) =>
        tier >= 0 && tier < Tiers ? UnitTemplates.Get(enemy, kind, tier) : null;

    /// <summary>The part of a unit that is its picture: the model under "body" (not its bar, effects or projectiles).</summary>
    public const string ModelRoot = "body";
}

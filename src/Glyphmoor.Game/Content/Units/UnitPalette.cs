using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The colours of the unit models, per side, kind and tier. The player's army runs through the bright
/// hues up to silver, night and gold; the enemies stay in purples and reds, darker as they grow.
/// </summary>
public static class UnitPalette
{
    private static readonly Color[] AllyAnimal = Hexes(
        "#C8A27A", "#F2A541", "#F5D04C", "#9BD24A", "#4CBF6B", "#3CC2B0", "#4FB3F0", "#3F7BD9",
        "#6A5CE0", "#A35CE0", "#E35CB8", "#E8524A", "#8CE0FF", "#3A4150", "#FFC928");
    private static readonly Color[] AllyHuman = Hexes(
        "#7FA6D9", "#5C8FD6", "#3F7BD9", "#2FA4A0", "#3FAF5A", "#8BBF3A", "#D9A03F", "#D96A3F",
        "#C0435A", "#9B4FC0", "#5B4FC0", "#2E5FA8", "#1E7F6E", "#ECEEF5", "#FFC928");
    private static readonly Color[] EnemyAnimal = Hexes(
        "#8E6BAE", "#9A5BA8", "#A5509E", "#B04A8E", "#B8457D", "#BF3F6A", "#C23A57", "#C23A44",
        "#B3363A", "#9E3232", "#8A2D3D", "#742A4A", "#5E2657", "#4A2363", "#2B1B3D");
    private static readonly Color[] EnemyHuman = Hexes(
        "#7A5C8E", "#85508C", "#904988", "#9B4280", "#A33C74", "#AA3666", "#AF3157", "#B02E48",
        "#A22C3B", "#8F2A33", "#7A283C", "#652746", "#522652", "#40235C", "#241A33");

    public static readonly Color Gold = Color.Hex("#FFC928");
    public static readonly Color Ivory = Color.Hex("#F5EBD7");
    public static readonly Color Bone = Color.Hex("#E0D6C8");
    public static readonly Color Ember = Color.Hex("#FF6A3D");
    public static readonly Color Steel = Color.Hex("#B8C4D6");
    public static readonly Color DarkSteel = Color.Hex("#5A6475");
    public static readonly Color Skin = Color.Hex("#FFD9B8");
    public static readonly Color EnemySkin = Color.Hex("#C9A6C9");
    public static readonly Color Ink = Color.Hex("#202830");

    public static Color Main(bool enemy, animal_type kind, int tier)
    {
        var list = enemy ? (kind == animal_type.human ? EnemyHuman : EnemyAnimal) : (kind == animal_type.human ? AllyHuman : AllyAnimal);
        return list[Math.Clamp(tier, 0, list.Length - 1)];
    }

    /// <summary>Ornament colour: gold for the player from the middle tiers on, ember for the enemy.</summary>
    public static Color Accent(bool enemy, int tier) => enemy ? (tier >= 7 ? Ember : Bone) : (tier >= 6 ? Gold : Ivory);

    /// <summary>The tier badge's colour: a ladder the player learns (grey, green, blue, purple, gold).</summary>
    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Color Badge(int tier) => (tier / 3) switch
    {
        0 => Color.Hex("#8C96A8"),
        1 => Color.Hex("#3FAF5A"),
        2 => Color.Hex("#3F7BD9"),
        3 => Color.Hex("#9B4FC0"),
        _ => Color.Hex("#F2A12E"),
    };

    private static Color[] Hexes(params string[] hex) => hex.Select(Color.Hex).ToArray();
}

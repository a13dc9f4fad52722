using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The HUD's colours and the few measures every screen shares (1080 × 1920 reference units).</summary>
public static class HudTheme
{
    public static readonly Color Settings = Color.Hex("#7D7F93");
    public static readonly Color Catalogue = Color.Hex("#4A90E2");
    public static readonly Color Shop = Color.Hex("#A96BD0");
    public static readonly Color Remove = Color.Hex("#E05555");
    public static readonly Color Wheel = Color.Hex("#F5A623");
    public static readonly Color AddCoin = Color.Hex("#43B85C");
    public static readonly Color Panel = Color.Hex("#3E4352");
    public static readonly Color Gold = Color.Hex("#FFD54A");
    public static readonly Color Ink = Color.Hex("#1C2033");
    public static readonly Color PopupFace = Color.Hex("#FFF6E3");
    public static readonly Color PopupTitle = Color.Hex("#3C4A9C");
    public static readonly Color Close = Color.Hex("#E5484D");
    public static readonly Color Dim = new(0.05f, 0.07f, 0.15f, 0.62f);
    public static readonly Color KeyEmpty = Color.Hex("#5A5F70");
    public static readonly Color Neutral = Color.Hex("#8EA4BE");

    /// <summary>Height kept free at the bottom for the banner.</summary>
    public const float BannerHeight = 150f;
    /// <summary>Side of the square home buttons.</summary>
    public const float HomeButton = 144f;
    public const float Margin = 24f;
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Builds the HUD and every popup under the game scene's canvas. (Placeholder.)</summary>
public static class HudBuilder
{
    public static void Build(Transform canvas) { }
}

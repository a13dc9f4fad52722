using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Creates the game scene's service objects: ad orchestrator, messaging start-up, reminders. (Placeholder.)</summary>
public static class ServicesBuilder
{
    public static void Build() { }
}

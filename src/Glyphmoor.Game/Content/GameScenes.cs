using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The build list: scene 0 the splash, scene 1 the game.</summary>
public static class GameScenes
{
    public const int Splash = 0;
    public const int Game = 1;

    public static void RegisterAll()
    {
        SceneManager.Register(Splash, "splash", SplashSceneBuilder.Build);
        SceneManager.Register(Game, "game", GameSceneBuilder.Build);
    }
}

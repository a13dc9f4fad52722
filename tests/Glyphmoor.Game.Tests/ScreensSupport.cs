using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>Starts the game scene headless with stored values and clock chosen before scene 1 is built.</summary>
internal static class ScreensSupport
{
    public static GameHost StartGame(Action? beforeGameScene = null, int width = 1080, int height = 1920)
    {
        var host = new GameHost(new GameHostOptions { ScreenWidth = width, ScreenHeight = height });
        host.Start();
        World.RethrowExceptions = true;
        // The consent question is answered, so it does not sit in front of the hub on a fresh store.
        Prefs.SetInt(Gallery.ConsentAskedKey, 1);
        beforeGameScene?.Invoke();
        if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == GameScenes.Game, 10f))
            throw new TimeoutException("no game scene");
        Settle(host);
        return host;
    }

    public static UIController UI => UIController.instace ?? throw new InvalidOperationException("no UI hub");
    public static Hud TheHud => EngineObject.FindObjectOfType<Hud>() ?? throw new InvalidOperationException("no HUD");

    public static DateTime Day(int day) => new(2026, 3, day, 10, 0, 0);

    /// <summary>Loads the game scene again, as continuing from the result screen does.</summary>
    public static void Reload(GameHost host)
    {
        SceneManager.LoadScene(GameScenes.Splash);
        if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == GameScenes.Game, 10f))
            throw new TimeoutException("no game scene");
        Settle(host);
    }

    /// <summary>A few frames for the level to load and its units to register (they report to the hub).</summary>
    private static void Settle(GameHost host) => host.Step(10);
}

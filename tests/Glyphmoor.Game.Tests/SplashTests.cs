/*
 * Plays the splash scene through a game host, frame by frame, until scene 1 opens, and checks the
 * loading panel's labels and the loader that survives the scene change.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class SplashTests : IDisposable
{
    public void Dispose() => AppRun.Reset();

    [Fact]
    public void Splash_counts_to_at_most_89_then_shows_100_for_one_frame_then_opens_the_game_scene()
    {
        var host = new GameHost().Start();
        var data = SceneData.Instance!;
        Assert.NotNull(data);
        var labels = new List<string>();
        bool sawPanel = false;
        var pre = GameTime.time;
        // The ten-second limit turns a splash that never finishes into a failed assertion below
        // instead of an endless loop.
        while (SceneManager.GetActiveScene().buildIndex != 1 && GameTime.unscaledTime < 10)
        {
            host.Step();
            sawPanel |= data.content!.activeSelf;
            // A label is stored only when it differs from the last one, so the list holds the
            // sequence of texts rather than one entry per frame.
            if (data.content.activeSelf && (labels.Count == 0 || labels[^1] != data.txtLoading!.text)) labels.Add(data.txtLoading!.text);
        }
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.True(sawPanel);
        Assert.True(GameTime.time >= 3f);
        Assert.Equal("Loading 0%", labels[0]);
        Assert.Equal("Loading 100%", labels[^1]);
        // The range drops the prefix and the percent sign, so "Loading 42%" parses as 42. The last
        // label is left out because it is the 100.
        foreach (var l in labels.Take(labels.Count - 1))
            Assert.True(int.Parse(l["Loading ".Length..^1]) <= 89, l);
        // The loader outlives the splash, hidden.
        Assert.True(data != null);
        Assert.False(data!.content!.activeSelf);
        Assert.True(data.gameObject.scene.isLongLived);
    }

    [Fact]
    public void Returning_to_the_splash_leaves_one_loader()
    {
        var host = new GameHost().StartToGame();
        SceneManager.LoadScene(0);
        host.StepSeconds(0.1f);
        // Inactive objects are included because the surviving loader is hidden; without that flag
        // a duplicate could go unnoticed.
        Assert.Single(EngineObject.FindObjectsOfType<SceneData>(true));
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 10));
    }
}

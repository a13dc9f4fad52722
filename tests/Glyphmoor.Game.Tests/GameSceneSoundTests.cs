/*
 * Starts the game scene once per test case and checks the SoundControl it brings along, the
 * AudioListener volume and the clips played. These are reached through static members, so the
 * constructor and Dispose reset the run around each test. Stored settings must go in through the
 * StartGame callback, because the switch is read while the scene starts.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using static Glyphmoor.Game.Tests.ScreensSupport;

namespace Glyphmoor.Game.Tests;

/// <summary>The game scene as the player gets it: its sound player is there, filled, and follows the switch.</summary>
public class GameSceneSoundTests : IDisposable
{
    public GameSceneSoundTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
    }

    public void Dispose() => AppRun.Reset();

    [Fact]
    public void The_game_scene_has_a_sound_player_with_every_clip_and_opening_settings_clicks()
    {
        using var host = StartGame();
        var sc = SoundControl.instance;
        Assert.NotNull(sc);
        Assert.NotEmpty(sc!.sound_sources);
        // Each clip name must match a public field of SoundControl; a name without one fails here
        // on the null field.
        foreach (var name in SoundBank.ClipNames)
            Assert.NotNull(typeof(SoundControl).GetField(name)!.GetValue(sc));
        Assert.Equal(SoundBank.Tiers * SoundBank.Kinds, sc.alphabets.Count);
        Assert.NotEmpty(sc.animal_dies);

        // Emptied first, so a click found below can only come from ShowSetting.
        AudioListener.Recent.Clear();
        UI.ShowSetting();
        Assert.Contains(AudioListener.Recent, p => p.clip == sc.click);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    public void The_stored_sound_switch_sets_the_volume_when_the_scene_starts(int stored, float volume)
    {
        using var host = StartGame(() => Prefs.SetInt("sound", stored));
        Assert.Equal(volume, AudioListener.volume);
    }

    [Fact]
    public void After_a_scene_reload_the_new_scene_has_its_own_sound_player()
    {
        using var host = StartGame();
        var first = SoundControl.instance;
        Reload(host);
        Assert.NotNull(SoundControl.instance);
        Assert.NotSame(first, SoundControl.instance);
        Assert.NotNull(SoundControl.instance!.click);
    }
}

/*
 * Checks the background music at two levels. The first two tests run the whole game, step frames
 * and read which clip was played and at what volume, so they depend on the frame loop to move
 * fades and track changes along. The other two render pieces directly through MusicRecipes and
 * measure the samples for repeatability, a smooth loop seam, variety between maps and loudness.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using static Glyphmoor.Game.Tests.ScreensSupport;

namespace Glyphmoor.Game.Tests;

public class MusicTests : IDisposable
{
    public MusicTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
        // The pieces render on workers; have the first map's ready so the frames below find them.
        foreach (var t in Enum.GetValues<MusicTrack>()) MusicBank.Get(t, 0).Wait();
    }

    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// PlayRequest is a struct, so LastOrDefault gives a default value with a null source when no
    /// music has played; the pattern turns that into null.
    /// </summary>
    private static AudioListener.PlayRequest? LastMusic() =>
        AudioListener.Recent.LastOrDefault(p => p.source.music) is { source: not null } p ? p : null;

    [Fact]
    public void The_board_loop_plays_then_the_battle_loop_crossfades_in_then_the_win_sting_and_the_board_again()
    {
        using var host = StartGame();
        var music = MusicControl.instance!;
        Assert.Equal((MusicTrack.Board, 0), music.Playing);
        var board = LastMusic()!.Value;
        Assert.True(board.loop);
        Assert.Equal(MusicRecipes.NameOf(MusicTrack.Board, 0), board.clip.name);
        // 120 frames are two seconds at 60 a second, enough for the opening fade to reach full
        // level.
        host.Step(120);
        Assert.Equal(MusicControl.Level, board.source.volume, 3);

        var lc = LevelControl.instance!;
        lc.battle_started = true;
        host.Step(30);
        Assert.Equal((MusicTrack.Battle, 0), music.Playing);
        var battle = LastMusic()!.Value;
        Assert.Equal(MusicRecipes.NameOf(MusicTrack.Battle, 0), battle.clip.name);
        Assert.NotSame(board.source, battle.source);
        // Half-way through the crossfade both are heard, the old one going down.
        Assert.InRange(board.source.volume, 0.05f, MusicControl.Level - 0.05f);
        host.Step(120);
        Assert.Equal(0f, board.source.volume);
        Assert.Equal(MusicControl.Level, battle.source.volume, 3);

        lc.winstatus = winstatus.win;
        host.Step(2);
        var sting = LastMusic()!.Value;
        Assert.Equal(MusicRecipes.NameOf(MusicTrack.Win, 0), sting.clip.name);
        Assert.False(sting.loop);
        host.Step(30);
        Assert.Equal(0f, battle.source.volume);
        // The board returns after the sting's length plus the pause, turned into frames at 60 a
        // second: 3 s and 1 s would give 240. The cast drops a fraction of a frame and the extra
        // 10 cover it.
        host.Step((int)((sting.clip.length + MusicControl.AfterStingSeconds) * 60) + 10);
        Assert.Equal((MusicTrack.Board, 0), music.Playing);
    }

    [Fact]
    public void The_music_lives_on_across_a_scene_reload_and_the_switch_sets_its_volume_at_once_and_at_start()
    {
        using var host = StartGame();
        var music = MusicControl.instance;
        Reload(host);
        Assert.Same(music, MusicControl.instance);
        Assert.Single(EngineObject.FindObjectsOfType<MusicControl>());
        Assert.Equal(1f, AudioListener.musicVolume);

        UI.ShowSetting();
        UI.SettingPopup.Music();
        Assert.Equal(0f, AudioListener.musicVolume);
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(0, SavedProgress.music);

        // The stored 0 has to be applied again when the scene starts; the next press then turns
        // the music back on.
        Reload(host);
        Assert.Equal(0f, AudioListener.musicVolume);
        UI.SettingPopup.Music();
        Assert.Equal(1f, AudioListener.musicVolume);
    }

    [Theory]
    [InlineData(MusicTrack.Board, 0)]
    [InlineData(MusicTrack.Battle, 0)]
    [InlineData(MusicTrack.Board, 2)]
    [InlineData(MusicTrack.Battle, 3)]
    public void A_loop_is_the_same_every_time_and_its_seam_is_no_louder_a_step_than_its_inside(MusicTrack track, int map)
    {
        var a = MusicRecipes.Render(track, map);
        Assert.Equal(a, MusicRecipes.Render(track, map));
        float inside = 0;
        for (int i = 1; i < a.Length; i++) inside = Math.Max(inside, Math.Abs(a[i] - a[i - 1]));
        // The step heard when the loop wraps from its last sample to its first. For samples 0.1,
        // 0.3, 0.2 the largest inner step is 0.2 and the seam 0.1, which passes.
        float seam = Math.Abs(a[0] - a[^1]);
        Assert.True(seam <= inside, $"seam step {seam} against {inside} inside");
        Assert.All(a, v => Assert.InRange(v, -MusicRecipes.PeakCap, MusicRecipes.PeakCap));
    }

    [Fact]
    public void Each_map_has_music_of_its_own_and_the_music_sits_under_the_effects()
    {
        var boards = Enumerable.Range(0, MusicRecipes.Maps).Select(m => MusicRecipes.Render(MusicTrack.Board, m)).ToList();
        // Each pair is compared once, over the first 132,300 samples, so pieces that differ only
        // after that would still fail.
        for (int i = 0; i < boards.Count; i++)
            for (int j = i + 1; j < boards.Count; j++)
                Assert.NotEqual(boards[i].Take(44100 * 3), boards[j].Take(44100 * 3));

        static double Rms(float[] s) => Math.Sqrt(s.Average(v => (double)v * v));
        // The loudest loop, scaled by the level it plays at, is set against the quietest effect.
        // Doubling an amplitude adds about 6 dB, so music at 0.05 needs effects of at least 0.1.
        double music = boards.Concat(Enumerable.Range(0, MusicRecipes.Maps).Select(m => MusicRecipes.Render(MusicTrack.Battle, m))).Max(Rms) * MusicControl.Level;
        double effects = new[] { "merge", "newlevel", "win", "collect_coin", "fireball" }.Select(n => SoundBank.Shared[n].samples).Min(Rms);
        // At least 6 dB under the quietest of the moments a player should hear over it.
        Assert.True(music * 2 <= effects, $"music rms {music:0.000} against effects {effects:0.000}");
    }
}

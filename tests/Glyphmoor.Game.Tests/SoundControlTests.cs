/*
 * Exercises the sound player: which source and clip each shot uses, how the stored switches set
 * the listener's volume, and which controller stays in charge when there is more than one. Tests
 * act on a controller built by the helper, advance engine time in fixed steps and read the results
 * back from the listener's list of recent plays. Preferences, log, listener and the last battle's
 * outcome are static state, so setup and teardown both reset the run.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class SoundControlTests : IDisposable
{
    /// <summary>
    /// Runs before each test and each theory row, so a row begins with no stored switches and an
    /// empty log. Capture must be on for the test that counts error entries.
    /// </summary>
    public SoundControlTests()
    {
        AppRun.Reset();
        World.RethrowExceptions = true;
        Prefs.Store = new MemoryKeyValueStore();
        Log.Reset();
        Log.Capture = true;
        Log.Sink = null;
    }

    public void Dispose()
    {
        AppRun.Reset();
        Log.Reset();
    }

    /// <summary>
    /// The clips come from the shared bank, applied after creation; shots such as drop or click and
    /// the voice list rely on that second step.
    /// </summary>
    private static SoundControl NewControl(int sources = 3)
    {
        var c = SoundControl.Create(null, sources);
        SoundBank.Shared.Apply(c);
        return c;
    }

    /// <summary>
    /// Four default frames make exactly one second. 0.25 has an exact binary form, so the sums
    /// carry no rounding error and a one-second deadline falls on the fourth frame.
    /// </summary>
    private static void Frames(int n, float dt = 0.25f)
    {
        for (int i = 0; i < n; i++) World.Tick(dt);
    }

    private static IEnumerable<string> Played => AudioListener.Recent.Select(r => r.clip.name);

    /// <summary>
    /// Seven shots over three sources use 0, 1, 2, 0, 1, 2, 0, which leaves source 1 at the head of
    /// the queue. The uneven volumes show that a quiet shot takes its turn like a loud one.
    /// </summary>
    [Fact]
    public void Shots_go_round_the_sources_in_array_order_at_the_volume_asked()
    {
        var c = NewControl(3);
        var volumes = new[] { 1f, 0.04f, 0.5f, 1f, 0.2f, 0.7f, 0.3f };
        foreach (var v in volumes) c.PlayShot(c.drop, v);

        var plays = AudioListener.Recent;
        Assert.Equal(volumes.Length, plays.Count);
        for (int k = 0; k < plays.Count; k++)
        {
            Assert.Same(c.sound_sources[k % 3], plays[k].source);
            Assert.Equal(volumes[k], plays[k].volume);
            Assert.False(plays[k].loop);
        }
        Assert.Same(c.sound_sources[1], c.queue_sources.Peek());
    }

    /// <summary>
    /// With 30 voices the valid indexes are 0 to 29: 30 and above give the last voice, negatives
    /// the first. The two int extremes guard against arithmetic that overflows before the clamp.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(14, 14)]
    [InlineData(15, 15)]
    [InlineData(29, 29)]
    [InlineData(30, 29)]
    [InlineData(99, 29)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, 29)]
    public void PlayAlphabet_clamps_into_the_voice_list(int index, int expected)
    {
        var c = NewControl();
        c.PlayAlphabet(index);
        var play = Assert.Single(AudioListener.Recent);
        Assert.Same(c.alphabets[expected], play.clip);
        Assert.Equal(1f, play.volume);
    }

    /// <summary>
    /// Voices lie in two blocks of 15, kind 0 first. Kind 1 at tier 14 gives 14 + 15 = 29, the last
    /// entry, whose clip name counts tiers from one and so ends in e15.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "alphabet_animal_e1")]
    [InlineData(1, 14, "alphabet_human_e15")]
    [InlineData(1, 0, "alphabet_human_e1")]
    [InlineData(0, 14, "alphabet_animal_e15")]
    public void A_unit_speaks_the_voice_of_its_kind_and_tier(int kind, int tier, string voice)
    {
        var c = NewControl();
        c.PlayAlphabet(tier + kind * 15);
        Assert.Equal(voice, Assert.Single(Played));
    }

    /// <summary>
    /// A missing setting counts as on, and a stored value other than 1 mutes. Starting the listener
    /// at 0.5 makes both outcomes a visible change.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData(1, 1f)]
    [InlineData(0, 0f)]
    [InlineData(2, 0f)]
    [InlineData(-1, 0f)]
    public void Sound_volume_follows_the_stored_switch(int? stored, float expected)
    {
        var c = NewControl();
        if (stored.HasValue) Prefs.SetInt("sound", stored.Value);
        AudioListener.volume = 0.5f;
        c.ChangeSoundVolume();
        Assert.Equal(expected, AudioListener.volume);
    }

    /// <summary>
    /// Muting acts on the listener, not on the rotation: the silent click uses source 0, so the
    /// first audible one comes from source 1.
    /// </summary>
    [Fact]
    public void Muted_shots_still_rotate_and_switching_back_on_restores_sound_at_once()
    {
        var c = NewControl(2);
        Prefs.SetInt("sound", 0);
        c.ChangeSoundVolume();
        c.PlayShot(c.click, 1f);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Same(c.sound_sources[1], c.queue_sources.Peek());

        Prefs.SetInt("sound", 1);
        c.ChangeSoundVolume();
        Assert.Equal(1f, AudioListener.volume);
        c.PlayShot(c.click, 1f);
        Assert.Same(c.sound_sources[1], AudioListener.Recent[^1].source);
    }

    [Fact]
    public void Music_switch_changes_nothing()
    {
        var c = NewControl();
        Prefs.SetInt("music", 0);
        AudioListener.volume = 1f;
        c.ChangeMusicVolume();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Empty(AudioListener.Recent);
    }

    /// <summary>
    /// Half a second passes before creation, so a delay measured from the start of the run would
    /// already fire within the next three frames. Silence at 0.75 s and a play at 1 s pin it to
    /// creation, and a time scale of 0 shows that it uses unscaled time. Twelve more frames prove
    /// that it does not repeat.
    /// </summary>
    [Fact]
    public void After_a_loss_the_warning_sounds_once_one_real_second_after_creation_even_when_paused()
    {
        WinPopup.isWin = false;
        GameTime.timeScale = 0f;
        Frames(2); // the scene has been running for a while already
        var c = NewControl();
        Frames(3);
        Assert.Empty(AudioListener.Recent);
        Frames(1);
        Assert.Equal(new[] { "warning_lose" }, Played);
        Assert.Equal(1f, AudioListener.Recent[0].volume);
        Frames(12);
        Assert.Single(AudioListener.Recent);
        Assert.Same(c, SoundControl.instance);
    }

    [Fact]
    public void After_a_win_or_at_first_start_no_warning_sounds()
    {
        NewControl();
        Frames(12);
        Assert.Empty(AudioListener.Recent);
    }

    /// <summary>
    /// The loss is set between the two creations, so a warning here could come only from the second
    /// controller. Its variable is not reassigned; it compares equal to null after a frame because
    /// the engine treats destroyed objects that way.
    /// </summary>
    [Fact]
    public void A_second_controller_destroys_itself_and_leaves_the_first_in_charge()
    {
        var first = NewControl();
        WinPopup.isWin = false;
        var second = NewControl();
        Assert.Same(first, SoundControl.instance);
        Frames(1);
        Assert.True(second == null);
        Assert.True(first != null);
        // Only the first controller's own creation could have scheduled a warning, and it was made after a win.
        Frames(8);
        Assert.Empty(AudioListener.Recent);
    }

    /// <summary>
    /// A frame passes after Destroy so that the old controller is gone before the new one is
    /// created. The new one rotates its own sources, beginning at 0.
    /// </summary>
    [Fact]
    public void The_controller_of_a_reloaded_scene_takes_over_once_the_old_one_is_gone()
    {
        var old = NewControl();
        EngineObject.Destroy(old.gameObject);
        Frames(1);
        var fresh = NewControl();
        Assert.Same(fresh, SoundControl.instance);
        fresh.PlayShot(fresh.coin, 1f);
        Assert.Same(fresh.sound_sources[0], AudioListener.Recent[^1].source);
    }

    /// <summary>
    /// Built without the helper, so it has neither sources nor clips. Three calls leave two error
    /// entries, so repeated failures do not log one each.
    /// </summary>
    [Fact]
    public void A_player_without_sources_or_voices_reports_it_and_goes_on()
    {
        var go = new GameObject("bare");
        var c = go.AddComponent<SoundControl>();
        c.PlayShot(c.click, 1f);
        c.PlayShot(c.click, 1f);
        c.PlayAlphabet(3);
        Assert.Empty(AudioListener.Recent);
        Assert.Equal(2, Log.Captured.Count(l => l.level == Log.Level.Error));
    }
}

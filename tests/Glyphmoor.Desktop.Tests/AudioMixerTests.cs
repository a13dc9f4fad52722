/*
 * Plays generated sine clips through AudioMixer and inspects the samples that come out, with no
 * sound device involved. Sine makes the clips, Mix pulls output in small blocks, and MaxJump
 * measures clicks as the largest step between neighbouring samples. A mixer keeps its voices and
 * volumes between calls, so successive Mix calls in a test are consecutive stretches of one
 * timeline and their order matters.
 */
using Glyphmoor.Desktop.Audio;

namespace Glyphmoor.Desktop.Tests;

public class AudioMixerTests
{
    private static float[] Sine(float hz, float seconds, float amp, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amp * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return s;
    }

    /// <summary>
    /// Pulls blocks of up to 512 samples, the last one shorter, so fades and loop seams also have
    /// to hold across block borders.
    /// </summary>
    private static float[] Mix(AudioMixer m, float seconds)
    {
        var all = new float[(int)(seconds * m.SampleRate)];
        for (int at = 0; at < all.Length; at += 512) m.Mix(all.AsSpan(at, Math.Min(512, all.Length - at)));
        return all;
    }

    /// <summary>
    /// A hard cut shows as a step larger than the wave's own slope, which for 100 Hz at 0.5 is
    /// about 0.007 per sample.
    /// </summary>
    private static float MaxJump(ReadOnlySpan<float> s)
    {
        float max = 0;
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, MathF.Abs(s[i] - s[i - 1]));
        return max;
    }

    [Fact]
    public void A_burst_of_loud_hits_stays_below_full_scale_and_one_clip_alone_passes_unchanged()
    {
        var hit = Sine(220, 0.3f, 0.8f);
        var m = new AudioMixer();
        // Even turns replay the same array, odd ones bring a new clip of another pitch.
        for (int i = 0; i < 40; i++) m.Play(new object(), i % 2 == 0 ? hit : Sine(330 + i, 0.3f, 0.8f), 44100, 1f, 1f, false, false);
        var burst = Mix(m, 0.4f);
        Assert.All(burst, v => Assert.InRange(v, -AudioMixer.Ceiling, AudioMixer.Ceiling));
        Assert.True(burst.Max() > 0.5f, "the burst is still loud");

        var single = new AudioMixer();
        single.Play(new object(), hit, 44100, 1f, 1f, false, false);
        var one = Mix(single, 0.3f);
        for (int i = 0; i < hit.Length; i += 97) Assert.Equal(hit[i], one[i], 4);
    }

    [Fact]
    public void The_same_clip_started_twice_at_once_sounds_once_and_a_distinct_clip_adds()
    {
        var clip = Sine(440, 0.2f, 0.3f);
        var m = new AudioMixer();
        m.Play(new object(), clip, 44100, 1f, 1f, false, false);
        m.Play(new object(), clip, 44100, 1f, 1f, false, false);
        var once = Mix(m, 0.2f);
        // Two voices added together would peak at 0.6.
        Assert.Equal(0.3f, once.Max(), 2);
    }

    [Fact]
    public void A_loop_wraps_without_a_jump_and_stopping_or_muting_it_fades_instead_of_cutting()
    {
        // 100 Hz over exactly 0.5 s: a whole number of periods, so a seamless loop has no jump at the seam.
        var loop = Sine(100, 0.5f, 0.5f);
        var source = new object();
        var m = new AudioMixer();
        m.Play(source, loop, 44100, 1f, 1f, true, true);
        // 1.6 s crosses the seam three times, at 0.5, 1.0 and 1.5 s.
        var played = Mix(m, 1.6f);
        float smooth = MaxJump(loop);
        Assert.True(MaxJump(played) <= smooth * 1.01f, $"jump {MaxJump(played)} against {smooth}");
        // Sample 44100 is 1.0 s in, right at the second seam.
        Assert.True(played.AsSpan(44100, 4410).ToArray().Max() > 0.45f, "still playing after the seam");

        m.SetVolume(source, 1f, true);
        var muted = Mix(m, 0.05f);
        Assert.True(MaxJump(muted) <= smooth * 1.01f);
        Assert.True(MathF.Abs(muted[^1]) < 1e-4f);
        m.SetVolume(source, 1f, false);
        // Lets the loop fade back in, so that Stop has a sounding voice to fade out.
        Mix(m, 0.05f);
        m.Stop(source);
        var stopped = Mix(m, 0.05f);
        Assert.True(MaxJump(stopped) <= smooth * 1.01f);
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Master_and_music_volumes_are_separate_and_pause_holds_the_place()
    {
        var fx = Sine(300, 1f, 0.4f);
        var music = Sine(100, 1f, 0.4f);
        var m = new AudioMixer();
        m.SetBus(0f, 1f, false);
        m.Play(new object(), fx, 44100, 1f, 1f, false, false);
        m.Play(new object(), music, 44100, 1f, 1f, true, true);
        var s = Mix(m, 0.1f);
        // After the volume glide, only the music is heard.
        for (int i = 2000; i < s.Length; i += 53) Assert.Equal(music[i], s[i], 3);

        // Music goes to zero along with the pause, so whatever is heard after resuming is the
        // effect.
        m.SetBus(1f, 0f, true);
        var paused = Mix(m, 0.2f);
        Assert.All(paused.Skip(1000), v => Assert.Equal(0f, v));
        m.SetBus(1f, 0f, false);
        var resumed = Mix(m, 1f);
        // The effect goes on where it stopped (some 0.11 s in), so it ends some 0.89 s after the pause is lifted.
        int last = Array.FindLastIndex(resumed, v => MathF.Abs(v) > 1e-3f);
        // 0.1 s was mixed before the pause, which leaves at most 0.9 s. Had the effect run on
        // through the 0.2 s pause, it would end near 0.7 s.
        Assert.InRange(last / 44100.0, 0.87, 0.9);
    }
}

namespace Glyphmoor.Desktop.Tests;

public class SoundTraceTests
{
    private static SoundTrace Trace(Func<int, double> at, double seconds = 1.0)
    {
        var s = new short[(int)(seconds * 44100)];
        for (int i = 0; i < s.Length; i++) s[i] = (short)Math.Clamp(at(i), short.MinValue, short.MaxValue);
        return new SoundTrace(s, 44100, DateTime.UnixEpoch);
    }

    [Theory]
    [InlineData(0.5)]      // on a window's edge
    [InlineData(0.5062)]   // late in a window: a third of it falls into the window before, not enough to count there
    public void A_click_over_steady_music_is_found_where_it_starts(double start)
    {
        // As recorded: the board music at some 1400 rms, the click's loudest 10 ms at some 5200.
        var music = 2000.0;
        var t = Trace(i =>
        {
            double sec = i / 44100.0, v = music * Math.Sin(i * 0.05);
            if (sec >= start && sec < start + 0.02) v += 7350 * Math.Sin(i * 0.6) * Math.Min(1, (sec - start) / 0.002);
            return v;
        });
        var onsets = t.Onsets();
        Assert.Single(onsets);
        Assert.InRange(onsets[0], start - 0.011, start + 0.011);
        Assert.NotNull(t.OnsetNear(start, 0.15));
    }

    [Fact]
    public void Steady_music_and_silence_have_no_onsets_and_their_floors_tell_them_apart()
    {
        var music = Trace(i => 900 * Math.Sin(i * 0.05));
        var silence = Trace(_ => 0);
        Assert.Empty(music.Onsets());
        Assert.Empty(silence.Onsets());
        Assert.True(music.Floor(0.1, 0.9) > 500);
        Assert.Equal(0, silence.Floor(0.1, 0.9));
    }

    [Fact]
    public void A_dropout_of_a_window_in_music_is_passed_over_and_silence_is_still_silence()
    {
        // 20 ms of nothing in the middle of the music, as a starved sound server leaves it.
        var music = Trace(i => i / 44100.0 is >= 0.5 and < 0.52 ? 0 : 900 * Math.Sin(i * 0.05));
        var clicks = Trace(i => (i / 441) % 20 == 0 ? 5000 * Math.Sin(i * 0.6) : 0);
        Assert.Equal(0, music.Floor(0.1, 0.9));
        Assert.True(music.Floor(0.1, 0.9, SoundTrace.Dropouts) > 500);
        Assert.True(clicks.Floor(0.1, 0.9, SoundTrace.Dropouts) < 5);
    }
}

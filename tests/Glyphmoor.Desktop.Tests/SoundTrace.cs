using System.Buffers.Binary;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// A recording of the game's output, measured the way a listener would judge it: peaks, loudness (RMS)
/// over stretches, and onsets (a sudden rise of loudness). Times are seconds from the recording's start;
/// <see cref="Start"/> maps them to the wall clock of the game's log.
/// </summary>
public sealed class SoundTrace
{
    public const int FullScale = 32767;
    private const double Window = 0.01;

    public short[] Samples { get; }
    public int Rate { get; }
    public DateTime Start { get; }
    private readonly double[] windowRms;

    public SoundTrace(short[] samples, int rate, DateTime start)
    {
        Samples = samples;
        Rate = rate;
        Start = start;
        int w = (int)(rate * Window);
        windowRms = new double[samples.Length / w];
        for (int k = 0; k < windowRms.Length; k++)
        {
            double sum = 0;
            for (int i = k * w; i < (k + 1) * w; i++) sum += (double)samples[i] * samples[i];
            windowRms[k] = Math.Sqrt(sum / w);
        }
    }

    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>The recording's time of a wall-clock moment.</summary>
    public double At(DateTime wall) => (wall - Start).TotalSeconds;

    public int Peak(double from = 0, double to = double.MaxValue)
    {
        int a = Index(from), b = Index(to), peak = 0;
        for (int i = a; i < b; i++) peak = Math.Max(peak, Math.Abs((int)Samples[i]));
        return peak;
    }

    public double Rms(double from = 0, double to = double.MaxValue)
    {
        int a = Index(from), b = Index(to);
        if (b <= a) return 0;
        double sum = 0;
        for (int i = a; i < b; i++) sum += (double)Samples[i] * Samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>The quietest 10 ms window's RMS over a stretch: the floor under the sounds (music, or silence).</summary>
    public double Floor(double from, double to) => Floor(from, to, 0);

    /// <summary>
    /// The floor leaving out the quietest <paramref name="spare"/> share of the 10 ms windows: a machine too
    /// busy to feed the sound server in time leaves a dropout of a window or two in music that is playing,
    /// while music that is not playing leaves the floor at silence all along.
    /// </summary>
    public double Floor(double from, double to, double spare)
    {
        int a = Math.Max(0, (int)(from / Window)), b = Math.Min(windowRms.Length, (int)(to / Window));
        if (b <= a) return 0;
        var levels = windowRms[a..b];
        Array.Sort(levels);
        return levels[Math.Min(levels.Length - 1, (int)(levels.Length * spare))];
    }

    /// <summary>The share of windows a music floor may leave out as dropouts.</summary>
    public const double Dropouts = 0.03;

    /// <summary>
    /// Moments where the level jumps: a 10 ms window at least <paramref name="rise"/> times louder than the
    /// loudest of the 50 ms before the window ahead of it (plus a small absolute step, so noise in silence does
    /// not count). The window just ahead is left out: a sound that starts late in it has half its rise there.
    /// The onset is that window's start.
    /// </summary>
    public IReadOnlyList<double> Onsets(double rise = 2.0, double step = 250)
    {
        var found = new List<double>();
        for (int k = 6; k < windowRms.Length; k++)
        {
            double before = 0;
            for (int j = k - 6; j < k - 1; j++) before = Math.Max(before, windowRms[j]);
            double at = (k - 1) * Window;
            if (windowRms[k] > before * rise + step && (found.Count == 0 || at - found[^1] > 0.06))
                found.Add(windowRms[k - 1] > before * rise + step ? at : k * Window);
        }
        return found;
    }

    /// <summary>The first onset in [<paramref name="t"/> - <paramref name="early"/>, <paramref name="t"/> + <paramref name="late"/>], or null.</summary>
    public double? OnsetNear(double t, double late, double early = 0.03) =>
        Onsets().Where(o => o >= t - early && o <= t + late).Cast<double?>().FirstOrDefault();

    private int Index(double t) => (int)Math.Clamp(t * Rate, 0, Samples.Length);

    public void WriteWav(string path)
    {
        var bytes = new byte[44 + Samples.Length * 2];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + Samples.Length * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], Samples.Length * 2);
        Buffer.BlockCopy(Samples, 0, bytes, 44, Samples.Length * 2);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>A line for the test output: where the sound was and how loud.</summary>
    public string Describe(double from = 0, double to = double.MaxValue) =>
        $"{Math.Min(to, Seconds) - from:0.0}s: peak {Peak(from, to)}, rms {Rms(from, to):0}, onsets at " +
        string.Join(" ", Onsets().Where(o => o >= from && o < to).Select(o => o.ToString("0.00")));
}

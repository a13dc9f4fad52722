namespace Glyphmoor.Game;

/// <summary>
/// A state-variable filter (trapezoidal form): stable at any cutoff below half the sample rate and
/// cheap to retune, which the sweeps need. One instance filters one stream.
/// </summary>
internal struct SynthFilter
{
    private float ic1, ic2;
    private float a1, a2, a3, k;

    public static SynthFilter Create(float cutoff, float q)
    {
        var f = new SynthFilter();
        f.Tune(cutoff, q);
        return f;
    }

    public void Tune(float cutoff, float q)
    {
        float fc = Math.Clamp(cutoff, 10f, 0.45f * SoundSynth.Rate);
        float g = MathF.Tan(MathF.PI * fc / SoundSynth.Rate);
        k = 1f / Math.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>Runs one sample through; returns the low-pass output and gives band and high.</summary>
    public float Process(float v0, out float band, out float high)
    {
        float v3 = v0 - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        band = v1;
        high = v0 - k * v1 - v2;
        return v2;
    }

    public float Low(float x) => Process(x, out _, out _);
    public float Band(float x) { Process(x, out var b, out _); return b; }
    public float High(float x) { Process(x, out _, out var h); return h; }
}

namespace Glyphmoor.Game;

internal enum Wave { Sine, Triangle, Square, Saw }

internal enum FilterKind { None, Low, Band, High }

/// <summary>
/// A small mixing desk for one clip: each call adds a voice (tone, noise, bell, pluck, sung vowel)
/// into the clip's buffer at a time offset; <see cref="Finish"/> normalises and softens the ends.
/// Times are seconds, frequencies hertz, amplitudes relative (the clip is normalised at the end).
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = 44100;

    // Every voice ends with a short linear tail, so no voice stops on a non-zero sample.
    private const float VoiceTail = 0.004f;
    private const float ClipFadeIn = 0.002f;
    private const float ClipFadeOut = 0.008f;
    private const int RetuneEvery = 16;

    private readonly float[] data;
    public SynthRandom random { get; }

    public SoundSynth(string name, float seconds)
    {
        data = new float[(int)MathF.Round(seconds * Rate)];
        random = new SynthRandom(SynthRandom.SeedOf(name));
    }

    public float Seconds => (float)data.Length / Rate;

    /// <summary>A periodic wave with an exponential glide from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public void Tone(float at, float dur, float f0, float f1, Wave wave, float amp, float attack, float decay,
        float vibratoHz = 0f, float vibratoDepth = 0f, float lowpass = 0f)
    {
        var (start, count) = Span(at, dur);
        float glide = MathF.Log(f1 / f0);
        var filter = SynthFilter.Create(lowpass > 0f ? lowpass : 1000f, 0.707f);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float f = f0 * MathF.Exp(glide * t / dur);
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            float dt = f / Rate;
            float v = Oscillator(wave, (float)phase, dt);
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            if (lowpass > 0f) v = filter.Low(v);
            data[start + i] += v * amp * Envelope(t, dur, attack, decay);
        }
    }

    /// <summary>Filtered white noise; the filter's cutoff glides exponentially from <paramref name="fc0"/> to <paramref name="fc1"/>.</summary>
    public void Noise(float at, float dur, float amp, float attack, float decay, FilterKind kind, float fc0, float fc1, float q = 0.707f)
    {
        var (start, count) = Span(at, dur);
        float glide = MathF.Log(fc1 / fc0);
        var filter = SynthFilter.Create(fc0, q);
        float gain = kind == FilterKind.Band ? 1f / q : 1f;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            if (i % RetuneEvery == 0) filter.Tune(fc0 * MathF.Exp(glide * t / dur), q);
            float x = random.NextSigned();
            float v = kind switch
            {
                FilterKind.Low => filter.Low(x),
                FilterKind.Band => filter.Band(x) * gain,
                FilterKind.High => filter.High(x),
                _ => x,
            };
            data[start + i] += v * amp * Envelope(t, dur, attack, decay);
        }
    }

    /// <summary>A struck metal tone: a few partials, the higher ones dying sooner.</summary>
    public void Bell(float at, float dur, float f, float amp, float decay)
    {
        ReadOnlySpan<float> ratio = [1f, 2.0f, 3.01f, 4.23f];
        ReadOnlySpan<float> level = [1f, 0.45f, 0.22f, 0.1f];
        for (int p = 0; p < ratio.Length; p++)
            Tone(at, dur, f * ratio[p], f * ratio[p], Wave.Sine, amp * level[p], 0.002f, decay / (1f + 0.9f * p));
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of noise circulating through a damped delay line.</summary>
    public void Pluck(float at, float dur, float f, float amp, float damping = 0.996f)
    {
        var (start, count) = Span(at, dur);
        int n = Math.Max(2, (int)MathF.Round(Rate / f));
        var line = new float[n];
        for (int i = 0; i < n; i++) line[i] = random.NextSigned();
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            int next = pos + 1 == n ? 0 : pos + 1;
            float v = line[pos];
            line[pos] = damping * 0.5f * (line[pos] + line[next]);
            pos = next;
            data[start + i] += v * amp * Envelope(t, dur, 0.001f, 0f);
        }
    }

    /// <summary>
    /// A sung vowel: a buzzing source through three formant filters. The pitch goes from
    /// <paramref name="f0"/> to <paramref name="fPeak"/> over the first third, then on to <paramref name="f1"/>.
    /// </summary>
    public void Vowel(float at, float dur, float f0, float fPeak, float f1, Formants vowel, float amp, float attack, float decay,
        float vibratoHz = 0f, float vibratoDepth = 0f, float breath = 0.05f, float brightness = 1f)
    {
        var (start, count) = Span(at, dur);
        var formants = new SynthFilter[3];
        var freqs = vowel.Hz;
        var gains = vowel.Gain;
        var ks = new float[3];
        for (int j = 0; j < 3; j++)
        {
            float q = freqs[j] / (50f + 0.06f * freqs[j]);
            formants[j] = SynthFilter.Create(freqs[j], q);
            ks[j] = 1f / q;
        }
        // Warm voices lose their top through one more low-pass.
        var tone = SynthFilter.Create(900f + 4000f * brightness, 0.707f);
        float rise = dur / 3f;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / Rate;
            float f = t < rise ? f0 * MathF.Pow(fPeak / f0, t / rise) : fPeak * MathF.Pow(f1 / fPeak, (t - rise) / (dur - rise));
            if (vibratoDepth > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            float dt = f / Rate;
            float src = Oscillator(Wave.Saw, (float)phase, dt) + breath * random.NextSigned();
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            float v = 0f;
            for (int j = 0; j < 3; j++) v += formants[j].Band(src) * ks[j] * gains[j];
            if (brightness < 1f) v = tone.Low(v);
            data[start + i] += v * amp * Envelope(t, dur, attack, decay);
        }
    }

    /// <summary>Normalises the clip to <paramref name="peak"/> (below clipping) and fades both ends so it starts and stops without a click.</summary>
    public float[] Finish(float peak)
    {
        float max = 0f;
        foreach (var v in data) max = Math.Max(max, Math.Abs(v));
        if (max > 1e-9f)
        {
            float scale = peak / max;
            for (int i = 0; i < data.Length; i++) data[i] *= scale;
        }
        int fadeIn = Math.Min(data.Length, (int)(ClipFadeIn * Rate));
        for (int i = 0; i < fadeIn; i++) data[i] *= (float)i / fadeIn;
        int fadeOut = Math.Min(data.Length, (int)(ClipFadeOut * Rate));
        for (int i = 0; i < fadeOut; i++) data[data.Length - 1 - i] *= (float)i / fadeOut;
        return data;
    }

    private (int start, int count) Span(float at, float dur)
    {
        int start = Math.Clamp((int)(at * Rate), 0, data.Length);
        int count = Math.Clamp((int)(dur * Rate), 0, data.Length - start);
        return (start, count);
    }

    /// <summary>Linear attack, exponential decay (time constant <paramref name="decay"/>; 0 holds), short tail to zero at the end.</summary>
    private static float Envelope(float t, float dur, float attack, float decay)
    {
        float e = t < attack ? t / attack : decay > 0f ? MathF.Exp(-(t - attack) / decay) : 1f;
        float left = dur - t;
        if (left < VoiceTail) e *= Math.Max(0f, left / VoiceTail);
        return e;
    }

    private static float Oscillator(Wave wave, float phase, float dt)
    {
        switch (wave)
        {
            case Wave.Sine: return MathF.Sin(2f * MathF.PI * phase);
            case Wave.Triangle: return 4f * MathF.Abs(phase - 0.5f) - 1f;
            case Wave.Saw: return 2f * phase - 1f - Blep(phase, dt);
            default:
                float half = phase + 0.5f;
                if (half >= 1f) half -= 1f;
                return (phase < 0.5f ? 1f : -1f) + Blep(phase, dt) - Blep(half, dt);
        }
    }

    // Rounds off each jump of a saw or square over one sample, so the high tones don't alias into whistles.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { float x = t / dt; return x + x - x * x - 1f; }
        if (t > 1f - dt) { float x = (t - 1f) / dt; return x * x + x + x + 1f; }
        return 0f;
    }
}

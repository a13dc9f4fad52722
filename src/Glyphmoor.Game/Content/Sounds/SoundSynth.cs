using System.Runtime.CompilerServices;

namespace Glyphmoor.Game;

internal enum Wave { Sine, Triangle, Square, Saw }

internal enum FilterKind { None, Low, Band, High }

/// <summary>
/// A small mixing desk for one clip: each call adds a voice (tone, noise, bell, pluck, sung vowel)
/// into the clip's buffer at a time offset; <see cref="Finish"/> normalises and softens the ends.
/// Times are seconds, frequencies hertz, amplitudes relative (the clip is normalised at the end).
/// Glides and decays are stepped by a constant factor per sample, so a voice costs a few
/// multiplications per sample and the whole bank builds in a blink at start-up.
/// </summary>
internal sealed class SoundSynth
{
    public const int Rate = 44100;

    // Every voice ends with a release, so no voice stops on a non-zero sample and held notes let go softly.
    private const float MinRelease = 0.004f, MaxRelease = 0.06f;
    private const float ClipFadeIn = 0.002f;
    private const float ClipFadeOut = 0.008f;
    private const int RetuneEvery = 16;

    private readonly float[] data;
    private readonly float[] envelope;
    public SynthRandom random { get; }

    public SoundSynth(string name, float seconds)
    {
        data = new float[(int)MathF.Round(seconds * Rate)];
        envelope = new float[data.Length];
        random = new SynthRandom(SynthRandom.SeedOf(name));
    }

    public float Seconds => (float)data.Length / Rate;

    /// <summary>A periodic wave with an exponential glide from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(float at, float dur, float f0, float f1, Wave wave, float amp, float attack, float decay,
        float vibratoHz = 0f, float vibratoDepth = 0f, float lowpass = 0f)
    {
        var (start, count) = Span(at, dur);
        var env = Envelope(count, attack, decay);
        double step = Math.Exp(Math.Log(f1 / f0) / Math.Max(1, count));
        if (wave == Wave.Sine && lowpass <= 0f)
        {
            SineTone(start, count, f0, step, amp, env, vibratoHz, vibratoDepth);
            return;
        }
        var filter = SynthFilter.Create(lowpass > 0f ? lowpass : 1000f, 0.707f);
        double f = f0, phase = 0;
        var vibrato = new Phasor(vibratoHz);
        for (int i = 0; i < count; i++)
        {
            float fi = (float)f;
            if (vibratoDepth > 0f) fi *= 1f + vibratoDepth * vibrato.Next();
            float dt = fi / Rate;
            float v = Oscillator(wave, (float)phase, dt);
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            f *= step;
            if (lowpass > 0f) v = filter.Low(v);
            data[start + i] += v * amp * env[i];
        }
    }

    /// <summary>Filtered white noise; the filter's cutoff glides exponentially from <paramref name="fc0"/> to <paramref name="fc1"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(float at, float dur, float amp, float attack, float decay, FilterKind kind, float fc0, float fc1, float q = 0.707f)
    {
        var (start, count) = Span(at, dur);
        var env = Envelope(count, attack, decay);
        var filter = SynthFilter.Create(fc0, q);
        float gain = kind == FilterKind.Band ? 1f / q : 1f;
        double step = Math.Exp(Math.Log(fc1 / fc0) * RetuneEvery / Math.Max(1, count));
        double fc = fc0;
        for (int i = 0; i < count; i++)
        {
            if (i % RetuneEvery == 0 && i > 0) { fc *= step; filter.Tune((float)fc, q); }
            float x = random.NextSigned();
            float v = kind switch
            {
                FilterKind.Low => filter.Low(x),
                FilterKind.Band => filter.Band(x) * gain,
                FilterKind.High => filter.High(x),
                _ => x,
            };
            data[start + i] += v * amp * env[i];
        }
    }

    // Sines are most of the bank (every bell partial is one), so they skip the sine call: a unit vector
    // turned by the current frequency's angle, retuned and renormalised every few samples.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SineTone(int start, int count, float f0, double step, float amp, ReadOnlySpan<float> env, float vibratoHz, float vibratoDepth)
    {
        var vibrato = new Phasor(vibratoHz);
        double f = f0;
        float re = 1f, im = 0f, cos = 1f, sin = 0f;
        for (int i = 0; i < count; i++)
        {
            float wobble = vibratoDepth > 0f ? 1f + vibratoDepth * vibrato.Next() : 1f;
            if (i % RetuneEvery == 0)
            {
                float angle = 2f * MathF.PI * (float)f * wobble / Rate;
                cos = MathF.Cos(angle);
                sin = MathF.Sin(angle);
                float norm = 1f / MathF.Sqrt(re * re + im * im);
                re *= norm; im *= norm;
            }
            data[start + i] += im * amp * env[i];
            float r = re * cos - im * sin;
            im = re * sin + im * cos;
            re = r;
            f *= step;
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Pluck(float at, float dur, float f, float amp, float damping = 0.996f)
    {
        var (start, count) = Span(at, dur);
        var env = Envelope(count, 0.001f, 0f);
        int n = Math.Max(2, (int)MathF.Round(Rate / f));
        var line = new float[n];
        for (int i = 0; i < n; i++) line[i] = random.NextSigned();
        // Soften the burst first: raw white noise makes the string sound like a rasp.
        for (int pass = 0; pass < 3; pass++)
            for (int i = 1; i < n; i++) line[i] = 0.5f * (line[i] + line[i - 1]);
        int pos = 0;
        for (int i = 0; i < count; i++)
        {
            int next = pos + 1 == n ? 0 : pos + 1;
            float v = line[pos];
            line[pos] = damping * 0.5f * (line[pos] + line[next]);
            pos = next;
            data[start + i] += v * amp * env[i];
        }
    }

    /// <summary>
    /// A sung vowel: a buzzing source through three formant filters. The pitch goes from
    /// <paramref name="f0"/> to <paramref name="fPeak"/> over the first third, then on to <paramref name="f1"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Vowel(float at, float dur, float f0, float fPeak, float f1, Formants vowel, float amp, float attack, float decay,
        float vibratoHz = 0f, float vibratoDepth = 0f, float breath = 0.05f, float brightness = 1f)
    {
        var (start, count) = Span(at, dur);
        var env = Envelope(count, attack, decay);
        var freqs = vowel.Hz;
        var gains = vowel.Gain;
        // Unrolled: three formants, each band output scaled back to unity at its centre.
        float q0 = FormantQ(freqs[0]), q1 = FormantQ(freqs[1]), q2 = FormantQ(freqs[2]);
        var form0 = SynthFilter.Create(freqs[0], q0);
        var form1 = SynthFilter.Create(freqs[1], q1);
        var form2 = SynthFilter.Create(freqs[2], q2);
        float g0 = gains[0] / q0, g1 = gains[1] / q1, g2 = gains[2] / q2;
        // Warm voices lose their top through one more low-pass.
        var tone = SynthFilter.Create(900f + 4000f * brightness, 0.707f);
        int rise = Math.Max(1, count / 3);
        double up = Math.Exp(Math.Log(fPeak / f0) / rise);
        double down = Math.Exp(Math.Log(f1 / fPeak) / Math.Max(1, count - rise));
        double f = f0, phase = 0;
        var vibrato = new Phasor(vibratoHz);
        for (int i = 0; i < count; i++)
        {
            float fi = (float)f;
            if (vibratoDepth > 0f) fi *= 1f + vibratoDepth * vibrato.Next();
            float dt = fi / Rate;
            float src = Oscillator(Wave.Saw, (float)phase, dt) + breath * random.NextSigned();
            phase += dt;
            if (phase >= 1.0) phase -= 1.0;
            f *= i < rise ? up : down;
            float v = form0.Band(src) * g0 + form1.Band(src) * g1 + form2.Band(src) * g2;
            if (brightness < 1f) v = tone.Low(v);
            data[start + i] += v * amp * env[i];
        }
    }

    /// <summary>The bank's common loudness: the RMS over a clip's body (about -15 dB below full scale).</summary>
    public const float BodyRms = 0.178f;
    /// <summary>No levelled clip peaks higher than this, whatever its loudness asks.</summary>
    public const float LevelledPeakCap = 0.85f;

    /// <summary>Normalises the clip to <paramref name="peak"/> (below clipping) and fades both ends so it starts and stops without a click.</summary>
    public float[] Finish(float peak)
    {
        float max = 0f;
        foreach (var v in data) max = Math.Max(max, Math.Abs(v));
        return Scaled(max > 1e-9f ? peak / max : 1f);
    }

    /// <summary>
    /// Scales the clip to the bank's common loudness over its body; where the peak would go over the cap,
    /// the loud moments are rounded off softly instead, so the clip still reaches the common loudness.
    /// </summary>
    public float[] FinishLevelled()
    {
        float body = Body(data);
        if (body <= 1e-9f) return Scaled(1f);
        float scale = BodyRms / body;
        for (int i = 0; i < data.Length; i++) data[i] *= scale;
        // A soft knee above half the cap: below it nothing changes, above it the wave bends towards the cap.
        const float knee = LevelledPeakCap * 0.5f;
        for (int i = 0; i < data.Length; i++)
        {
            float a = MathF.Abs(data[i]);
            if (a <= knee) continue;
            float over = (a - knee) / (LevelledPeakCap - knee);
            data[i] = MathF.CopySign(knee + (LevelledPeakCap - knee) * MathF.Tanh(over), data[i]);
        }
        return Scaled(1f);
    }

    /// <summary>
    /// The RMS over a clip's body: its 10 ms stretches within 20 dB of the loudest one, so a long quiet
    /// tail or a silent lead-in does not make a clip count as quieter than it sounds.
    /// </summary>
    public static float Body(ReadOnlySpan<float> samples)
    {
        int w = Rate / 100, n = samples.Length / w;
        if (n == 0) return 0f;
        Span<double> power = n <= 4096 ? stackalloc double[n] : new double[n];
        double top = 0;
        for (int k = 0; k < n; k++)
        {
            double sum = 0;
            for (int i = k * w; i < (k + 1) * w; i++) sum += (double)samples[i] * samples[i];
            power[k] = sum / w;
            top = Math.Max(top, power[k]);
        }
        double total = 0;
        int count = 0;
        foreach (var p in power)
            if (p >= top / 100) { total += p; count++; }
        return (float)Math.Sqrt(total / Math.Max(1, count));
    }

    private float[] Scaled(float scale)
    {
        if (scale != 1f)
            for (int i = 0; i < data.Length; i++) data[i] *= scale;
        int fadeIn = Math.Min(data.Length, (int)(ClipFadeIn * Rate));
        for (int i = 0; i < fadeIn; i++) data[i] *= (float)i / fadeIn;
        int fadeOut = Math.Min(data.Length, (int)(ClipFadeOut * Rate));
        for (int i = 0; i < fadeOut; i++) data[data.Length - 1 - i] *= (float)i / fadeOut;
        return data;
    }

    /// <summary>
    /// Ends a loop of <paramref name="seconds"/>: whatever rings on past its end (the buffer's extra tail) is
    /// added back onto its start, so playing it over and over is seamless. Scaled to
    /// <paramref name="rms"/> loudness, or less where that would put a peak over <paramref name="peakCap"/>.
    /// </summary>
    public float[] FinishLoop(float seconds, float rms, float peakCap)
    {
        int n = Math.Min(data.Length, (int)MathF.Round(seconds * Rate));
        var loop = new float[n];
        for (int i = 0; i < data.Length; i++) loop[i % n] += data[i];
        double sum = 0;
        float max = 0f;
        foreach (var v in loop) { sum += (double)v * v; max = Math.Max(max, Math.Abs(v)); }
        float current = (float)Math.Sqrt(sum / Math.Max(1, n));
        if (current > 1e-9f)
        {
            float scale = Math.Min(rms / current, peakCap / max);
            for (int i = 0; i < n; i++) loop[i] *= scale;
        }
        return loop;
    }

    private static float FormantQ(float hz) => hz / (50f + 0.06f * hz);

    private (int start, int count) Span(float at, float dur)
    {
        int start = Math.Clamp((int)(at * Rate), 0, data.Length);
        int count = Math.Clamp((int)(dur * Rate), 0, data.Length - start);
        return (start, count);
    }

    /// <summary>
    /// Linear attack, exponential decay (time constant <paramref name="decay"/>; 0 holds), and a linear
    /// release to zero over the last fifth of the voice (4..60 ms). Written into the scratch buffer.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ReadOnlySpan<float> Envelope(int count, float attack, float decay)
    {
        var env = envelope.AsSpan(0, count);
        int attackN = Math.Max(1, (int)(attack * Rate));
        float fall = decay > 0f ? MathF.Exp(-1f / (decay * Rate)) : 1f;
        int releaseN = Math.Max(1, (int)(Math.Clamp(0.2f * count / Rate, MinRelease, MaxRelease) * Rate));
        int releaseAt = count - releaseN;
        float level = 1f;
        for (int i = 0; i < count; i++)
        {
            float e;
            if (i < attackN) e = (float)i / attackN;
            else { e = level; level *= fall; }
            if (i >= releaseAt) e *= (float)(count - i) / releaseN;
            env[i] = e;
        }
        return env;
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

    /// <summary>A sine at a fixed rate by rotating a unit vector: no sine call per sample.</summary>
    private struct Phasor
    {
        private float re, im;
        private readonly float cos, sin;

        public Phasor(float hz)
        {
            re = 1f; im = 0f;
            cos = MathF.Cos(2f * MathF.PI * hz / Rate);
            sin = MathF.Sin(2f * MathF.PI * hz / Rate);
        }

        public float Next()
        {
            float value = im;
            float r = re * cos - im * sin;
            im = re * sin + im * cos;
            re = r;
            return value;
        }
    }
}

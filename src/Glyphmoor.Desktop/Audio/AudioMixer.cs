using System.Collections.Concurrent;

namespace Glyphmoor.Desktop.Audio;

/// <summary>
/// Mixes every sound the game plays into one mono stream: the effects under the master volume, the music
/// under its own, both through a limiter that keeps any burst (a crowd of hits, coins raining in) below
/// full scale. The frame thread only posts requests; <see cref="Mix"/>, called by the audio thread, applies
/// them and writes the samples. Volume changes glide over a few milliseconds and stopped voices fade, so
/// nothing the game does makes a click.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Effect voices sounding at once; a new one beyond this fades the oldest out.</summary>
    public const int MaxEffectVoices = 24;
    private const int MaxVoices = MaxEffectVoices + 12;

    /// <summary>The loudest sample the mix ever writes (about -1 dB below full scale).</summary>
    public const float Ceiling = 0.89f;

    // A second start of the same clip this soon after the first adds nothing but a louder, phased copy.
    private const float SameClipGapSeconds = 0.025f;
    private const float RampSeconds = 0.008f;
    private const float LimiterReleaseSeconds = 0.12f;

    private enum Kind { Play, Volume, Stop, Bus }

    // For a bus request, step carries the music volume.
    private readonly record struct Request(Kind kind, object? source, float[]? samples, float step, float volume, bool loop, bool music, bool mute, bool paused);

    private sealed class Voice
    {
        public object? source;
        public float[] samples = Array.Empty<float>();
        public double position;
        public float step = 1f;
        public float gain, target;
        public bool loop, music, stopping, active;
        public long startedAt;
    }

    private readonly ConcurrentQueue<Request> requests = new();
    private readonly Voice[] voices = new Voice[MaxVoices];
    private readonly int rate;
    private readonly float ramp, release, sameClipGap;
    private float effects = 1f, effectsTarget = 1f, music = 1f, musicTarget = 1f, pauseGain = 1f, limiterGain = 1f;
    private bool paused;
    private long clock;
    private float[] effectBus = new float[1024], musicBus = new float[1024];

    public const int DefaultRate = 44100;

    public int SampleRate => rate;

    public AudioMixer(int sampleRate = DefaultRate)
    {
        rate = sampleRate;
        for (int i = 0; i < voices.Length; i++) voices[i] = new Voice();
        ramp = 1f / (RampSeconds * rate);
        release = 1f - MathF.Exp(-1f / (LimiterReleaseSeconds * rate));
        sameClipGap = SameClipGapSeconds * rate;
    }

    // ---- the frame thread's side ----

    /// <summary>Starts <paramref name="samples"/> (recorded at <paramref name="clipRate"/>) on behalf of <paramref name="source"/>.</summary>
    public void Play(object source, float[] samples, int clipRate, float volume, float pitch, bool loop, bool onMusicBus)
    {
        if (samples.Length == 0 || clipRate <= 0) return;
        float step = Math.Clamp(pitch, 0.1f, 4f) * clipRate / rate;
        requests.Enqueue(new Request(Kind.Play, source, samples, step, Clamp01(volume), loop, onMusicBus, false, false));
    }

    /// <summary>The volume (and mute) of every voice the source is playing; looping music follows its source this way.</summary>
    public void SetVolume(object source, float volume, bool mute) =>
        requests.Enqueue(new Request(Kind.Volume, source, null, 0f, Clamp01(volume), false, false, mute, false));

    /// <summary>Fades out every voice of the source.</summary>
    public void Stop(object source) => requests.Enqueue(new Request(Kind.Stop, source, null, 0f, 0f, false, false, false, false));

    /// <summary>The master (effects) volume, the music volume and the pause, as the game last set them.</summary>
    public void SetBus(float effectsVolume, float musicVolume, bool pause) =>
        requests.Enqueue(new Request(Kind.Bus, null, null, Clamp01(musicVolume), Clamp01(effectsVolume), false, false, false, pause));

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // ---- the audio thread's side ----

    /// <summary>Applies the waiting requests and writes the next <paramref name="output"/>.Length samples (-<see cref="Ceiling"/>..<see cref="Ceiling"/>).</summary>
    public void Mix(Span<float> output)
    {
        while (requests.TryDequeue(out var r)) Apply(r);
        int n = output.Length;
        if (effectBus.Length < n) { effectBus = new float[n]; musicBus = new float[n]; }
        var fx = effectBus.AsSpan(0, n);
        var mu = musicBus.AsSpan(0, n);
        fx.Clear();
        mu.Clear();

        // Paused and faded out: the voices hold their place and the output is silence.
        if (paused && pauseGain <= 0f)
        {
            output.Clear();
            return;
        }

        foreach (var v in voices)
            if (v.active) Render(v, v.music ? mu : fx);

        for (int i = 0; i < n; i++)
        {
            effects += Math.Clamp(effectsTarget - effects, -ramp, ramp);
            music += Math.Clamp(musicTarget - music, -ramp, ramp);
            pauseGain += Math.Clamp((paused ? 0f : 1f) - pauseGain, -ramp, ramp);
            float x = (fx[i] * effects + mu[i] * music) * pauseGain;
            if (!float.IsFinite(x)) x = 0f;
            // Instant attack, slow release: the gain drops at once to what keeps this sample under the
            // ceiling and recovers over a tenth of a second, so a burst is turned down rather than clipped.
            float a = MathF.Abs(x);
            float need = a > Ceiling ? Ceiling / a : 1f;
            limiterGain = need < limiterGain ? need : limiterGain + (1f - limiterGain) * release;
            output[i] = Math.Clamp(x * limiterGain, -Ceiling, Ceiling);
        }
        clock += n;
    }

    private void Render(Voice v, Span<float> bus)
    {
        var s = v.samples;
        int len = s.Length;
        double pos = v.position;
        float gain = v.gain;
        for (int i = 0; i < bus.Length; i++)
        {
            if (pos >= len)
            {
                if (!v.loop) { v.active = false; break; }
                pos -= len * Math.Floor(pos / len);
            }
            int k = (int)pos;
            float frac = (float)(pos - k);
            float a = s[k];
            float b = k + 1 < len ? s[k + 1] : (v.loop ? s[0] : 0f);
            gain += Math.Clamp(v.target - gain, -ramp, ramp);
            bus[i] += (a + (b - a) * frac) * gain;
            pos += v.step;
            if (v.stopping && gain <= 0f) { v.active = false; break; }
        }
        v.position = pos;
        v.gain = gain;
        if (!v.active) { v.source = null; v.samples = Array.Empty<float>(); }
    }

    private void Apply(in Request r)
    {
        switch (r.kind)
        {
            case Kind.Bus:
                effectsTarget = r.volume;
                musicTarget = r.step;
                paused = r.paused;
                break;
            case Kind.Volume:
                foreach (var v in voices)
                    if (v.active && !v.stopping && ReferenceEquals(v.source, r.source)) v.target = r.mute ? 0f : r.volume;
                break;
            case Kind.Stop:
                foreach (var v in voices)
                    if (v.active && ReferenceEquals(v.source, r.source)) { v.stopping = true; v.target = 0f; }
                break;
            case Kind.Play:
                Start(r);
                break;
        }
    }

    private void Start(in Request r)
    {
        if (!r.music)
        {
            int sounding = 0;
            Voice? oldest = null;
            foreach (var v in voices)
            {
                if (!v.active || v.music || v.stopping) continue;
                if (ReferenceEquals(v.samples, r.samples) && clock - v.startedAt < sameClipGap)
                {
                    v.target = Math.Max(v.target, r.volume);
                    return;
                }
                sounding++;
                if (oldest == null || v.startedAt < oldest.startedAt) oldest = v;
            }
            if (sounding >= MaxEffectVoices && oldest != null) { oldest.stopping = true; oldest.target = 0f; }
        }
        var free = Array.Find(voices, v => !v.active);
        if (free == null) return;
        free.active = true;
        free.source = r.source;
        free.samples = r.samples!;
        free.position = 0;
        free.step = r.step;
        free.gain = free.target = r.volume;
        free.loop = r.loop;
        free.music = r.music;
        free.stopping = false;
        free.startedAt = clock;
    }

    /// <summary>Voices sounding now (for tests).</summary>
    public int ActiveVoices => voices.Count(v => v.active);
}

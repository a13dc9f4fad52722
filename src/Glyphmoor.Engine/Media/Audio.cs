namespace Glyphmoor.Engine;

/// <summary>Mono PCM samples in -1..1 at a sample rate. Clips are made in code (synthesised) or loaded.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] samples { get; }
    public int frequency { get; }
    public float length => frequency == 0 ? 0 : (float)samples.Length / frequency;

    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        this.name = name; this.samples = samples; this.frequency = frequency;
    }
}

/// <summary>A one-shot (or looping) player. Headless, plays are recorded and nothing is heard.</summary>
public sealed class AudioSource : Component
{
    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool mute { get; set; }
    /// <summary>On the music bus: follows <see cref="AudioListener.musicVolume"/> instead of the master volume.</summary>
    public bool music { get; set; }
    public AudioClip? clip { get; set; }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        AudioListener.Emit(this, c, volume * volumeScale, pitch, false);
    }

    public void Play()
    {
        if (clip == null) return;
        AudioListener.Emit(this, clip, volume, pitch, loop);
    }

    public void Stop() => AudioListener.StopSource(this);
}

/// <summary>The global listener: a master volume and the device plays go to.</summary>
public static class AudioListener
{
    public readonly record struct PlayRequest(AudioSource source, AudioClip clip, float volume, float pitch, bool loop, float time);

    /// <summary>0..1, applied to every sound effect (the sound switch).</summary>
    public static float volume { get; set; } = 1f;
    /// <summary>0..1, applied to the sources on the music bus (the music switch).</summary>
    public static float musicVolume { get; set; } = 1f;
    public static bool pause { get; set; }

    /// <summary>The audio device (null headless). Gets every play with the master volume not yet applied.</summary>
    public static Action<PlayRequest>? Device { get; set; }
    public static Action<AudioSource>? DeviceStop { get; set; }

    /// <summary>The most recent plays, oldest first, for tests and the headless host (bounded by <see cref="RecentLimit"/>).</summary>
    public static readonly RecentPlays Recent = new();
    public static int RecentLimit { get; set; } = 256;

    internal static void Emit(AudioSource s, AudioClip c, float vol, float pitch, bool loop)
    {
        if (s.mute) return;
        var req = new PlayRequest(s, c, vol, pitch, loop, GameTime.unscaledTime);
        Recent.Add(req, RecentLimit);
        Device?.Invoke(req);
    }

    internal static void StopSource(AudioSource s) => DeviceStop?.Invoke(s);

    public static void Reset()
    {
        volume = 1f; musicVolume = 1f; pause = false; Recent.Clear();
    }
}

/// <summary>
/// The listener's record of recent plays: a ring, since a battle plays several sounds a frame and
/// dropping the oldest from the front of a list moved the whole record each time.
/// </summary>
public sealed class RecentPlays : IReadOnlyList<AudioListener.PlayRequest>
{
    private AudioListener.PlayRequest[] items = new AudioListener.PlayRequest[16];
    private int start, count;

    public int Count => count;

    public AudioListener.PlayRequest this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
            return items[(start + index) % items.Length];
        }
    }

    public void Clear()
    {
        Array.Clear(items);
        start = count = 0;
    }

    /// <summary>Adds a play, first dropping the oldest until fewer than <paramref name="limit"/> are kept.</summary>
    internal void Add(AudioListener.PlayRequest play, int limit)
    {
        while (count > 0 && count >= limit)
        {
            items[start] = default;
            start = (start + 1) % items.Length;
            count--;
        }
        if (limit <= 0) return;
        if (count == items.Length)
        {
            var grown = new AudioListener.PlayRequest[items.Length * 2];
            for (int i = 0; i < count; i++) grown[i] = items[(start + i) % items.Length];
            items = grown;
            start = 0;
        }
        items[(start + count) % items.Length] = play;
        count++;
    }

    /// <summary>
    /// Drops the plays of destroyed sources, keeping the order of the rest. A play holds its source, and
    /// through it the source's object and scene: kept across a load, the record held the sound objects of
    /// every scene it still named (a couple a load, so up to a few hundred dead scenes' worth).
    /// </summary>
    internal void ForgetDestroyed()
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var play = items[(start + i) % items.Length];
            if (!play.source.IsDestroyed) items[(start + kept++) % items.Length] = play;
        }
        for (int i = kept; i < count; i++) items[(start + i) % items.Length] = default;
        count = kept;
    }

    public IEnumerator<AudioListener.PlayRequest> GetEnumerator()
    {
        for (int i = 0; i < count; i++) yield return items[(start + i) % items.Length];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

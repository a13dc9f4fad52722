using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Audio;

/// <summary>
/// Gives the engine's audio a device. Each clip becomes a Raylib sound once (16-bit PCM from its float
/// samples); a few aliases of it let one-shots overlap. The listener's volume is the master volume.
/// Looping plays are restarted when they end, and follow their source's volume and mute. With no audio
/// device the game runs silent after one log line.
/// </summary>
public sealed class RaylibAudioDevice : IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class ClipSounds
    {
        public Sound main;
        public readonly List<Sound> voices = new();
        public int next;
    }

    private sealed class Playing
    {
        public AudioSource source = null!;
        public Sound sound;
        public bool loop;
        public float volume;
    }

    private readonly Dictionary<AudioClip, ClipSounds> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Playing> playing = new();
    private bool paused;

    public bool Ready { get; }

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Error("no audio device: the game runs silent");
            return;
        }
        AudioListener.Device = Play;
        AudioListener.DeviceStop = Stop;
    }

    private void Play(AudioListener.PlayRequest req)
    {
        if (req.clip.samples.Length == 0 || req.clip.frequency <= 0) return;
        var cs = SoundsOf(req.clip);
        Sound s = cs.voices[cs.next];
        cs.next = (cs.next + 1) % cs.voices.Count;
        // Reusing a voice cuts off its old play; forget that one.
        playing.RemoveAll(p => p.sound.Stream.Buffer == s.Stream.Buffer);
        Raylib.SetSoundVolume(s, Math.Clamp(req.volume, 0f, 1f));
        Raylib.SetSoundPitch(s, Math.Clamp(req.pitch, 0.1f, 4f));
        Raylib.PlaySound(s);
        playing.Add(new Playing { source = req.source, sound = s, loop = req.loop, volume = req.volume });
    }

    private void Stop(AudioSource source)
    {
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(playing[i].source, source)) continue;
            Raylib.StopSound(playing[i].sound);
            playing.RemoveAt(i);
        }
    }

    /// <summary>Once a frame: master volume, pause, loops and finished plays.</summary>
    public void Update()
    {
        if (!Ready) return;
        Raylib.SetMasterVolume(Math.Clamp(AudioListener.volume, 0f, 1f));
        if (AudioListener.pause != paused)
        {
            paused = AudioListener.pause;
            foreach (var p in playing) { if (paused) Raylib.PauseSound(p.sound); else Raylib.ResumeSound(p.sound); }
        }
        if (paused) return;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            var p = playing[i];
            if (p.loop)
            {
                bool alive = !p.source.IsDestroyed;
                if (!alive) { Raylib.StopSound(p.sound); playing.RemoveAt(i); continue; }
                Raylib.SetSoundVolume(p.sound, p.source.mute ? 0f : Math.Clamp(p.source.volume, 0f, 1f));
                if (!Raylib.IsSoundPlaying(p.sound)) Raylib.PlaySound(p.sound);
            }
            else if (!Raylib.IsSoundPlaying(p.sound)) playing.RemoveAt(i);
        }
    }

    private unsafe ClipSounds SoundsOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var cs)) return cs;
        var pcm = ToPcm16(clip.samples);
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = data };
            // Raylib copies the samples into the sound, so the array may go after this.
            cs = new ClipSounds { main = Raylib.LoadSoundFromWave(wave) };
        }
        cs.voices.Add(cs.main);
        for (int i = 1; i < VoicesPerClip; i++) cs.voices.Add(Raylib.LoadSoundAlias(cs.main));
        sounds[clip] = cs;
        return cs;
    }

    /// <summary>Float samples to 16-bit PCM; out-of-range values are clipped and non-numbers become silence.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            pcm[i] = (short)MathF.Round(v * 32767f);
        }
        return pcm;
    }

    public void Dispose()
    {
        if (!Ready) return;
        AudioListener.Device = null;
        AudioListener.DeviceStop = null;
        foreach (var cs in sounds.Values)
        {
            for (int i = 1; i < cs.voices.Count; i++) Raylib.UnloadSoundAlias(cs.voices[i]);
            Raylib.UnloadSound(cs.main);
        }
        sounds.Clear();
        playing.Clear();
        Raylib.CloseAudioDevice();
    }
}

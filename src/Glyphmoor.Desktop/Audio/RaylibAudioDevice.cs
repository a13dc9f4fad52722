using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Audio;

/// <summary>
/// Gives the engine's audio a device: one mono stream that the audio thread fills from an
/// <see cref="AudioMixer"/>. Plays and stops go to the mixer as they happen; once a frame the master and
/// music volumes, the pause and the volumes of looping sources follow. With no audio device the game runs
/// silent after one log line.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IDisposable
{
    // About 23 ms a buffer (the stream keeps two): short enough that a tap's click is heard at once.
    private const int BufferFrames = 1024;

    // The stream's callback is a plain function, so it finds its mixer here; one device per process.
    private static volatile AudioMixer? live;

    private readonly AudioMixer mixer = new(AudioMixer.DefaultRate);
    private readonly List<AudioSource> loops = new();
    private readonly Dictionary<AudioSource, (float volume, bool mute)> loopState = new(ReferenceEqualityComparer.Instance);
    private AudioStream stream;
    private (float fx, float music, bool pause) bus = (-1f, -1f, false);

    public bool Ready { get; }

    public AudioMixer Mixer => mixer;

    public RaylibAudioDevice()
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            Log.Error("no audio device: the game runs silent");
            return;
        }
        Raylib.SetMasterVolume(1f);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream((uint)AudioMixer.DefaultRate, 32, 1);
        live = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        AudioListener.Device = Play;
        AudioListener.DeviceStop = Stop;
        Update();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            var m = live;
            if (m == null) output.Clear();
            else m.Mix(output);
        }
        catch (Exception)
        {
            // Nothing may escape into the audio thread; a failed buffer is a moment of silence.
            output.Clear();
        }
    }

    private void Play(AudioListener.PlayRequest req)
    {
        mixer.Play(req.source, req.clip.samples, req.clip.frequency, req.volume, req.pitch, req.loop, req.source.music);
        if (req.loop && !loopState.ContainsKey(req.source))
        {
            loops.Add(req.source);
            loopState[req.source] = (req.volume, req.source.mute);
        }
    }

    private void Stop(AudioSource source)
    {
        mixer.Stop(source);
        if (loopState.Remove(source)) loops.Remove(source);
    }

    /// <summary>Once a frame: master and music volume, pause, and the looping sources' volumes.</summary>
    public void Update()
    {
        if (!Ready) return;
        var now = (AudioListener.volume, AudioListener.musicVolume, AudioListener.pause);
        if (now != bus)
        {
            bus = now;
            mixer.SetBus(now.volume, now.musicVolume, now.pause);
        }
        for (int i = loops.Count - 1; i >= 0; i--)
        {
            var s = loops[i];
            if (s.IsDestroyed) { mixer.Stop(s); loopState.Remove(s); loops.RemoveAt(i); continue; }
            var state = (s.volume, s.mute);
            if (loopState[s] == state) continue;
            loopState[s] = state;
            mixer.SetVolume(s, s.volume, s.mute);
        }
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
        Raylib.StopAudioStream(stream);
        live = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

using System.Collections;
using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The one sound-effect player of the game scene. Everything that makes a sound passes one of the
/// clip fields below to <see cref="PlayShot"/>; the shots go round a small fixed pool of sources in
/// strict order, so a burst of hits never starves on a busy source and never allocates.
/// </summary>
public partial class SoundControl : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public SoundControl() { }

    static SoundControl() => AppRun.OnReset(() => instance = null);

    /// <summary>The live controller of the loaded game scene.</summary>
    public static SoundControl? instance;

    /// <summary>The pool of sources (set up by the scene builder before the controller wakes); at least one.</summary>
    public AudioSource[] sound_sources = Array.Empty<AudioSource>();

    /// <summary>The same sources in the order they will be used next.</summary>
    public Queue<AudioSource> queue_sources = new();

    public AudioClip? click, spawn, fireball, takedamage, takedamage_bowing, bowing, merge, drop, collect_coin, lose, win,
        coin, newlevel, reward_click, enemy_spawn, machine_destroy, grab_back, warning_lose, ally_move, woohoo, wheel;

    /// <summary>Tier voices: index = tier for melee units, tier + 15 for ranged units.</summary>
    public List<AudioClip> alphabets = new();
    /// <summary>Element 0 is the death cry of every unit.</summary>
    public AudioClip[] animal_dies = Array.Empty<AudioClip>();
    /// <summary>Kept with the bank; no death plays it.</summary>
    public AudioClip[] human_dies = Array.Empty<AudioClip>();

    /// <summary>How long after the scene opens the reminder of a lost battle sounds (real time: it plays even while the game is paused).</summary>
    public const float WarningLoseDelay = 1f;

    private bool reportedEmptyPool;

    /// <summary>
    /// Makes a controller object with <paramref name="sourceCount"/> sources (at least one) as the scene
    /// editor would, so the pool is in place when the controller wakes. Fill the clips with
    /// <c>SoundBank.Apply</c> before or after; the controller reads them only when it plays.
    /// </summary>
    // Compiled once, quickly: runs when objects are made, on scene loads rather than in frames (see SceneManager.LoadScene).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoOptimization)]
    public static SoundControl Create(Transform? parent = null, int sourceCount = 6)
    {
        using (World.Construction())
        {
            var go = new GameObject("SoundControl");
            if (parent != null) go.transform.SetParent(parent, false);
            var sources = new AudioSource[Math.Max(1, sourceCount)];
            for (int i = 0; i < sources.Length; i++) sources[i] = go.AddComponent<AudioSource>();
            var control = go.AddComponent<SoundControl>();
            control.sound_sources = sources;
            return control;
        }
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;

        queue_sources = new Queue<AudioSource>(sound_sources.Length);
        foreach (var s in sound_sources)
            if (s != null) queue_sources.Enqueue(s);

        if (!WinPopup.isWin) StartRoutine(IEWarningLose());
    }

    private IEnumerator IEWarningLose()
    {
        yield return Wait.Realtime(WarningLoseDelay);
        PlayShot(warning_lose, 1f);
    }

    /// <summary>Plays <paramref name="clip"/> once, overlapping, on the next source of the rotation.</summary>
    public void PlayShot(AudioClip? clip, float volume)
    {
        if (queue_sources.Count == 0)
        {
            // A scene without sources is an authoring slip: say so once and stay quiet rather than fail every caller.
            if (!reportedEmptyPool) Log.Error($"SoundControl '{name}' has no audio sources; sounds are skipped");
            reportedEmptyPool = true;
            return;
        }
        var source = queue_sources.Dequeue();
        source.volume = volume;
        source.PlayOneShot(clip);
        queue_sources.Enqueue(source);
    }

    /// <summary>Speaks a tier voice; the index is clamped into the list, so any tier arithmetic is safe.</summary>
    public void PlayAlphabet(int index)
    {
        if (alphabets.Count == 0)
        {
            Log.Error($"SoundControl '{name}' has no tier voices; voice {index} skipped");
            return;
        }
        PlayShot(alphabets[Math.Clamp(index, 0, alphabets.Count - 1)], 1f);
    }

    /// <summary>Sets the effects' (master) volume from the stored sound switch: 1 is on, any other value is off. The music has its own switch.</summary>
    public void ChangeSoundVolume() => AudioListener.volume = VolumeForSoundFlag(Prefs.GetInt(SoundFlagKey, 1));

    /// <summary>Sets the music's volume from the stored music switch (the music itself is <see cref="MusicControl"/>'s).</summary>
    public void ChangeMusicVolume() => MusicControl.ApplySwitch();

    internal const string SoundFlagKey = "sound";

    // Only 1 means on; a stored 2 or -1 must not turn into a listener volume of 2 or -1.
    internal static float VolumeForSoundFlag(int flag) => flag == 1 ? 1f : 0f;
}

using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>The one sound-effect player of the game scene. (Placeholder until the sound work lands.)</summary>
public partial class SoundControl : Behaviour
{
    static SoundControl() => AppRun.OnReset(() => instance = null);

    public static SoundControl? instance;

    public AudioClip? click, spawn, fireball, takedamage, takedamage_bowing, bowing, merge, drop, collect_coin, lose, win,
        coin, newlevel, reward_click, enemy_spawn, machine_destroy, grab_back, warning_lose, ally_move, woohoo, wheel;

    public List<AudioClip> alphabets = new();
    public AudioClip[] animal_dies = Array.Empty<AudioClip>();
    public AudioClip[] human_dies = Array.Empty<AudioClip>();

    public void PlayShot(AudioClip? clip, float volume) { }

    public void PlayAlphabet(int index) { }

    public void ChangeSoundVolume() { }

    public void ChangeMusicVolume() { }
}

/// <summary>Vibration requests; the vibrate setting always reads off, so none reaches a device.</summary>
public static partial class Vibration
{
    public static void Vibrate(long milliseconds) { }
}

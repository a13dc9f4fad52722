using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The music: the calm loop on the board, the lively loop in battle, a sting when a battle is won or lost,
/// each in the key of the map on show. It lives for the whole run (the game scene is loaded anew for every
/// attempt, the music goes on across that), follows what the level is doing, and crossfades between two
/// looping sources on the music bus. The music switch sets the music bus's volume; the sound switch leaves
/// the music alone.
/// </summary>
public sealed class MusicControl : Behaviour
{
    static MusicControl() => AppRun.OnReset(() => instance = null);

    public static MusicControl? instance;

    /// <summary>The loops' volume at full: music sits under the effects.</summary>
    public const float Level = 0.55f;
    public const float CrossfadeSeconds = 1.5f;
    /// <summary>How fast the loop gets out of the way of a sting.</summary>
    public const float StingDuckSeconds = 0.3f;
    /// <summary>After a sting, how long the quiet lasts before the board loop comes back in.</summary>
    public const float AfterStingSeconds = 1.5f;

    private readonly AudioSource[] decks = new AudioSource[2];
    private readonly float[] gains = new float[2];
    private AudioSource sting = null!;
    private int live;
    private (MusicTrack track, int map)? playing;
    private LevelControl? stingFor;
    private float stingUntil;

    /// <summary>What the music is playing now (null before the first piece is ready).</summary>
    public (MusicTrack track, int map)? Playing => playing;

    /// <summary>The run's music player, made on the first call.</summary>
    public static MusicControl Ensure()
    {
        if (instance != null && !instance.IsDestroyed) return instance;
        MusicBank.Preload();
        using (World.Construction())
        {
            var go = new GameObject("Music");
            var c = go.AddComponent<MusicControl>();
            for (int i = 0; i < 2; i++)
            {
                var s = go.AddComponent<AudioSource>();
                s.loop = true;
                s.music = true;
                s.volume = 0f;
                c.decks[i] = s;
            }
            c.sting = go.AddComponent<AudioSource>();
            c.sting.music = true;
            c.sting.volume = Level;
            DontDestroyOnLoad(go);
            return c;
        }
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this) && !instance.IsDestroyed)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        ApplySwitch();
    }

    /// <summary>Sets the music bus from the stored music switch: 1 is on, any other value is off.</summary>
    public static void ApplySwitch() => AudioListener.musicVolume = SavedProgress.music == 1 ? 1f : 0f;

    /// <summary>What should sound for the level as it is now.</summary>
    internal static MusicTrack Wanted(LevelControl lc) =>
        lc.winstatus == winstatus.win ? MusicTrack.Win
        : lc.winstatus == winstatus.lose ? MusicTrack.Lose
        : lc.battle_started ? MusicTrack.Battle
        : MusicTrack.Board;

    protected override void Update()
    {
        float dt = GameTime.unscaledDeltaTime;
        var lc = LevelControl.instance;
        if (lc != null && !lc.IsDestroyed)
        {
            int map = lc.levelobj != null ? lc.levelobj.shown_map : 0;
            var want = Wanted(lc);
            if (want is MusicTrack.Win or MusicTrack.Lose)
            {
                if (!ReferenceEquals(stingFor, lc)) StartSting(want, map, lc);
                else if (GameTime.unscaledTime >= stingUntil) CrossTo(MusicTrack.Board, map);
            }
            else CrossTo(want, map);
        }

        // The live deck rises to full, the other falls silent and stops.
        bool ducked = stingFor != null && GameTime.unscaledTime < stingUntil;
        for (int i = 0; i < 2; i++)
        {
            float target = i == live && !ducked ? 1f : 0f;
            float rate = ducked ? dt / StingDuckSeconds : dt / CrossfadeSeconds;
            gains[i] = target > gains[i] ? Math.Min(target, gains[i] + rate) : Math.Max(target, gains[i] - rate);
            decks[i].volume = gains[i] * Level;
            if (i != live && gains[i] <= 0f && decks[i].clip != null)
            {
                decks[i].Stop();
                decks[i].clip = null;
            }
        }
    }

    private void StartSting(MusicTrack track, int map, LevelControl lc)
    {
        var clip = MusicBank.Ready(track, map);
        if (clip == null) return; // not rendered yet: the next frame tries again
        stingFor = lc;
        sting.PlayOneShot(clip);
        stingUntil = GameTime.unscaledTime + clip.length + AfterStingSeconds;
        // The board loop comes back in after the sting; render it meanwhile.
        MusicBank.Get(MusicTrack.Board, map);
    }

    private void CrossTo(MusicTrack track, int map)
    {
        if (playing is { } p && p.track == track && p.map == MusicRecipes.Wrap(map)) return;
        var clip = MusicBank.Ready(track, map);
        if (clip == null) return;
        playing = (track, MusicRecipes.Wrap(map));
        int next = 1 - live;
        var deck = decks[next];
        deck.Stop();
        deck.clip = clip;
        deck.volume = 0f;
        gains[next] = 0f;
        deck.Play();
        live = next;
        // Warm up the other loop of this map, so the switch to battle and back is immediate.
        MusicBank.Get(track == MusicTrack.Board ? MusicTrack.Battle : MusicTrack.Board, map);
    }
}

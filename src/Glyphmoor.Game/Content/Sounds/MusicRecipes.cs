namespace Glyphmoor.Game;

/// <summary>The game's pieces of music.</summary>
public enum MusicTrack { Board, Battle, Win, Lose }

/// <summary>
/// The music, composed as data and rendered by the same synthesiser as the sound bank. Each map has a key
/// and an instrument of its own: the meadow plucks a harp in C major, the desert sings a reedy lead in D
/// dorian, the snow rings bells in E flat major, the lava growls a square lead in A minor. The board loop is
/// calm (a slow pad, a soft bass and a gentle arpeggio), the battle loop lively (drums, a pulsing bass and
/// a quick arpeggio over a minor-sounding turn of chords); the stings are short and end on a held chord.
/// Loops are rendered with their tails folded back onto their start, so the seam is never heard.
/// </summary>
public static class MusicRecipes
{
    private enum Lead { Harp, Reed, Bell, Square }

    private sealed record MapStyle(float Root, bool Minor, Lead Lead);

    // Root notes (Hz) around the octave below middle C, so chords built on them sit low and warm.
    private static readonly MapStyle[] Styles =
    {
        new(130.81f, false, Lead.Harp),   // meadow: C
        new(146.83f, true, Lead.Reed),    // desert: D
        new(155.56f, false, Lead.Bell),   // snow: E flat
        new(110.00f, true, Lead.Square),  // lava: A
    };

    public static int Maps => Styles.Length;

    /// <summary>Body loudness of every piece before the music bus: well under the effects' loudness.</summary>
    public const float TargetRms = 0.1f;
    public const float PeakCap = 0.5f;

    // Scale steps in semitones; a chord is three scale degrees a third apart.
    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    // Chord roots as scale degrees, one chord a bar. Calm: I vi IV V I vi ii V. Battle: i VI VII i, i VI iv V-ish.
    private static readonly int[] CalmChords = { 0, 5, 3, 4, 0, 5, 1, 4 };
    private static readonly int[] BattleChords = { 0, 5, 6, 0, 0, 5, 3, 4 };

    public static string NameOf(MusicTrack track, int map) => $"music_{track.ToString().ToLowerInvariant()}_{MapTemplates.Themes[Wrap(map)].name}";

    public static int Wrap(int map) => ((map % Styles.Length) + Styles.Length) % Styles.Length;

    /// <summary>Renders one piece for a map (any index: it wraps). Loops come back seamless; stings end in silence.</summary>
    internal static float[] Render(MusicTrack track, int map)
    {
        var style = Styles[Wrap(map)];
        string name = NameOf(track, map);
        return track switch
        {
            MusicTrack.Board => Loop(name, style, 84f, 8, CalmChords, calm: true),
            MusicTrack.Battle => Loop(name, style, 132f, 8, BattleChords, calm: false),
            MusicTrack.Win => Sting(name, style, won: true),
            _ => Sting(name, style, won: false),
        };
    }

    private static float Note(MapStyle style, int degree, int octave = 0)
    {
        var scale = style.Minor ? MinorScale : MajorScale;
        int d = ((degree % 7) + 7) % 7;
        int oct = octave + (int)Math.Floor(degree / 7.0);
        return style.Root * MathF.Pow(2f, (scale[d] + 12 * oct) / 12f);
    }

    private static float[] Loop(string name, MapStyle style, float bpm, int bars, int[] chords, bool calm)
    {
        float beat = 60f / bpm, bar = 4 * beat;
        float length = bars * bar;
        const float tail = 2f;
        var s = new SoundSynth(name, length + tail);
        for (int b = 0; b < bars; b++)
        {
            float at = b * bar;
            int c = chords[b % chords.Length];
            // Pad: the triad held over the bar, soft attack, let go into the next bar.
            for (int k = 0; k < 3; k++)
            {
                float f = Note(style, c + 2 * k, 1);
                s.Tone(at, bar + 0.4f, f, f, Wave.Triangle, calm ? 0.22f : 0.12f, calm ? 0.35f : 0.05f, calm ? 0f : 1.2f, 4.5f, 0.003f);
                s.Tone(at, bar + 0.4f, f * 1.003f, f * 1.003f, Wave.Sine, calm ? 0.16f : 0.08f, 0.4f, 0f);
            }
            if (calm)
            {
                // Bass on the first and third beat; an arpeggio of eighths up and down the chord.
                for (int h = 0; h < 2; h++)
                {
                    float f = Note(style, c, 0);
                    s.Tone(at + h * 2 * beat, 2 * beat, f, f, Wave.Sine, 0.5f, 0.01f, 0.9f);
                }
                int[] pattern = { 0, 2, 4, 7, 4, 2, 4, 2 };
                for (int e = 0; e < 8; e++)
                {
                    float vel = (e % 2 == 0 ? 0.34f : 0.24f) * s.random.Range(0.9f, 1.05f);
                    LeadNote(s, style.Lead, at + e * beat / 2, beat * 1.4f, Note(style, c + pattern[e], 2), vel);
                }
            }
            else
            {
                // Drums: kick on 1 and 3 (and the "and" of 4 in every other bar), snare on 2 and 4, hats on eighths.
                for (int q = 0; q < 4; q++)
                {
                    float t = at + q * beat;
                    if (q % 2 == 0) Kick(s, t);
                    else Snare(s, t);
                }
                if (b % 2 == 1) Kick(s, at + 3.5f * beat);
                for (int e = 0; e < 8; e++) Hat(s, at + e * beat / 2, e % 2 == 1 ? 0.2f : 0.12f);
                // A pulsing bass on eighths, and a quick arpeggio of sixteenths on top.
                for (int e = 0; e < 8; e++)
                {
                    float f = Note(style, c, -1) * (e == 6 ? 2f : 1f);
                    s.Tone(at + e * beat / 2, beat / 2 * 0.9f, f, f, Wave.Saw, 0.32f, 0.004f, 0.18f, lowpass: 700);
                }
                int[] pattern = { 0, 2, 4, 2, 7, 4, 2, 4 };
                for (int x = 0; x < 16; x++)
                {
                    float vel = (x % 4 == 0 ? 0.3f : 0.2f) * s.random.Range(0.9f, 1.05f);
                    LeadNote(s, style.Lead, at + x * beat / 4, beat * 0.6f, Note(style, c + pattern[x % 8], 2), vel);
                }
            }
        }
        return s.FinishLoop(length, TargetRms, PeakCap);
    }

    private static float[] Sting(string name, MapStyle style, bool won)
    {
        var s = new SoundSynth(name, 3.2f);
        if (won)
        {
            // Up the chord quickly, then the tonic chord held bright over a low root.
            int[] steps = { 0, 2, 4, 7, 9, 11, 14 };
            for (int i = 0; i < steps.Length; i++) LeadNote(s, style.Lead, 0.08f * i, 0.6f, Note(style, steps[i], 1), 0.35f);
            foreach (int d in new[] { 0, 2, 4, 7 })
                s.Tone(0.56f, 2.5f, Note(style, d, 1), Note(style, d, 1), Wave.Triangle, 0.22f, 0.02f, 1.1f, 5f, 0.004f);
            s.Tone(0.56f, 2.5f, Note(style, 0, -1), Note(style, 0, -1), Wave.Sine, 0.4f, 0.02f, 1.0f);
        }
        else
        {
            // Down step by step, then a low chord that fades: sorry, try again.
            int[] steps = { 4, 3, 2, 1 };
            for (int i = 0; i < steps.Length; i++) LeadNote(s, style.Lead, 0.22f * i, 0.5f, Note(style, steps[i], 1), 0.3f);
            foreach (int d in new[] { 0, 2, 4 })
            {
                // The third is lowered on major maps so the ending sounds a little sad everywhere.
                float f = Note(style, d, 0) * (d == 2 && !style.Minor ? MathF.Pow(2f, -1f / 12f) : 1f);
                s.Tone(0.88f, 2.2f, f, f * 0.985f, Wave.Triangle, 0.25f, 0.05f, 0.9f);
            }
        }
        return s.Finish(PeakCap);
    }

    private static void LeadNote(SoundSynth s, Lead lead, float at, float dur, float f, float amp)
    {
        switch (lead)
        {
            case Lead.Harp:
                s.Pluck(at, dur, f, amp * 1.6f, 0.994f);
                break;
            case Lead.Reed:
                s.Tone(at, dur, f, f, Wave.Saw, amp * 0.5f, 0.02f, dur * 0.5f, 5.5f, 0.006f, lowpass: 1800);
                break;
            case Lead.Bell:
                s.Bell(at, dur * 1.4f, f, amp * 0.9f, dur * 0.6f);
                break;
            default:
                s.Tone(at, dur, f, f, Wave.Square, amp * 0.45f, 0.005f, dur * 0.35f, lowpass: 1500);
                break;
        }
    }

    private static void Kick(SoundSynth s, float at)
    {
        s.Tone(at, 0.3f, 140, 42, Wave.Sine, 0.9f, 0.002f, 0.12f);
        s.Noise(at, 0.02f, 0.25f, 0.0005f, 0.006f, FilterKind.Low, 2500, 1500);
    }

    private static void Snare(SoundSynth s, float at)
    {
        s.Noise(at, 0.18f, 0.5f, 0.001f, 0.06f, FilterKind.Band, 2200, 1800, 0.8f);
        s.Tone(at, 0.1f, 240, 180, Wave.Triangle, 0.3f, 0.001f, 0.04f);
    }

    private static void Hat(SoundSynth s, float at, float amp) =>
        s.Noise(at, 0.05f, amp, 0.0005f, 0.015f, FilterKind.High, 7000, 7000);
}

/*
 * Describes clips as recipes whose delegates mix voices into a SoundSynth. SoundBank.Build renders
 * the effects, the tier voices and the cries in one list and cuts it by position, so that order
 * matters. Effect names must be unique and match the keys SoundBank.Apply looks up; a name also
 * seeds the synth's random numbers, so renaming a clip changes its noise. Delegates may run side
 * by side on several threads and should touch only their own synth and captured values. In
 * levelled clips the amplitudes only set the balance between voices.
 */
namespace Glyphmoor.Game;

/// <summary>
/// What every clip sounds like. Every clip but the ticks and the two fanfares is levelled to one
/// loudness (see <see cref="SoundRecipe"/>); those keep the peaks written here.
/// </summary>
internal static class SoundRecipes
{
    // Notes (Hz) used by the tunes.
    private const float C4 = 261.63f, E4 = 329.63f, F4 = 349.23f, Fs4 = 369.99f, G4 = 392.00f;
    private const float C5 = 523.25f, E5 = 659.26f, G5 = 783.99f, B5 = 987.77f;
    private const float C6 = 1046.50f, E6 = 1318.51f, G6 = 1567.98f, A6 = 1760.00f;

    /// <summary>The 21 single clips, in the declaration order of the sound player's fields.</summary>
    public static readonly SoundRecipe[] Effects =
    [
        new("click", 0.06f, 0.6f, s =>
        {
            // Decay is a time constant, not a length: with 12 ms the tone has sunk to about 2% by
            // the end of its 50 ms.
            s.Tone(0, 0.05f, 1900, 1500, Wave.Sine, 1f, 0.001f, 0.012f);
            s.Noise(0, 0.02f, 0.35f, 0.0005f, 0.004f, FilterKind.High, 3500, 3500);
        }, ByPeak: true),
        new("spawn", 0.45f, 0.7f, s =>
        {
            s.Tone(0, 0.3f, 380, 1150, Wave.Triangle, 0.8f, 0.01f, 0.12f);
            s.Bell(0.12f, 0.33f, G6, 0.5f, 0.12f);
            s.Noise(0, 0.3f, 0.12f, 0.05f, 0.08f, FilterKind.High, 4000, 8000);
        }),
        new("fireball", 0.5f, 0.8f, s =>
        {
            // The cutoff glides by a constant ratio, so halfway through it is near 1060 Hz, the
            // geometric mean of 4500 and 250, not 2375.
            s.Noise(0, 0.5f, 1f, 0.006f, 0.14f, FilterKind.Low, 4500, 250);
            s.Noise(0, 0.3f, 0.5f, 0.004f, 0.07f, FilterKind.Band, 900, 400, 1.5f);
            s.Tone(0, 0.3f, 150, 48, Wave.Sine, 0.9f, 0.003f, 0.08f);
        }),
        new("takedamage", 0.2f, 0.65f, s =>
        {
            s.Noise(0, 0.15f, 0.9f, 0.001f, 0.04f, FilterKind.Band, 2200, 1200, 1.2f);
            s.Tone(0, 0.16f, 230, 85, Wave.Square, 0.35f, 0.001f, 0.045f, lowpass: 1800);
            s.Noise(0, 0.2f, 0.6f, 0.002f, 0.06f, FilterKind.Low, 700, 300);
        }),
        new("takedamage_bowing", 0.16f, 0.6f, s =>
        {
            s.Tone(0, 0.12f, 620, 240, Wave.Sine, 0.9f, 0.001f, 0.03f);
            s.Tone(0, 0.06f, 950, 900, Wave.Triangle, 0.4f, 0.0005f, 0.015f);
            s.Noise(0, 0.06f, 0.5f, 0.0005f, 0.015f, FilterKind.Band, 2600, 2000, 1.5f);
        }),
        new("bowing", 0.3f, 0.6f, s =>
        {
            // 196 Hz gives a delay line of 225 samples. The string makes about 39 trips through it
            // in 0.2 s, and 0.985 per trip alone takes it down to about 55%.
            s.Pluck(0, 0.2f, 196, 0.6f, 0.985f);
            s.Noise(0.01f, 0.29f, 0.8f, 0.05f, 0.07f, FilterKind.Band, 700, 3200, 2.5f);
        }),
        new("merge", 0.42f, 0.7f, s =>
        {
            s.Tone(0, 0.16f, C5, C5, Wave.Triangle, 0.9f, 0.004f, 0.08f);
            s.Tone(0.12f, 0.3f, G5, G5, Wave.Triangle, 0.9f, 0.004f, 0.12f);
            s.Bell(0.12f, 0.3f, G5 * 2, 0.2f, 0.1f);
        }),
        new("drop", 0.14f, 0.8f, s =>
        {
            s.Tone(0, 0.14f, 150, 55, Wave.Sine, 1f, 0.002f, 0.04f);
            s.Noise(0, 0.05f, 0.35f, 0.001f, 0.015f, FilterKind.Low, 500, 300);
        }),
        new("collect_coin", 0.55f, 0.75f, s =>
        {
            float[] notes = [B5, E6, G6, B5 * 2];
            // Each bell starts 70 ms after the last and rings to the clip's end. The detuning of
            // up to 0.3% comes from the name-seeded generator, so it repeats on every run.
            for (int i = 0; i < notes.Length; i++)
                s.Bell(0.07f * i, 0.55f - 0.07f * i, notes[i] * s.random.Range(0.997f, 1.003f), 0.8f - 0.1f * i, 0.13f);
        }),
        new("lose", 1.5f, 0.75f, s =>
        {
            // Three steps down and a long sagging note: the friendly "aw, shucks".
            float[] notes = [G4, Fs4, F4];
            // Notes start every 0.3 s but last 0.32 s, so each one's release overlaps the next
            // attack and leaves no gap.
            for (int i = 0; i < notes.Length; i++) Horn(s, 0.3f * i, 0.32f, notes[i], notes[i], 0.9f, 0f, 0f);
            Horn(s, 0.9f, 0.6f, E4, E4 * 0.93f, 1f, 5.5f, 0.015f, 0.5f);
            // Same ratio and length as the horn above, so apart from the horn's vibrato the two
            // stay an octave apart as they sag.
            s.Tone(0.9f, 0.6f, E4 / 2, E4 / 2 * 0.93f, Wave.Sine, 0.35f, 0.02f, 0.35f);
        }, ByPeak: true),
        new("win", 1.6f, 0.8f, s =>
        {
            float[] notes = [C5, E5, G5];
            for (int i = 0; i < notes.Length; i++) Horn(s, 0.12f * i, 0.14f, notes[i], notes[i], 0.8f, 0f, 0f);
            // The chord enters at 0.36 s, the next 0.12 s step after the three run notes, and
            // lasts to 1.6 s. Its horns share one vibrato rate and depth, so they wobble together
            // and the intervals hold.
            Horn(s, 0.36f, 1.24f, C6, C6, 1f, 5f, 0.006f, 0.7f);
            Horn(s, 0.36f, 1.24f, G5, G5, 0.45f, 5f, 0.006f, 0.7f);
            Horn(s, 0.36f, 1.24f, E5, E5, 0.35f, 5f, 0.006f, 0.7f);
            s.Tone(0.36f, 1.24f, C4, C4, Wave.Sine, 0.4f, 0.01f, 0.6f);
            s.Bell(0.36f, 1.0f, C6 * 2, 0.25f, 0.3f);
        }, ByPeak: true),
        new("coin", 0.32f, 0.7f, s =>
        {
            s.Bell(0, 0.1f, E6, 0.7f, 0.06f);
            s.Bell(0.06f, 0.26f, A6, 0.9f, 0.1f);
        }),
        new("newlevel", 0.85f, 0.8f, s =>
        {
            float[] notes = [C5, E5, G5, C6, E6];
            for (int i = 0; i < notes.Length; i++)
            {
                s.Bell(0.07f * i, 0.85f - 0.07f * i, notes[i], 0.7f, 0.28f);
                s.Tone(0.07f * i, 0.2f, notes[i], notes[i], Wave.Triangle, 0.35f, 0.003f, 0.08f);
            }
            // Enters with the fifth note, at 4 * 0.07 = 0.28 s.
            s.Noise(0.28f, 0.55f, 0.1f, 0.1f, 0.2f, FilterKind.High, 6000, 9000);
        }),
        new("reward_click", 0.06f, 0.55f, s =>
        {
            s.Tone(0, 0.06f, 1250, 1250, Wave.Triangle, 1f, 0.0008f, 0.014f);
            s.Tone(0, 0.04f, 2500, 2500, Wave.Sine, 0.3f, 0.0008f, 0.008f);
        }, ByPeak: true),
        new("enemy_spawn", 0.45f, 0.7f, s =>
        {
            s.Tone(0, 0.45f, 78, 118, Wave.Saw, 1f, 0.05f, 0.2f, 11f, 0.04f, lowpass: 650);
            s.Noise(0, 0.35f, 0.25f, 0.04f, 0.12f, FilterKind.Low, 400, 900);
        }),
        new("machine_destroy", 0.9f, 0.85f, s =>
        {
            s.Noise(0, 0.9f, 1f, 0.004f, 0.28f, FilterKind.Low, 3200, 140);
            s.Tone(0, 0.7f, 72, 34, Wave.Sine, 0.9f, 0.004f, 0.22f);
            // Noise draws one random number per sample from the same generator, so changing the
            // length of the long noise above also moves these bursts. The latest can end at 0.65
            // s, inside the clip.
            for (int i = 0; i < 6; i++)
                s.Noise(s.random.Range(0.08f, 0.6f), 0.05f, 0.4f, 0.001f, 0.012f, FilterKind.Band, 1800, 1500, 2f);
        }),
        new("grab_back", 0.35f, 0.7f, s =>
        {
            s.Tone(0, 0.35f, 880, 220, Wave.Sine, 1f, 0.004f, 0.14f, 17f, 0.03f);
            // Also falls two octaves, but in 0.3 s instead of 0.35 s, so the gap between the tones
            // widens beyond the opening octave.
            s.Tone(0, 0.3f, 440, 110, Wave.Triangle, 0.4f, 0.004f, 0.1f, 17f, 0.03f);
        }),
        new("warning_lose", 0.62f, 0.6f, s =>
        {
            // Two slightly detuned buzzes that beat against each other: "bzz-bzz".
            for (int i = 0; i < 2; i++)
            {
                // 246 - 233 gives 13 beats a second, about three in each buzz. A decay of 0 holds
                // the level until the release.
                s.Tone(0.3f * i, 0.22f, 233, 233, Wave.Square, 0.6f, 0.008f, 0f, lowpass: 1400);
                s.Tone(0.3f * i, 0.22f, 246, 246, Wave.Square, 0.5f, 0.008f, 0f, lowpass: 1400);
            }
        }),
        new("ally_move", 0.09f, 0.45f, s =>
        {
            s.Noise(0, 0.08f, 1f, 0.002f, 0.02f, FilterKind.Low, 900, 400);
            s.Tone(0, 0.07f, 95, 60, Wave.Sine, 0.6f, 0.002f, 0.02f);
        }),
        new("woohoo", 0.48f, 0.7f, s =>
        {
            s.Vowel(0, 0.2f, 480, 820, 760, Formants.U, 1f, 0.02f, 0f, 6f, 0.01f);
            s.Vowel(0.2f, 0.28f, 600, 1050, 900, Formants.O, 1f, 0.015f, 0.18f, 7f, 0.02f);
        }),
        new("wheel", 1.8f, 0.55f, s =>
        {
            // The pegs pass the pointer fast at first, then ever slower as the wheel runs down.
            float t = 0, gap = 0.045f;
            // Stopping at 1.75 s leaves room for a whole 25 ms tick. These numbers give 18 ticks,
            // the last near 1.66 s.
            while (t < 1.75f)
            {
                s.Tone(t, 0.025f, 2100, 1700, Wave.Triangle, 1f, 0.0005f, 0.005f);
                s.Noise(t, 0.015f, 0.3f, 0.0005f, 0.003f, FilterKind.High, 4000, 4000);
                t += gap;
                // The factor must not shrink the gap much: at 0.9 the gaps would add up to only
                // 0.45 s and the loop would never end.
                gap *= 1.09f;
            }
        }, ByPeak: true),
    ];

    /// <summary>
    /// A unit's voice for its kind and tier. Melee units speak low and warm (round vowels, dull top),
    /// ranged units higher and brighter; every tier a bit higher than the one before.
    /// </summary>
    public static SoundRecipe TierVoice(int kind, int tier)
    {
        bool melee = kind == 0;
        // Tiers count from 0 but names from 1: kind 0, tier 0 is "alphabet_animal_e1".
        string name = $"alphabet_{(melee ? "animal" : "human")}_e{tier + 1}";
        float semitones = tier * 1.4f;
        // Twelve semitones double the pitch. Tier 14 is 19.6 semitones up, about 3.1 times the
        // base: 104 Hz becomes 323, 185 Hz becomes 574.
        float pitch = (melee ? 104f : 185f) * MathF.Pow(2f, semitones / 12f);
        Formants[] vowels = melee ? [Formants.O, Formants.U, Formants.Aw] : [Formants.A, Formants.E, Formants.Ae];
        // Vowels repeat every three tiers, so tiers 0, 3 and 6 share one and only pitch tells them
        // apart.
        var vowel = vowels[tier % vowels.Length];
        return new SoundRecipe(name, 0.3f, 0.7f, s =>
        {
            // The last argument is brightness: 0.25 puts a low-pass at 900 + 4000 * 0.25 = 1900
            // Hz, while 1 skips that filter.
            if (melee)
            {
                // A short grunt: up a little, then down.
                s.Vowel(0, 0.28f, pitch, pitch * 1.18f, pitch * 0.86f, vowel, 1f, 0.015f, 0.12f, 9f, 0.012f, 0.05f, 0.25f);
            }
            else
            {
                // A bright call that lifts at the end.
                s.Vowel(0, 0.28f, pitch * 0.92f, pitch, pitch * 1.25f, vowel, 1f, 0.01f, 0.14f, 6f, 0.01f, 0.04f, 1f);
            }
        });
    }

    /// <summary>A falling, trembling cry; the variant picks the vowel and a little of the pitch.</summary>
    public static SoundRecipe DeathCry(int kind, int variant)
    {
        bool melee = kind == 0;
        // Variants keep their zero-based number here, unlike tiers: "animal_die_0".
        string name = $"{(melee ? "animal" : "human")}_die_{variant}";
        var vowel = melee ? (variant == 0 ? Formants.O : Formants.Aw) : (variant == 0 ? Formants.A : Formants.E);
        // Variant 1 starts 8% higher: 270 Hz instead of 250, or 432 instead of 400.
        float start = (melee ? 250f : 400f) * (1f + 0.08f * variant);
        return new SoundRecipe(name, 0.6f, 0.7f, s =>
        {
            // Pitch climbs 6% in the first third, then drops to 34% of the start: 250, 265, 85 Hz
            // for melee variant 0.
            s.Vowel(0, 0.58f, start, start * 1.06f, start * 0.34f, vowel, 1f, 0.02f, 0.25f, 8f, 0.02f, 0.1f, melee ? 0.4f : 0.9f);
            s.Noise(0, 0.3f, 0.08f, 0.02f, 0.1f, FilterKind.Band, 1500, 700, 1f);
        });
    }

    // A soft brass-like note: a square and a triangle together through a gentle low-pass.
    private static void Horn(SoundSynth s, float at, float dur, float f0, float f1, float amp, float vibHz, float vibDepth, float decay = 0f)
    {
        // The shares 0.35 and 0.65 add up to amp, so it sets the whole note's level. Only the
        // square, with its strong overtones, goes through the low-pass.
        s.Tone(at, dur, f0, f1, Wave.Square, amp * 0.35f, 0.015f, decay, vibHz, vibDepth, lowpass: 2600);
        s.Tone(at, dur, f0, f1, Wave.Triangle, amp * 0.65f, 0.012f, decay, vibHz, vibDepth);
    }
}

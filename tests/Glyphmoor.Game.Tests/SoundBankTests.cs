using System.Buffers.Binary;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class SoundBankTests : IDisposable
{
    public SoundBankTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    private static SoundBank Bank => SoundBank.Shared;

    // The lengths we chose for each clip; a change here should be a decision, not an accident.
    public static TheoryData<string, float> SingleClips => new()
    {
        { "click", 0.06f }, { "spawn", 0.45f }, { "fireball", 0.5f }, { "takedamage", 0.2f },
        { "takedamage_bowing", 0.16f }, { "bowing", 0.3f }, { "merge", 0.42f }, { "drop", 0.14f },
        { "collect_coin", 0.55f }, { "lose", 1.5f }, { "win", 1.6f }, { "coin", 0.32f },
        { "newlevel", 0.85f }, { "reward_click", 0.06f }, { "enemy_spawn", 0.45f }, { "machine_destroy", 0.9f },
        { "grab_back", 0.35f }, { "warning_lose", 0.62f }, { "ally_move", 0.09f }, { "woohoo", 0.48f },
        { "wheel", 1.8f },
    };

    /// <summary>
    /// Passes names rather than clips, so each clip is reported as its own case; the test finds the
    /// samples again through ByName.
    /// </summary>
    public static TheoryData<string> EveryClip()
    {
        var data = new TheoryData<string>();
        foreach (var c in Bank.All) data.Add(c.name);
        return data;
    }

    /// <summary>
    /// Single throws on a missing or doubled name, so this lookup depends on names being unique
    /// across the bank.
    /// </summary>
    private static AudioClip ByName(string name) => Bank.All.Single(c => c.name == name);

    [Theory]
    [MemberData(nameof(SingleClips))]
    public void Single_clip_has_its_chosen_length(string name, float seconds)
    {
        var clip = Bank[name];
        Assert.Equal(44100, clip.frequency);
        // For example, 0.06 s at 44100 Hz is 2646 samples. Rounding matters because the float
        // product may fall just below the whole number.
        Assert.Equal((int)MathF.Round(seconds * 44100), clip.samples.Length);
    }

    [Fact]
    public void Singles_are_the_21_fields_in_declaration_order()
    {
        Assert.Equal(new[] { "click", "spawn", "fireball", "takedamage", "takedamage_bowing", "bowing", "merge", "drop",
            "collect_coin", "lose", "win", "coin", "newlevel", "reward_click", "enemy_spawn", "machine_destroy", "grab_back",
            "warning_lose", "ally_move", "woohoo", "wheel" }, SoundBank.ClipNames);
    }

    [Theory]
    [MemberData(nameof(EveryClip))]
    public void Clip_is_audible_below_clipping_and_starts_and_ends_at_rest(string name)
    {
        var s = ByName(name).samples;
        // Checked separately because Max ranks NaN below every number and would let one slip
        // through.
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.9f);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        // A single spike could satisfy the peak check on its own; the average energy shows that
        // the clip as a whole can be heard.
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:F4})");
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name} starts or ends on a click");
    }

    [Fact]
    public void Bank_holds_30_tier_voices_and_the_death_cries()
    {
        // The layout is fixed: melee tiers 1 to 15 at 0 to 14, ranged tiers at 15 to 29. The pitch
        // test indexes by it.
        Assert.Equal(30, Bank.alphabets.Count);
        Assert.Equal("alphabet_animal_e1", Bank.alphabets[0].name);
        Assert.Equal("alphabet_animal_e15", Bank.alphabets[14].name);
        Assert.Equal("alphabet_human_e1", Bank.alphabets[15].name);
        Assert.Equal("alphabet_human_e15", Bank.alphabets[29].name);
        Assert.NotEmpty(Bank.animal_dies);
        Assert.NotEmpty(Bank.human_dies);
        // Names serve as lookup keys and as export file names, so a duplicate would overwrite
        // another clip's file.
        Assert.Equal(Bank.All.Count(), Bank.All.Select(c => c.name).Distinct().Count());
    }

    [Fact]
    public void Two_builds_are_sample_for_sample_equal_and_clips_differ_from_each_other()
    {
        // Built twice on purpose: reading the shared bank twice would compare it with itself.
        var a = SoundBank.Build().All.ToArray();
        var b = SoundBank.Build().All.ToArray();
        Assert.Equal(a.Length, b.Length);
        for (int i = 0; i < a.Length; i++) Assert.True(a[i].samples.AsSpan().SequenceEqual(b[i].samples), a[i].name);

        // No recipe accidentally copies another: every pair of equal-length clips differs.
        for (int i = 0; i < a.Length; i++)
            for (int j = i + 1; j < a.Length; j++)
                Assert.False(a[i].samples.AsSpan().SequenceEqual(a[j].samples), $"{a[i].name} == {a[j].name}");
    }

    [Fact]
    public async Task Preloading_and_reading_the_shared_bank_give_one_bank()
    {
        var preload = SoundBank.Preload();
        // Read while the preload may still be running, so both paths may race to create the bank
        // and must still settle on one instance. The timeout turns a deadlock into a failure.
        var bank = SoundBank.Shared;
        await preload.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Same(bank, SoundBank.Shared);
    }

    [Fact]
    public void Building_does_not_touch_the_game_random_stream()
    {
        Rand.Init(1234);
        float before = Rand.value;
        Rand.Init(1234);
        SoundBank.Build();
        // The first draw after reseeding matches only if Build neither drew from the stream nor
        // reseeded it.
        Assert.Equal(before, Rand.value);
    }

    [Fact]
    public void Voices_rise_with_tier_and_ranged_voices_are_higher_and_brighter_than_melee()
    {
        for (int kind = 0; kind < 2; kind++)
        {
            var pitches = Enumerable.Range(0, 15).Select(t => Pitch(Bank.alphabets[kind * 15 + t].samples)).ToArray();
            // Strictly rising, so two tiers of equal pitch fail, as does a tier above the first
            // whose pitch was not found and came back as 0.
            for (int t = 1; t < 15; t++)
                Assert.True(pitches[t] > pitches[t - 1], $"kind {kind}: tier {t + 1} ({pitches[t]:F0} Hz) not above tier {t} ({pitches[t - 1]:F0} Hz)");
        }
        for (int t = 0; t < 15; t++)
        {
            var melee = Bank.alphabets[t].samples;
            var ranged = Bank.alphabets[15 + t].samples;
            Assert.True(Pitch(ranged) > Pitch(melee), $"tier {t + 1}: ranged not higher");
            Assert.True(Brightness(ranged) > Brightness(melee), $"tier {t + 1}: ranged not brighter");
        }
    }

    // Fundamental around the top of the pitch contour, by normalised autocorrelation over 60..1000 Hz:
    // the shortest lag that peaks near the best match (longer lags would give octave errors).
    private static double Pitch(float[] s)
    {
        // The window starts 70 ms in and lasts 50 ms. With the longest lag added, about 6028
        // samples are read, so a clip shorter than roughly 0.14 s would run past its end.
        int from = (int)(0.07 * 44100), n = (int)(0.05 * 44100);
        int minLag = 44100 / 1000, maxLag = 44100 / 60;
        // Lags run from 44 to 735, and one more is computed so that the peak test can look at the
        // right-hand neighbour of the last.
        var r = new double[maxLag + 2];
        for (int lag = minLag; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = from; i < from + n; i++) { xy += s[i] * s[i + lag]; xx += s[i] * s[i]; yy += s[i + lag] * s[i + lag]; }
            // The small term keeps a silent window from dividing zero by zero; it gives 0 instead.
            r[lag] = xy / Math.Sqrt(xx * yy + 1e-12);
        }
        double best = r.Skip(minLag).Max();
        // A 200 Hz voice repeats every 220.5 samples and matches about as well at 441. Scanning
        // upwards meets the peak near 220 first and returns about 200 Hz, not 100.
        for (int lag = minLag + 1; lag <= maxLag; lag++)
            if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) return 44100.0 / lag;
        return 0;
    }

    // Energy of the slope against energy of the signal: grows with the share of high frequencies.
    private static double Brightness(float[] s)
    {
        // Loudness cancels out, since doubling the samples multiplies both sums by four. A steady
        // signal gives 0, and one flipping sign at each sample gives 4.
        double e = 0, d = 0;
        for (int i = 1; i < s.Length; i++) { e += s[i] * s[i]; d += (s[i] - s[i - 1]) * (s[i] - s[i - 1]); }
        return d / e;
    }

    [Fact]
    public void Apply_fills_every_clip_field_of_the_player()
    {
        var control = SoundControl.Create(null, 2);
        Bank.Apply(control);
        // Reflection picks up clip fields added later as well, and each must hold the clip of its
        // own name. The count below keeps the loop from passing over an empty set.
        foreach (var field in typeof(SoundControl).GetFields().Where(f => f.FieldType == typeof(AudioClip)))
        {
            var clip = (AudioClip?)field.GetValue(control);
            Assert.NotNull(clip);
            Assert.Equal(field.Name, clip!.name);
        }
        Assert.Equal(21, typeof(SoundControl).GetFields().Count(f => f.FieldType == typeof(AudioClip)));
        Assert.Equal(Bank.alphabets, control.alphabets);
        Assert.Equal(Bank.animal_dies, control.animal_dies);
        Assert.Equal(Bank.human_dies, control.human_dies);
    }

    [Fact]
    public void Wav_export_writes_16_bit_mono_pcm_that_reads_back()
    {
        // Set SOUND_EXPORT_DIR to keep the files for listening.
        var keep = Environment.GetEnvironmentVariable("SOUND_EXPORT_DIR");
        // The random folder name keeps parallel runs apart.
        var folder = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), "glyphmoor-sounds-" + Guid.NewGuid().ToString("N")) : keep;
        try
        {
            Assert.Equal(Bank.All.Count(), Bank.ExportWav(folder));
            foreach (var clip in Bank.All)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, clip.name + ".wav"));
                var span = bytes.AsSpan();
                Assert.True(span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8));
                // Offsets follow the plain 44-byte WAV header: file size less 8 at 4, format 1
                // (PCM) at 20, channels at 22, sample rate at 24, bits at 34 and data bytes at 40,
                // with samples from 44 on.
                Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
                Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
                Assert.Equal(clip.samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
                int mid = clip.samples.Length / 2;
                short stored = BinaryPrimitives.ReadInt16LittleEndian(span[(44 + 2 * mid)..]);
                // One and a half steps of 16-bit resolution leave room for either rounding or
                // truncation in the writer.
                Assert.InRange(stored / 32767f - clip.samples[mid], -1.5f / 32767f, 1.5f / 32767f);
            }
        }
        finally
        {
            // Only the temporary folder is removed; one named by the variable stays.
            if (string.IsNullOrEmpty(keep) && Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Wav_export_to_an_unwritable_place_is_an_error_line_not_a_crash()
    {
        Log.Reset();
        Log.Capture = true;
        // No sink is attached, so the expected error is only captured for the check below.
        Log.Sink = null;
        var blocker = Path.GetTempFileName(); // a file where a folder would have to be
        try
        {
            Assert.False(SoundBank.WriteWav(Bank["click"], Path.Combine(blocker, "click.wav")));
            Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("click"));
        }
        finally
        {
            File.Delete(blocker);
            // Done here because Dispose in this class does not call Log.Reset itself, and capture
            // would otherwise stay on for later tests.
            Log.Reset();
        }
    }
}

public class SoundBankLoudnessTests
{
    // The ticks and the two fanfares keep their own peaks; everything else is levelled.
    private static readonly string[] ByPeak = { "click", "reward_click", "wheel", "win", "lose" };

    [Fact]
    public void Every_levelled_clip_is_within_3_dB_of_the_common_loudness_over_its_body()
    {
        var off = new List<string>();
        foreach (var c in SoundBank.Shared.All.Where(c => !ByPeak.Contains(c.name)))
        {
            double db = 20 * Math.Log10(SoundSynth.Body(c.samples) / SoundSynth.BodyRms);
            if (Math.Abs(db) > 3) off.Add($"{c.name} {db:+0.0;-0.0} dB");
            Assert.True(c.samples.Max(MathF.Abs) <= SoundSynth.LevelledPeakCap + 1e-4f, $"{c.name} peaks over the cap");
        }
        Assert.True(off.Count == 0, string.Join(", ", off));
    }

    [Fact]
    public void The_body_ignores_a_long_quiet_tail()
    {
        var loud = Enumerable.Range(0, 4410).Select(i => 0.5f * MathF.Sin(i * 0.1f)).ToArray();
        var withTail = loud.Concat(new float[44100]).ToArray();
        Assert.Equal(SoundSynth.Body(loud), SoundSynth.Body(withTail), 3);
    }
}

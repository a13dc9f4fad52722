namespace Glyphmoor.Game;

/// <summary>
/// One clip of the bank: its name, length, how it is made and how loud it comes out. Most clips are
/// levelled to the bank's common loudness (<see cref="SoundSynth.BodyRms"/> over their body, peaks kept
/// under <see cref="SoundSynth.LevelledPeakCap"/>); the ticks and the fanfares, marked
/// <paramref name="ByPeak"/>, are scaled to <paramref name="Peak"/> instead: a tick's loudness is all in
/// its first milliseconds, and a fanfare is meant to stand out.
/// </summary>
internal sealed record SoundRecipe(string Name, float Seconds, float Peak, Action<SoundSynth> Make, bool ByPeak = false)
{
    public float[] Render()
    {
        var s = new SoundSynth(Name, Seconds);
        Make(s);
        return ByPeak ? s.Finish(Peak) : s.FinishLevelled();
    }
}

namespace Glyphmoor.Game;

/// <summary>One clip of the bank: its name, length, loudness (peak after normalising) and how it is made.</summary>
internal sealed record SoundRecipe(string Name, float Seconds, float Peak, Action<SoundSynth> Make)
{
    public float[] Render()
    {
        var s = new SoundSynth(Name, Seconds);
        Make(s);
        return s.Finish(Peak);
    }
}

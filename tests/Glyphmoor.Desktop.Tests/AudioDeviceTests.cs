/*
 * Converts eight float samples and expects clamping to ±32767, 16384 for 0.5, and 0 for NaN or
 * infinity.
 */
namespace Glyphmoor.Desktop.Tests;

public class AudioDeviceTests
{
    [Fact]
    public void Clips_become_16_bit_pcm_clipped_with_bad_samples_silent()
    {
        var pcm = Glyphmoor.Desktop.Audio.RaylibAudioDevice.ToPcm16(new[] { 0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN, float.PositiveInfinity });
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 0 }, pcm);
    }
}

/*
 * Checks the vibration bridge by counting the requests that arrive at its vibrator: none while the
 * setting reads off, whereas a cancel passes through.
 */
using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

public class SoundVibrationTests
{
    [Fact]
    public void Vibrate_requests_never_reach_the_vibrator_because_the_setting_reads_off()
    {
        // The vibrator is static and its counters may already be above zero, so both tests compare
        // with a value read beforehand.
        int before = Vibration.vibrator.vibrateRequests;
        Vibration.Vibrate(100);
        Vibration.Vibrate(long.MaxValue);
        Vibration.Vibrate(-1);
        Vibration.Vibrate();
        Assert.False(Vibration.SettingOn);
        Assert.Equal(before, Vibration.vibrator.vibrateRequests);
    }

    [Fact]
    public void The_bridge_answers_as_a_phone_and_cancel_goes_to_the_vibrator()
    {
        Assert.True(Vibration.HasVibrator());
        Assert.True(Vibration.isAndroid());
        Assert.Equal("player.currentActivity", Vibration.currentActivity.name);
        int before = Vibration.vibrator.cancelRequests;
        Vibration.Cancel();
        Assert.Equal(before + 1, Vibration.vibrator.cancelRequests);
    }
}

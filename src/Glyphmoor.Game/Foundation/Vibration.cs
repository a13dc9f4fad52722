namespace Glyphmoor.Game;

/// <summary>
/// Every vibrate request of the game goes through here. The request is gated by the vibrate setting,
/// which always reads off, so nothing ever reaches the vibrator. On the desktop there is no vibrator
/// at all: the three handles are our own stand-ins that only count what would have been sent.
/// </summary>
public static class Vibration
{
    /// <summary>The host application's player class (stand-in).</summary>
    public static readonly HostHandle hostPlayer;
    /// <summary>The current activity, read off the player class (stand-in).</summary>
    public static readonly HostHandle currentActivity;
    /// <summary>The vibrator service the activity hands out (stand-in).</summary>
    public static readonly VibratorHandle vibrator;

    static Vibration()
    {
        hostPlayer = new HostHandle("player");
        currentActivity = hostPlayer.Field("currentActivity");
        vibrator = currentActivity.SystemService("vibrator");
    }

    /// <summary>
    /// The vibrate setting. It is never stored and always reads off, like the home UI hub's
    /// <c>vibrate</c> property; reading it here keeps the gate safe before the hub exists.
    /// </summary>
    public static bool SettingOn => false;

    public static void Vibrate(long milliseconds)
    {
        if (!SettingOn) return;
        vibrator.Vibrate(milliseconds);
    }

    public static void Vibrate()
    {
        if (!SettingOn) return;
        vibrator.Vibrate();
    }

    public static bool HasVibrator() => true;

    public static bool isAndroid() => true;

    public static void Cancel() => vibrator.Cancel();
}

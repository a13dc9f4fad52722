namespace Glyphmoor.Game;

/// <summary>The vibrator service stand-in: the desktop has no motor, so it only counts the requests it gets.</summary>
public sealed class VibratorHandle
{
    public string name { get; }
    public int vibrateRequests { get; private set; }
    public int cancelRequests { get; private set; }

    internal VibratorHandle(string name) { this.name = name; }

    internal void Vibrate(long milliseconds) => vibrateRequests++;
    internal void Vibrate() => vibrateRequests++;
    internal void Cancel() => cancelRequests++;
}

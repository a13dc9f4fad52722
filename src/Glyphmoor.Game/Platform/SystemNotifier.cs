namespace Glyphmoor.Game;

/// <summary>
/// The desktop's own notification service (the notification area of the desktop, outside the game's
/// window). The host hands one over; where the machine has none, <see cref="NoSystemNotifier"/> stands in.
/// </summary>
public interface ISystemNotifier
{
    /// <summary>Shows a notification; false when it could not be handed to the desktop. Never throws.</summary>
    bool Show(string title, string text);
}

/// <summary>A machine without a notification service: nothing is shown.</summary>
public sealed class NoSystemNotifier : ISystemNotifier
{
    public static readonly NoSystemNotifier Instance = new();
    public bool Show(string title, string text) => false;
}

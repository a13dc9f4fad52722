using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>Registers the reminder channel and, whenever the app goes to the background or quits, schedules three return reminders.</summary>
public sealed class NotificationControllerAndroid : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public NotificationControllerAndroid() { }

    public static NotificationControllerAndroid? instance;
    public static bool initialized;

    public const string ChannelId = "example_channel_id";

    public string title = "Claim your offline reward!";
    public string content = "Glyphmoor collected a lot of rewards waiting for you to claim, master. Get them now!";

    static NotificationControllerAndroid() => AppRun.OnReset(() => { instance = null; initialized = false; });

    // Compiled once, optimised: runs on scene loads rather than in frames (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this)) { Destroy(gameObject); return; }
        instance = this;
        DontDestroyOnLoad(gameObject);
        Initialize();
        if (!Permissions.HasUserAuthorizedPermission(Permissions.PostNotifications))
            Permissions.RequestUserPermission(Permissions.PostNotifications);
        // The reminder that came due while the game was closed: on the desktop nothing could show it then,
        // so it is shown now, as the notification that brought the player back.
        if (LocalNotifications.GetLastNotificationIntent() is { } opened) ReminderBanner.Open(opened);
    }

    /// <summary>
    /// The flag limits channel registration to once per run; the result is true on both paths.
    /// </summary>
    public static bool Initialize()
    {
        if (initialized) return true;
        initialized = true;
        LocalNotifications.RegisterChannel(new NotificationChannel(ChannelId, "Example Notifications", "Generic notifications", 3));
        return true;
    }

    public static void SendNotification(int id, DateTime fireTime, string title, string message, Color color)
        => LocalNotifications.Schedule(new ScheduledNotification(id, ChannelId, fireTime, title, message, color, "icon_0", "icon_1"));

    public void Send()
    {
        var now = GameClock.Now();
        var morning = new DateTime(now.Year, now.Month, now.Day, 8, 0, 0, DateTimeKind.Local);
        var black = new Color(0, 0, 0, 1);
        SendNotification(2, morning.AddDays(1), title, content, black);
        SendNotification(3, morning.AddDays(3), title, content, black);
        SendNotification(4, morning.AddDays(7), title, content, black);
    }

    /// <summary>
    /// Coming back to the foreground arrives here with false and schedules nothing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Send();
    }

    protected override void OnApplicationQuit() => Send();
}

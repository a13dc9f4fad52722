using System.Text.Json;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

public sealed record ScheduledNotification(int Id, string ChannelId, DateTime FireTime, string Title, string Text, Color Color, string SmallIcon, string LargeIcon);

/// <summary>
/// Our desktop stand-in for the system's local-notification service: the channel and the pending
/// reminders, by identifier, kept in a file in the save folder. A reminder that came due while the game
/// was closed is, at the next start, the notification that opened the app.
/// </summary>
public static class LocalNotifications
{
    public const string FileName = "reminders.json";

    private static readonly Dictionary<string, NotificationChannel> channels = new();
    private static readonly SortedDictionary<int, ScheduledNotification> pending = new();
    private static ScheduledNotification? openedWith;
    private static bool loaded;

    public static int ChannelRegistrations { get; private set; }

    static LocalNotifications() => AppRun.OnReset(() =>
    {
        channels.Clear(); pending.Clear(); openedWith = null; loaded = false; ChannelRegistrations = 0;
    });

    public static void RegisterChannel(NotificationChannel c)
    {
        Load();
        channels[c.Id] = c;
        ChannelRegistrations++;
        Save();
    }

    public static IReadOnlyCollection<NotificationChannel> Channels { get { Load(); return channels.Values; } }

    /// <summary>Schedules under an explicit identifier; an identifier already pending is replaced.</summary>
    public static void Schedule(ScheduledNotification n)
    {
        Load();
        pending[n.Id] = n;
        Save();
    }

    public static IReadOnlyList<ScheduledNotification> Pending { get { Load(); return pending.Values.ToList(); } }

    /// <summary>The reminder that came due while the game was closed, if any (read once per start).</summary>
    public static ScheduledNotification? GetLastNotificationIntent() { Load(); return openedWith; }

    /// <summary>
    /// The reminders that have come due by <paramref name="now"/> while the game runs, earliest first; they
    /// leave the pending list (and its file), so each reaches the player once.
    /// </summary>
    public static List<ScheduledNotification> TakeDue(DateTime now)
    {
        Load();
        var due = pending.Values.Where(n => n.FireTime <= now).OrderBy(n => n.FireTime).ToList();
        if (due.Count == 0) return due;
        foreach (var n in due) pending.Remove(n.Id);
        Save();
        return due;
    }

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        var path = PlatformFiles.PathOf(FileName);
        if (path == null || !File.Exists(path)) return;
        try
        {
            var file = JsonSerializer.Deserialize(File.ReadAllText(path), GameJson.Reminders);
            if (file == null) return;
            foreach (var c in file.Channels ?? new()) if (!string.IsNullOrEmpty(c.Id)) channels[c.Id] = c;
            var now = GameClock.Now();
            foreach (var n in file.Pending ?? new())
            {
                if (n.FireTime <= now)
                {
                    // The latest one that fired is the one the player tapped to come back.
                    if (openedWith == null || n.FireTime > openedWith.FireTime) openedWith = n;
                }
                else pending[n.Id] = n;
            }
        }
        catch (Exception e)
        {
            Log.Error($"reminders file unreadable, starting with none: {e.Message}");
        }
    }

    /// <summary>
    /// Writes and reads back a made-up reminders file in memory, so that the JSON code for it (built at run
    /// time, some 60 methods) is compiled before the game scene registers its channel and writes the real
    /// file. Touches neither the pending list nor the save folder; safe from any thread.
    /// </summary>
    public static void WarmUpJson()
    {
        var someChannels = new Dictionary<string, NotificationChannel> { ["warm-up"] = new("warm-up", "warm-up", "warm-up", 3) };
        var somePending = new SortedDictionary<int, ScheduledNotification>
        {
            [1] = new(1, "warm-up", new DateTime(2000, 1, 1, 8, 0, 0, DateTimeKind.Local), "warm-up", "warm-up", Color.white, "icon_0", "icon_1"),
        };
        _ = JsonSerializer.Deserialize(FileText(someChannels, somePending), GameJson.Reminders);
    }

    private static string FileText(Dictionary<string, NotificationChannel> channels, SortedDictionary<int, ScheduledNotification> pending)
        => JsonSerializer.Serialize(new StoredFile { Channels = channels.Values.ToList(), Pending = pending.Values.ToList() }, GameJson.Reminders);

    internal sealed class StoredFile
    {
        public List<NotificationChannel>? Channels { get; set; }
        public List<ScheduledNotification>? Pending { get; set; }
    }

    private static void Save()
    {
        var path = PlatformFiles.PathOf(FileName);
        if (path == null) return;
        try
        {
            PlatformFiles.WriteAtomic(path, FileText(channels, pending));
        }
        catch (Exception e) { Log.Error($"reminders not saved: {e.Message}"); }
    }
}

/// <summary>The runtime permission API, answered by the run's permission service (<see cref="PlatformServices.Permissions"/>).</summary>
public static class Permissions
{
    public const string PostNotifications = "android.permission.POST_NOTIFICATIONS";
    private static readonly HashSet<string> granted = new();
    public static readonly List<string> Requests = new();

    static Permissions() => AppRun.OnReset(() => { granted.Clear(); Requests.Clear(); });

    public static bool HasUserAuthorizedPermission(string name) => granted.Contains(name);

    public static void RequestUserPermission(string name)
    {
        Requests.Add(name);
        if (PlatformServices.Current.Permissions.Request(name)) granted.Add(name);
    }
}

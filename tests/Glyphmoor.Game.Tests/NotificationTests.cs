/*
 * Checks the two kinds of notification the game uses, and the start-up of messaging. The push
 * tests call Notification.Initialize with a language and a time zone, tick frames so that its
 * requests finish, and read the order in PushService.Requests. The reminder tests set GameClock,
 * make a controller send or pause, and read what LocalNotifications holds. Restarts are played by
 * AppRun.Reset, after which a test puts back whatever should outlive the run: the key-value store
 * for push, the save folder and clock for reminders.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;
using TolvaSDK.Korvex;

namespace Glyphmoor.Game.Tests;

public class PushTopicTests : IDisposable
{
    /// <summary>
    /// Kept in the test rather than in the run, so it outlives NewRun as the device's storage
    /// outlives an app restart.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();

    public PushTopicTests() => NewRun();
    public void Dispose() => AppRun.Reset();

    /// <summary>A fresh app start on the same device storage.</summary>
    private void NewRun()
    {
        // The store goes in after the reset, so that the new run starts on the saved values.
        AppRun.Reset();
        Prefs.Store = store;
        World.RethrowExceptions = true;
    }

    /// <summary>
    /// A custom zone has a fixed offset and no daylight saving, so the results do not depend on the
    /// zones installed on the machine.
    /// </summary>
    private static TimeZoneInfo Zone(double hours) => TimeZoneInfo.CreateCustomTimeZone("z" + hours, TimeSpan.FromHours(hours), "z", "z");

    private static void Frames(int n = 3) { for (int i = 0; i < n; i++) World.Tick(0.016f); }

    [Fact]
    public void First_start_subscribes_both_topics_and_stores_the_pair_then_an_unchanged_start_repeats_it()
    {
        Notification.Initialize(SystemLanguage.English, Zone(7));
        Frames();
        // The topics are all- plus the language, and the same with the hour offset added: en and 7
        // give all-en and all-en7. The permission request is filtered out, as it is not about
        // topics.
        Assert.Equal(new[] { ("subscribe", "all-en"), ("subscribe", "all-en7") }, PushService.Requests.Where(r => r.op != "permission"));
        Assert.Equal("en", store.GetString(Notification.LanguageKey));
        Assert.Equal(7, store.GetInt(Notification.TimeZoneKey));

        NewRun();
        Notification.Initialize(SystemLanguage.English, Zone(7));
        Notification.Initialize(SystemLanguage.French, Zone(1)); // a second call in a run does nothing
        Frames();
        // Two entries rather than four: the request list starts empty in the new run, and an
        // unchanged pair is subscribed again without any unsubscribing first.
        Assert.Equal(new[] { ("subscribe", "all-en"), ("subscribe", "all-en7") }, PushService.Requests.Where(r => r.op != "permission"));
    }

    [Fact]
    public void A_language_change_leaves_the_old_topics_then_joins_the_new_pair()
    {
        Notification.Initialize(SystemLanguage.English, Zone(7));
        Frames();
        NewRun();
        Notification.Initialize(SystemLanguage.French, Zone(7));
        Assert.Equal("en", store.GetString(Notification.LanguageKey)); // kept until the new pair is joined
        Frames(4);
        Assert.Equal(new[] { ("unsubscribe", "all-en"), ("unsubscribe", "all-en7"), ("subscribe", "all-fr"), ("subscribe", "all-fr7") },
            PushService.Requests.Where(r => r.op != "permission"));
        Assert.Equal("fr", store.GetString(Notification.LanguageKey));
    }

    [Fact]
    public void A_failed_unsubscription_keeps_the_old_pair_for_the_next_start()
    {
        Notification.Initialize(SystemLanguage.English, Zone(7));
        Frames();
        NewRun();
        // Cancels just the second of the two unsubscriptions, so half of the old pair is already
        // gone when the change stops.
        PushService.Outcome = (op, topic) => op == "unsubscribe" && topic == "all-en7" ? (PushOutcome.Cancel, Array.Empty<Exception>()) : (PushOutcome.Complete, Array.Empty<Exception>());
        Notification.Initialize(SystemLanguage.French, Zone(7));
        Frames(4);
        Assert.DoesNotContain(("subscribe", "all-fr"), PushService.Requests);
        // With the old language still stored, the next start sees a difference again and can
        // repeat the change. Storing fr here would leave the device on all-en7.
        Assert.Equal("en", store.GetString(Notification.LanguageKey));
    }

    /// <summary>
    /// Polish and ChineseSimplified fall back to en, while Chinese has zh. The offset is cut toward
    /// zero, so -3.5 gives -3, where rounding down would give -4, and 5.5 gives 5.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Polish, 0, "all-en", "all-en0")]
    [InlineData(SystemLanguage.ChineseSimplified, 8, "all-en", "all-en8")]
    [InlineData(SystemLanguage.Chinese, 8, "all-zh", "all-zh8")]
    [InlineData(SystemLanguage.English, -3.5, "all-en", "all-en-3")]
    [InlineData(SystemLanguage.Thai, 5.5, "all-th", "all-th5")]
    public void Topic_names_by_language_and_truncated_offset(SystemLanguage lang, double hours, string t1, string t2)
    {
        Notification.Initialize(lang, Zone(hours));
        Frames();
        Assert.Contains(("subscribe", t1), PushService.Requests);
        Assert.Contains(("subscribe", t2), PushService.Requests);
    }

    [Fact]
    public void Unknown_language_asks_the_device()
    {
        DeviceInfo.Language = () => SystemLanguage.German;
        Notification.Initialize(SystemLanguage.Unknown, Zone(2));
        Assert.Equal("de", Notification.LanguageCode);
    }

    [Fact]
    public void Finish_texts_for_cancelled_and_faulted_requests()
    {
        (bool, string?) got = default;
        var cancelled = Task.FromCanceled(new CancellationToken(true));
        Notification.ActiveFinishEvent((c, e) => got = (c, e), cancelled, "SubscribeAsync");
        Assert.Equal((false, "SubscribeAsync canceled"), got);

        var e1 = new PushException(PushErrorCode.InvalidArgument, "bad topic");
        var e2 = new InvalidOperationException("offline");
        // The task wraps this aggregate in another one, so the expected text comes out only if
        // nested aggregates are opened down to e1 and e2.
        var faulted = Task.FromException(new AggregateException(e1, e2));
        Notification.ActiveFinishEvent((c, e) => got = (c, e), faulted, "UnsubscribeAsync");
        Assert.False(got.Item1);
        // Just the PushException gets its code in front; the other exception follows as plain
        // text, with no separator between them.
        Assert.Equal("UnsubscribeAsync encounted an error" + "Error.InvalidArgument: " + e1 + e2, got.Item2);

        Notification.ActiveFinishEvent((c, e) => got = (c, e), Task.CompletedTask, "SubscribeAsync");
        Assert.Equal((true, null), got);
    }

    [Fact]
    public void Token_reaches_the_host_and_messages_only_in_debug_mode()
    {
        string? token = null;
        int messages = 0;
        Notification.OnTokenReceived = t => token = t;
        Notification.OnMessageReceived = _ => messages++;
        Notification.Initialize(SystemLanguage.English, Zone(0));
        PushService.RaiseToken("abc");
        // Debug mode is not turned on in this test, so the message does not reach the handler,
        // while the token is both stored and passed on.
        PushService.RaiseMessage(new Dictionary<string, string>());
        Assert.Equal("abc", Notification.Token);
        Assert.Equal("abc", token);
        Assert.Equal(0, messages);
    }
}

public class ReminderTests : IDisposable
{
    public ReminderTests() { AppRun.Reset(); World.RethrowExceptions = true; }
    /// <summary>
    /// SaveDir is cleared by hand so that the next test does not read or write this one's temporary
    /// folder.
    /// </summary>
    public void Dispose() { AppRun.Reset(); PlatformFiles.SaveDir = null; }

    private static NotificationControllerAndroid Controller() => new GameObject("n").AddComponent<NotificationControllerAndroid>();

    /// <summary>
    /// The first reminder is at 08:00 on the next calendar day, not at the next 08:00. From 23:59
    /// that is 1 + 480 = 481 minutes; from 00:01 it is 23 h 59 min plus 8 h, or 1919 minutes.
    /// </summary>
    [Theory]
    [InlineData(23, 59, 8 * 60 + 1)]
    [InlineData(0, 1, 31 * 60 + 59)]
    public void Pausing_schedules_three_morning_reminders_counted_from_today(int hour, int minute, int minutesToFirst)
    {
        var now = new DateTime(2026, 12, 23, hour, minute, 0, DateTimeKind.Local);
        GameClock.Source = () => now;
        var c = Controller();
        World.BroadcastPause(true);
        var pending = LocalNotifications.Pending;
        // Ids 2, 3 and 4 fall one, three and seven days after today: 24, 26 and 30 December.
        Assert.Equal(new[] { 2, 3, 4 }, pending.Select(p => p.Id));
        Assert.Equal(minutesToFirst, (pending[0].FireTime - now).TotalMinutes);
        Assert.Equal(new DateTime(2026, 12, 26, 8, 0, 0), pending[1].FireTime);
        Assert.Equal(new DateTime(2026, 12, 30, 8, 0, 0), pending[2].FireTime);
        Assert.All(pending, p => Assert.Equal(("Claim your offline reward!", "icon_0", "icon_1", new Color(0, 0, 0, 1)), (p.Title, p.SmallIcon, p.LargeIcon, p.Color)));
    }

    [Fact]
    public void Pausing_twice_and_quitting_leave_three_and_resuming_does_nothing()
    {
        var c = Controller();
        World.BroadcastPause(true);
        World.BroadcastPause(false);
        World.BroadcastPause(true);
        World.BroadcastQuit();
        // Scheduling replaces the earlier set; if it added to it, two pauses alone would leave
        // six.
        Assert.Equal(3, LocalNotifications.Pending.Count);
    }

    [Fact]
    public void A_second_controller_destroys_itself_and_the_channel_registers_once()
    {
        var first = Controller();
        var second = Controller();
        // The duplicate is gone after a frame has run. Its variable still holds a reference, so
        // the test uses the engine's own ==, which reports a destroyed object as null; Assert.Null
        // would fail.
        World.Tick(0.016f);
        Assert.True(second == null);
        Assert.Same(first, NotificationControllerAndroid.instance);
        Assert.Equal(1, LocalNotifications.ChannelRegistrations);
        Assert.Equal("Example Notifications", LocalNotifications.Channels.Single().Name);
        Assert.Contains(Permissions.PostNotifications, Permissions.Requests);
    }

    [Fact]
    public void A_reminder_due_while_closed_is_the_one_that_opened_the_app()
    {
        var dir = Directory.CreateTempSubdirectory("glyph-rem").FullName;
        PlatformFiles.SaveDir = dir;
        GameClock.Source = () => new DateTime(2026, 12, 23, 20, 0, 0);
        Controller().Send();
        AppRun.Reset();
        PlatformFiles.SaveDir = dir;
        GameClock.Source = () => new DateTime(2026, 12, 27, 9, 0, 0);
        // By 27 December reminders 2 and 3 are both past due; the later one counts as the opener,
        // and 4 stays pending.
        Assert.Equal(3, LocalNotifications.GetLastNotificationIntent()!.Id);
        Assert.Equal(new[] { 4 }, LocalNotifications.Pending.Select(p => p.Id));
    }

    [Fact]
    public void A_game_closed_past_its_reminder_shows_that_reminder_with_its_texts_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("glyph-rem").FullName;
        // The using block ends the first host before the second starts, so the reminders have to
        // pass between them through the folder.
        using (var first = new GameHost(new GameHostOptions { PlatformFolder = dir, Clock = () => new DateTimeOffset(2026, 12, 23, 20, 0, 0, TimeSpan.Zero) }))
        {
            first.StartToGame();
            first.Quit();
        }
        Assert.True(File.Exists(Path.Combine(dir, LocalNotifications.FileName)), "the reminders were not kept in the save folder");
        AppRun.Reset();
        PlatformFiles.SaveDir = null;

        // Two days later: the first reminder (24 Dec, 08:00) came due while the game was closed.
        using var next = new GameHost(new GameHostOptions { PlatformFolder = dir, Clock = () => new DateTimeOffset(2026, 12, 25, 12, 0, 0, TimeSpan.Zero) });
        next.StartToGame();
        var shown = Assert.Single(ReminderBanner.Shown);
        Assert.Equal((2, "Claim your offline reward!", "Glyphmoor collected a lot of rewards waiting for you to claim, master. Get them now!"), (shown.Id, shown.Title, shown.Text));
        var banner = EngineObject.FindObjectOfType<ReminderBanner>()!;
        Assert.True(banner.gameObject.activeInHierarchy);
        Assert.Equal("Claim your offline reward!", banner.title!.text);
        // The banner wraps its text with line breaks, which are turned back into spaces for the
        // comparison.
        Assert.Equal(shown.Text, banner.text!.text.Replace('\n', ' '));
        next.Tap(GameHost.CenterOf((RectTransform)banner.transform));
        Assert.False(banner.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_refused_notification_permission_still_leaves_the_reminders_scheduled()
    {
        var permissions = new RefusingPermissions();
        PlatformServices.Use(new PlatformServices { Permissions = permissions });
        GameClock.Source = () => new DateTime(2026, 12, 23, 20, 0, 0);
        var c = Controller();
        Assert.Equal(new[] { Permissions.PostNotifications }, permissions.Asked);
        Assert.False(Permissions.HasUserAuthorizedPermission(Permissions.PostNotifications));
        World.BroadcastPause(true);
        Assert.Equal(new[] { 2, 3, 4 }, LocalNotifications.Pending.Select(p => p.Id));
    }

    [Fact]
    public void A_reminder_due_while_the_game_runs_is_taken_once_and_leaves_the_file()
    {
        var dir = Directory.CreateTempSubdirectory("glyph-rem").FullName;
        PlatformFiles.SaveDir = dir;
        GameClock.Source = () => new DateTime(2026, 12, 23, 20, 0, 0);
        Controller().Send();
        // TakeDue goes by the time it is given, not by GameClock, which still stands at 23
        // December.
        var due = LocalNotifications.TakeDue(new DateTime(2026, 12, 26, 9, 0, 0));
        Assert.Equal(new[] { 2, 3 }, due.Select(n => n.Id));
        Assert.Empty(LocalNotifications.TakeDue(new DateTime(2026, 12, 26, 9, 0, 0)));
        AppRun.Reset();
        PlatformFiles.SaveDir = dir;
        GameClock.Source = () => new DateTime(2026, 12, 26, 10, 0, 0);
        // Taken reminders were removed from the file as well; if 3 were still there, this start
        // would report it as the opener.
        Assert.Null(LocalNotifications.GetLastNotificationIntent());
        Assert.Equal(new[] { 4 }, LocalNotifications.Pending.Select(p => p.Id));
    }

    [Fact]
    public void Warming_the_reminders_json_on_a_worker_leaves_the_file_and_the_list_as_they_were()
    {
        var dir = Directory.CreateTempSubdirectory("glyph-rem").FullName;
        PlatformFiles.SaveDir = dir;
        GameClock.Source = () => new DateTime(2026, 12, 23, 20, 0, 0);
        Controller().Send();
        var path = Path.Combine(dir, LocalNotifications.FileName);
        var written = File.ReadAllText(path);
        // A new start: the warm-up runs before the game has read the file, as on the splash's worker.
        AppRun.Reset();
        PlatformFiles.SaveDir = dir;
        GameClock.Source = () => new DateTime(2026, 12, 23, 21, 0, 0);
        var worker = new Thread(LocalNotifications.WarmUpJson);
        worker.Start();
        // Wait for the worker, so the file is compared after the warm-up has ended.
        worker.Join();
        Assert.Equal(written, File.ReadAllText(path));
        Assert.Equal(new[] { LocalNotifications.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // The game's own first read still finds every reminder, and its next write keeps them.
        Assert.Equal(new[] { 2, 3, 4 }, LocalNotifications.Pending.Select(p => p.Id));
        NotificationControllerAndroid.Initialize();
        Assert.Equal(written, File.ReadAllText(path));
    }

    /// <summary>
    /// The first line is exactly 44 characters, so the limit itself is allowed. A word longer than
    /// the width, such as the 21 letters against 10, stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("Glyphmoor collected a lot of rewards waiting for you to claim, master. Get them now!", 44,
        "Glyphmoor collected a lot of rewards waiting\nfor you to claim, master. Get them now!")]
    [InlineData("short", 44, "short")]
    [InlineData("averyveryverylongword next", 10, "averyveryverylongword\nnext")]
    public void Banner_text_breaks_at_spaces_within_the_line_length(string text, int width, string expected)
        => Assert.Equal(expected, ReminderBanner.Wrap(text, width));

    [Fact]
    public void Messaging_start_up_raises_initialized_only_when_dependencies_resolve()
    {
        Log.Capture = true;
        // The services must be in place before Instance is read, because that first read starts
        // the dependency check.
        PlatformServices.Use(new PlatformServices { Messaging = new MessagingReporting(DependencyStatus.UnavilableMissing) });
        var remote = FireBaseRemote.Instance;
        for (int i = 0; i < 3; i++) World.Tick(0.016f);
        Assert.False(FireBaseRemote.initialized);
        Assert.False(Notification.IsInitialized);
        Assert.Contains(Log.Captured, l => l.level == Log.Level.Error && l.text.Contains("UnavilableMissing"));

        // The reset also brings back the default services, whose check succeeds, and clears the
        // initialized flags for the second half.
        AppRun.Reset();
        var ok = FireBaseRemote.Instance;
        Assert.False(FireBaseRemote.initialized); // the check finishes on a later frame
        for (int i = 0; i < 3; i++) World.Tick(0.016f);
        Assert.True(FireBaseRemote.initialized);
        Assert.True(Notification.IsInitialized);
        Assert.Equal(DependencyStatus.Available, ok.dependencyStatus);
    }
}

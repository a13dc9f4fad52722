/*
 * Initialize works out the current language code and hour offset, hooks the push service and
 * compares the pair with the one kept in Prefs. If nothing is stored or the pair is unchanged it
 * subscribes at once; otherwise it leaves the two old topics, and CheckUnsubscribeOk joins the new
 * ones after both have been left. Every push request passes through Continue, which turns the
 * finished task into a success flag and an error text. OnTokenReceived and OnMessageReceived are
 * read when an event arrives, so they can be replaced at any time.
 */
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace TolvaSDK.Korvex;

/// <summary>
/// Puts the device on the push topics for its language ("all-en") and its language with the whole-hour
/// offset ("all-en7", "all-en-3"), remembers the pair last subscribed, and leaves the old topics when the
/// language or offset changed.
/// </summary>
public static class Notification
{
    /// <summary>
    /// Renaming either key would lose the stored pair, and a device would then join new topics
    /// without leaving its old ones.
    /// </summary>
    public const string LanguageKey = "Notification.LanguageCode";
    public const string TimeZoneKey = "Notification.TimeZoneHours";

    public static bool IsInitialized { get; private set; }
    public static float InitTime { get; private set; }
    public static bool IsDebug { get; set; }
    public static string? Token { get; private set; }
    public static string LanguageCode { get; private set; } = "en";
    public static int TimeZoneHours { get; private set; }
    public static Action<string>? OnTokenReceived { get; set; }
    public static Action<IReadOnlyDictionary<string, string>>? OnMessageReceived { get; set; }

    /// <summary>
    /// Successful leaves so far in the current change of topics; goes back to 0 at the second.
    /// </summary>
    private static int unsubscribeOkCount;

    private static readonly Dictionary<SystemLanguage, string> SupportedLanguages = new()
    {
        [SystemLanguage.English] = "en", [SystemLanguage.German] = "de",
        [SystemLanguage.Russian] = "ru", [SystemLanguage.Portuguese] = "pt",
        [SystemLanguage.Korean] = "ko", [SystemLanguage.Italian] = "it",
        [SystemLanguage.Japanese] = "ja", [SystemLanguage.Indonesian] = "id",
        [SystemLanguage.Chinese] = "zh", [SystemLanguage.Turkish] = "tr",
        [SystemLanguage.Spanish] = "es", [SystemLanguage.Vietnamese] = "vi",
        [SystemLanguage.Thai] = "th", [SystemLanguage.French] = "fr",
    };

    /// <summary>
    /// Resets only the state in memory; the subscribed pair stays in Prefs.
    /// </summary>
    static Notification() => AppRun.OnReset(() =>
    {
        IsInitialized = false; InitTime = 0; IsDebug = false; Token = null; LanguageCode = "en"; TimeZoneHours = 0;
        OnTokenReceived = null; OnMessageReceived = null; unsubscribeOkCount = 0;
    });

    public static string SubscribedLanguageCode
    {
        // Empty means that no pair has been stored yet, which Initialize treats as a first run.
        get => Prefs.GetString(LanguageKey, "");
        private set => Prefs.SetString(LanguageKey, value);
    }

    public static int SubscribedTimeZoneHours
    {
        // The default is a value no zone can have, since 0 is a real offset.
        get => Prefs.GetInt(TimeZoneKey, int.MinValue);
        private set => Prefs.SetInt(TimeZoneKey, value);
    }

    /// <summary>Whole hours of a zone's offset from UTC now, truncated toward zero (daylight saving included).</summary>
    public static int HoursOffset(TimeZoneInfo zone, DateTime utcNow) => zone.GetUtcOffset(utcNow).Hours;

    public static void Initialize(SystemLanguage language, TimeZoneInfo? timeZone)
    {
        if (IsInitialized) return;
        if (language == SystemLanguage.Unknown) language = DeviceInfo.Language();
        // A language missing from the table, Unknown included, falls back to "en".
        LanguageCode = SupportedLanguages.TryGetValue(language, out var code) ? code : "en";
        var zone = timeZone ?? DeviceInfo.Zone();
        // A zone at +05:30 gives 5 and one at -03:30 gives -3, so with "en" the topics end in
        // "all-en5" and "all-en-3".
        TimeZoneHours = HoursOffset(zone, GameClock.UtcNow());

        // IsDebug counts only at this moment; turning it on after Initialize does not hook
        // messages.
        if (IsDebug) PushService.MessageReceived += OnMessageReceivedHandler;
        PushService.TokenReceived += OnTokenReceivedHandler;
        // The answer is not awaited and its outcome is ignored, so the topics are handled whether
        // or not permission is given.
        Continue(PushService.RequestPermissionAsync(), (_, _) => { }, "RequestPermissionAsync");

        var stored = SubscribedLanguageCode;
        // An unchanged pair is subscribed again on each start, which also retries a subscription
        // that failed earlier.
        if (stored == "" || (stored == LanguageCode && SubscribedTimeZoneHours == TimeZoneHours))
        {
            SubscribeNew();
        }
        else
        {
            // With "en" and 7 stored and an offset of 8 now, this leaves "all-en" and "all-en7".
            // "all-en" is also among the new topics, so joining has to wait for both leaves or a
            // late one could undo it.
            UnsubscribeAsync("all-" + stored, CheckUnsubscribeOk);
            UnsubscribeAsync("all-" + stored + SubscribedTimeZoneHours, CheckUnsubscribeOk);
        }
        IsInitialized = true;
        InitTime = GameTime.unscaledTime;
    }

    /// <summary>
    /// The only place that stores the pair. After a change it runs once both leaves have succeeded,
    /// so until then the old pair stays stored and the next start tries to leave it again.
    /// </summary>
    private static void SubscribeNew()
    {
        SubscribedLanguageCode = LanguageCode;
        SubscribedTimeZoneHours = TimeZoneHours;
        SubscribeAsync("all-" + LanguageCode, null);
        SubscribeAsync("all-" + LanguageCode + TimeZoneHours, null);
    }

    private static void CheckUnsubscribeOk(bool complete, string? error)
    {
        if (!complete) return;
        // Takes the count before adding one: 0 at the first success, 1 at the second. A failed
        // leave returned above and is not counted.
        int before = unsubscribeOkCount++;
        if (before == 1)
        {
            unsubscribeOkCount = 0;
            // Both old topics are left: join the new pair, whatever the mode, so a player whose language
            // or zone changed is reachable again.
            SubscribeNew();
        }
    }

    public static void SubscribeAsync(string topic, Action<bool, string?>? onFinish)
        => Continue(PushService.SubscribeAsync(topic), onFinish, "SubscribeAsync");

    public static void UnsubscribeAsync(string topic, Action<bool, string?>? onFinish)
        => Continue(PushService.UnsubscribeAsync(topic), onFinish, "UnsubscribeAsync");

    /// <summary>
    /// For a task that is already finished the callback runs before this returns.
    /// </summary>
    private static void Continue(Task task, Action<bool, string?>? onFinish, string operation)
    {
        // The stand-in finishes its tasks on the main thread; a real one would need marshalling back.
        if (task.IsCompleted) ActiveFinishEvent(onFinish, task, operation);
        else task.ContinueWith(t => ActiveFinishEvent(onFinish, t, operation), TaskContinuationOptions.ExecuteSynchronously);
    }

    public static void ActiveFinishEvent(Action<bool, string?>? onFinish, Task task, string operation)
    {
        bool complete;
        string? error = null;
        // Cancellation and faults are tested first because IsCompleted is true for them as well.
        if (task.IsCanceled)
        {
            complete = false;
            error = operation + " canceled";
        }
        else if (task.IsFaulted)
        {
            complete = false;
            var sb = new System.Text.StringBuilder(operation + " encounted an error");
            // Flatten unpacks nested aggregates, so each underlying error is listed, with its code
            // in front when it is a PushException.
            foreach (var e in task.Exception!.Flatten().InnerExceptions)
            {
                if (e is PushException pe) sb.Append("Error.").Append(pe.ErrorCode).Append(": ");
                sb.Append(e.ToString());
            }
            error = sb.ToString();
        }
        else complete = task.IsCompleted;
        onFinish?.Invoke(complete, error);
    }

    private static void OnTokenReceivedHandler(string token)
    {
        // Stored before the callback, so a listener that reads Token already sees the new value.
        Token = token;
        OnTokenReceived?.Invoke(Token);
    }

    private static void OnMessageReceivedHandler(IReadOnlyDictionary<string, string> message) => OnMessageReceived?.Invoke(message);
}

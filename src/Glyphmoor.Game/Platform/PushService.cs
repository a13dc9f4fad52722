using System.Text.Json;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

public enum PushErrorCode { Unknown = 0, InvalidArgument = 1, Unavailable = 2, QuotaExceeded = 3, PermissionDenied = 4 }

/// <summary>An error of the push service itself, carrying its code.</summary>
public sealed class PushException : Exception
{
    public PushErrorCode ErrorCode { get; }
    public PushException(PushErrorCode code, string message) : base(message) { ErrorCode = code; }
}

public enum PushOutcome { Complete, Cancel, Fault }

/// <summary>
/// Our desktop stand-in for the push-messaging service: topic subscriptions kept in a file in the save
/// folder, a registration token, and requests that finish on a later frame. Tests choose each request's
/// outcome with <see cref="Outcome"/> and raise token/message events directly.
/// </summary>
public static class PushService
{
    public const string FileName = "push_topics.json";

    private static readonly SortedSet<string> topics = new(StringComparer.Ordinal);
    private static bool loaded;

    public static event Action<string>? TokenReceived;
    public static event Action<IReadOnlyDictionary<string, string>>? MessageReceived;

    /// <summary>Decides how each request ends: (operation, topic) → outcome, and the errors of a fault.</summary>
    public static Func<string, string, (PushOutcome outcome, Exception[] errors)> Outcome { get; set; } = DefaultOutcome;

    /// <summary>Every request made this run: (operation, topic).</summary>
    public static readonly List<(string op, string topic)> Requests = new();

    static PushService() => AppRun.OnReset(() =>
    {
        topics.Clear(); loaded = false; TokenReceived = null; MessageReceived = null; Outcome = DefaultOutcome; Requests.Clear();
    });

    private static (PushOutcome, Exception[]) DefaultOutcome(string op, string topic) => (PushOutcome.Complete, Array.Empty<Exception>());

    public static IReadOnlyCollection<string> Topics { get { Load(); return topics; } }

    public static Task SubscribeAsync(string topic) => Request("subscribe", topic, () => topics.Add(topic));
    public static Task UnsubscribeAsync(string topic) => Request("unsubscribe", topic, () => topics.Remove(topic));
    public static Task RequestPermissionAsync() => Request("permission", "", () => { });

    /// <summary>Issues a token on a later frame, as the service does after start-up.</summary>
    public static void IssueToken(string token) => MainThread.Post(() => TokenReceived?.Invoke(token));
    public static void RaiseToken(string token) => TokenReceived?.Invoke(token);
    public static void RaiseMessage(IReadOnlyDictionary<string, string> data) => MessageReceived?.Invoke(data);

    private static Task Request(string op, string topic, Action apply)
    {
        Load();
        Requests.Add((op, topic));
        var tcs = new TaskCompletionSource(TaskCreationOptions.None);
        var (outcome, errors) = Outcome(op, topic);
        MainThread.Post(() =>
        {
            switch (outcome)
            {
                case PushOutcome.Cancel: tcs.SetCanceled(); break;
                case PushOutcome.Fault: tcs.SetException(errors.Length == 0 ? new[] { new PushException(PushErrorCode.Unknown, "request failed") } : errors); break;
                default:
                    apply();
                    Save();
                    tcs.SetResult();
                    break;
            }
        });
        return tcs.Task;
    }

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        var path = PlatformFiles.PathOf(FileName);
        if (path == null || !File.Exists(path)) return;
        try
        {
            var list = JsonSerializer.Deserialize(File.ReadAllText(path), GameJson.Strings) ?? Array.Empty<string>();
            foreach (var t in list) if (!string.IsNullOrWhiteSpace(t)) topics.Add(t);
        }
        catch (Exception e)
        {
            Log.Error($"push topics file unreadable, starting with none: {e.Message}");
        }
    }

    private static void Save()
    {
        var path = PlatformFiles.PathOf(FileName);
        if (path == null) return;
        try { PlatformFiles.WriteAtomic(path, JsonSerializer.Serialize(topics.ToArray(), GameJson.Strings)); }
        catch (Exception e) { Log.Error($"push topics not saved: {e.Message}"); }
    }
}

/// <summary>The service's check that its platform dependencies are usable.</summary>
public enum DependencyStatus { Available = 0, UnavilableDisabled = 1, UnavailableInvalid = 2, UnavilableMissing = 3, UnavailablePermission = 4, UnavailableUpdaterequired = 5, UnavailableUpdating = 6, UnavailableOther = 7 }

public static class MessagingDependencies
{
    /// <summary>Finishes on a later frame, like the real check.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var tcs = new TaskCompletionSource<DependencyStatus>();
        var r = PlatformServices.Current.Messaging.CheckDependencies();
        MainThread.Post(() => tcs.SetResult(r));
        return tcs.Task;
    }
}

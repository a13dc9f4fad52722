namespace Glyphmoor.Game;

/// <summary>Where an outside service's events go: the event log on the desktop, a fake in tests.</summary>
public interface IEventService
{
    /// <summary>Takes one event (its parameters as a JSON object); may throw, as a broken client library would.</summary>
    void Send(string name, string parametersJson);
}

/// <summary>The system's runtime permissions: asked for by name, granted or refused.</summary>
public interface IPermissionService
{
    /// <summary>Asks for the permission; true when it is granted.</summary>
    bool Request(string permission);
}

/// <summary>The push-messaging service's check that its platform dependencies are usable.</summary>
public interface IMessagingPlatform
{
    DependencyStatus CheckDependencies();
}

/// <summary>
/// The outside services the game reaches, handed to the host (<see cref="GameHostOptions.Services"/>): the
/// app-analytics and attribution services, the permission service, the push-messaging platform, the
/// desktop's notification area and the ad network. Each defaults to this machine's stand-in; tests hand
/// over fakes that fail on cue.
/// </summary>
public sealed class PlatformServices
{
    public IEventService Analytics { get; init; } = new EventLogService(AppAnalytics.SinkName);
    public IEventService Attribution { get; init; } = new EventLogService(AttributionSdk.SinkName);
    public IPermissionService Permissions { get; init; } = new GrantingPermissions();
    public IMessagingPlatform Messaging { get; init; } = new AvailableMessaging();
    public ISystemNotifier Notifier { get; init; } = NoSystemNotifier.Instance;
    /// <summary>
    /// Brings up the run's ad network, or returns it once it is up: called on every use, so it must hand back
    /// the same network until the run is reset. The house network by default.
    /// </summary>
    public Func<IAdNetwork> AdNetwork { get; init; } = () => HouseAdNetwork.Instance;

    /// <summary>The run's ad network (brought up on first use).</summary>
    public static IAdNetwork Ads => Current.AdNetwork();

    /// <summary>The services of the run; the machine's stand-ins until a host hands over its own.</summary>
    public static PlatformServices Current { get; private set; } = new();

    static PlatformServices() => AppRun.OnReset(() => Current = new PlatformServices());

    /// <summary>Hands the run its services (the host does, after the run's reset).</summary>
    public static void Use(PlatformServices services) => Current = services;
}

/// <summary>The desktop's stand-in for an event service: every event goes to the event log under its sink.</summary>
public sealed class EventLogService : IEventService
{
    private readonly string sink;
    public EventLogService(string sink) => this.sink = sink;
    public void Send(string name, string parametersJson) => EventLog.Append(sink, name, parametersJson);
}

/// <summary>On the desktop a permission asked for is granted at once.</summary>
public sealed class GrantingPermissions : IPermissionService
{
    public bool Request(string permission) => true;
}

/// <summary>On the desktop the messaging stand-in has everything it needs.</summary>
public sealed class AvailableMessaging : IMessagingPlatform
{
    public DependencyStatus CheckDependencies() => DependencyStatus.Available;
}

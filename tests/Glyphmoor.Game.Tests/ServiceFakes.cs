using Glyphmoor.Game;

namespace Glyphmoor.Game.Tests;

/// <summary>An event service that passes events on to the event log until told to fail the next ones.</summary>
internal sealed class FlakyEvents : IEventService
{
    private readonly EventLogService log;
    private readonly string failure;
    public int FailNext;
    public FlakyEvents(string sink, string failure) { log = new EventLogService(sink); this.failure = failure; }

    public void Send(string name, string parametersJson)
    {
        if (FailNext > 0) { FailNext--; throw new InvalidOperationException(failure); }
        log.Send(name, parametersJson);
    }
}

/// <summary>A permission service that refuses every request, recording what was asked.</summary>
internal sealed class RefusingPermissions : IPermissionService
{
    public readonly List<string> Asked = new();
    public bool Request(string permission) { Asked.Add(permission); return false; }
}

/// <summary>A messaging platform whose dependency check reports a chosen status.</summary>
internal sealed class MessagingReporting : IMessagingPlatform
{
    private readonly DependencyStatus status;
    public MessagingReporting(DependencyStatus status) => this.status = status;
    public DependencyStatus CheckDependencies() => status;
}

namespace Glyphmoor.Engine;

/// <summary>
/// The writes of one player action, committed together when the outermost scope ends (see
/// <see cref="IKeyValueStore.BeginAction"/>). Disposing twice is harmless.
/// </summary>
public sealed class ActionScope : IDisposable
{
    private Action? end;

    public ActionScope(Action? end) => this.end = end;

    /// <summary>A scope that groups nothing, for stores whose every write is already final.</summary>
    public static ActionScope None => new(null);

    public void Dispose()
    {
        var e = end;
        end = null;
        e?.Invoke();
    }
}

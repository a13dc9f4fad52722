namespace Glyphmoor.Game;

public enum EventKey
{
    AssignPlayer = 0,
    CheckpointEndgame = 1,
    Endgame = 2,
    LoadScene = 3,
    LoadLevel = 4,
}

/// <summary>Marks an instance method as a listener of a bus key; a method may carry several.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class EventAttribute : Attribute
{
    public EventKey key;
    public EventAttribute() { key = EventKey.AssignPlayer; }
    public EventAttribute(EventKey key) { this.key = key; }
}

/// <summary>Read by the popup loader to choose the long-lived UI root.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ContDestroyOnloadAttribute : Attribute
{
    public bool isTrue;
    public ContDestroyOnloadAttribute() { isTrue = false; }
    public ContDestroyOnloadAttribute(bool isTrue) { this.isTrue = isTrue; }
}

/// <summary>Base of bus payload records; the key comes from the event attribute on the concrete class.</summary>
public abstract class EventData
{
    public EventKey message;

    protected EventData()
    {
        var attr = (EventAttribute?)Attribute.GetCustomAttribute(GetType(), typeof(EventAttribute), true)
            ?? throw new InvalidOperationException($"{GetType().Name} needs an [Event] attribute to be built");
        message = attr.key;
    }
}

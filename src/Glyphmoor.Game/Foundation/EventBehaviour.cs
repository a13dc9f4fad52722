using System.Runtime.CompilerServices;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>A scene component whose [Event] methods are on the bus while it is active.</summary>
public abstract class EventBehaviour : Behaviour
{
    // Made on scene loads, not in frames: compiled once, quickly (see SceneManager.LoadScene).
    [MethodImpl(MethodImplOptions.NoOptimization)]
    protected EventBehaviour() { }

    protected override void OnEnable()
    {
        foreach (var (key, m) in EventManager.DeclaredPairs(GetType())) EventManager.Instance.Listen(key, this, m);
    }

    protected override void OnDisable()
    {
        foreach (var (key, m) in EventManager.DeclaredPairs(GetType())) EventManager.Instance.Remove(key, this, m);
    }
}

/// <summary>A plain object whose [Event] methods are on the bus for its lifetime.</summary>
public abstract class EventClass<T> where T : class
{
    private readonly bool registered;

    protected EventClass() : this(false) { }

    /// <summary>The bus itself derives from here and must not register into itself while it is being built.</summary>
    protected EventClass(bool skipRegistration)
    {
        if (skipRegistration) return;
        foreach (var (key, m) in EventManager.DeclaredPairs(GetType())) EventManager.Instance.Listen(key, this, m);
        registered = true;
    }

    ~EventClass()
    {
        if (!registered) return;
        try
        {
            var bus = EventManager.CurrentOrNull;
            if (bus == null) return;
            foreach (var (key, m) in EventManager.DeclaredPairs(GetType())) bus.Remove(key, this, m);
        }
        catch { /* a finaliser must never throw */ }
    }
}

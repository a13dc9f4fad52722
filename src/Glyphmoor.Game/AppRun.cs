using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// The statics that live for one run of the app, and their one reset. Every class with run-long static
/// state registers a reset from its static constructor (<c>static X() => AppRun.OnReset(() => ...)</c>):
/// a class never touched still holds its start values, and a touched one has registered, so a test or a
/// second headless run starts exactly like a fresh launch.
/// </summary>
public static class AppRun
{
    private static readonly List<Action> resets = new();

    /// <summary>Registers a reset of some static state; call it from a static constructor.</summary>
    public static void OnReset(Action reset) { lock (resets) resets.Add(reset); }

    /// <summary>Resets the engine and every game static to its start value.</summary>
    public static void Reset()
    {
        EngineRun.Reset();
        Action[] list;
        lock (resets) list = resets.ToArray();
        foreach (var r in list) r();
    }
}

namespace Glyphmoor.Engine;

/// <summary>
/// Wires the engine's subsystems into the frame loop and resets the whole engine for a fresh run.
/// </summary>
public static class EngineRun
{
    /// <summary>
    /// Set by runs that nothing draws (the autoplay bot, benchmarks): work whose only reader is the
    /// renderer is skipped — poses of clips that only move a model's looks, particles, and the game's
    /// own looks that ask for it (combat pop-ups, floating coin texts). Looks draw from
    /// <see cref="Rand.Fx"/>, never from the stream that decides the game, so leaving them out changes
    /// no outcome. A setting of the process, not of a run: a run reset leaves it as it is.
    /// </summary>
    public static bool Unseen { get; set; }

    /// <summary>Forgets every object and state and hooks the subsystems into <see cref="World.Tick"/>.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        World.Reset();
        RoutineScheduler.Reset();
        TweenRunner.Reset();
        Physics.Reset();
        UIInput.Reset();
        Pointer.Reset();
        Screen.Reset();
        Camera.ResetAll();
        Canvas.ResetAll();
        AudioListener.Reset();
        GameTime.Reset();
        Layers.Reset();
        // A fresh run starts with an empty record of lines: what an earlier run logged is not this one's.
        Log.ClearCaptured();

        World.InputStep += InputStep;
        World.TweenStep += TweenRunner.Step;
        World.PhysicsStep += Physics.Step;
    }

    private static void InputStep()
    {
        Pointer.Latch();
        // By index: a foreach over the read-only list interface boxes an enumerator every frame.
        var canvases = Canvas.Refreshing();
        for (int i = 0; i < canvases.Count; i++) canvases[i].Refresh();
        UIInput.Step();
        ColliderPointer.Step();
    }
}

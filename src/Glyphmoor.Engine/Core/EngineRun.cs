namespace Glyphmoor.Engine;

/// <summary>
/// Wires the engine's subsystems into the frame loop and resets the whole engine for a fresh run.
/// </summary>
public static class EngineRun
{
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

        World.InputStep += InputStep;
        World.TweenStep += TweenRunner.Step;
        World.PhysicsStep += Physics.Step;
    }

    private static void InputStep()
    {
        Pointer.Latch();
        foreach (var c in Canvas.All) c.Refresh();
        UIInput.Step();
        ColliderPointer.Step();
    }
}

using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>What a host hands the game from outside, applied between two steps of the world.</summary>
public enum GameInputKind : byte
{
    /// <summary>The pointer at <see cref="GameInput.X"/>, <see cref="GameInput.Y"/> (screen pixels, origin bottom-left), held or not.</summary>
    Pointer,
    /// <summary>The window's size in pixels (<see cref="GameInput.Width"/> × <see cref="GameInput.Height"/>).</summary>
    Screen,
    /// <summary>The back key (Esc): closes the topmost popup.</summary>
    Back,
    /// <summary>The app went to the background (<see cref="GameInput.Down"/>) or came back.</summary>
    Pause,
    /// <summary>The app quits.</summary>
    Quit,
    /// <summary>The wall clock, set to <see cref="GameInput.UtcTicks"/> with the zone's offset in minutes.</summary>
    Clock,
}

/// <summary>One input event; only the fields its kind names mean anything.</summary>
public readonly record struct GameInput(GameInputKind Kind, float X = 0, float Y = 0, bool Down = false,
    int Width = 0, int Height = 0, long UtcTicks = 0, int OffsetMinutes = 0)
{
    public static GameInput PointerAt(Vector2 screen, bool down) => new(GameInputKind.Pointer, screen.X, screen.Y, down);
    public static GameInput ScreenSize(int width, int height) => new(GameInputKind.Screen, Width: width, Height: height);
    public static GameInput ClockAt(DateTimeOffset t) => new(GameInputKind.Clock, UtcTicks: t.UtcTicks, OffsetMinutes: (int)t.Offset.TotalMinutes);
    public static readonly GameInput BackKey = new(GameInputKind.Back);
    public static readonly GameInput QuitApp = new(GameInputKind.Quit);
    public static GameInput PauseApp(bool paused) => new(GameInputKind.Pause, Down: paused);

    public DateTimeOffset ClockTime => new DateTimeOffset(UtcTicks, TimeSpan.Zero).ToOffset(TimeSpan.FromMinutes(OffsetMinutes));
}

/// <summary>Told every input event the moment it is applied, with the number of steps run before it.</summary>
public interface IInputSink
{
    void Applied(long step, in GameInput e);
}

/// <summary>
/// The world advanced in whole fixed steps of <see cref="GameHost.FixedStepSeconds"/>, whatever the frame
/// times: a host adds the real time of each drawn frame and the loop runs as many steps as the time
/// accumulated holds, at most <see cref="MaxStepsPerFrame"/> (after a stall the game runs slower for a
/// moment instead of jumping). Input waits in arrival order and is applied at step boundaries, before
/// the step that follows; a second press or a second release for the same step waits for the next one,
/// so no tap is lost however quick. The wall clock advances with the steps and is set again from the
/// machine's clock only when the two drift apart (a stall, the app in the background), each time as an
/// applied event, so a recording of the applied events replays the same game.
/// </summary>
public sealed class FixedStepLoop
{
    /// <summary>Steps run in one drawn frame at most: four at 60 steps a second keeps up down to 15 frames a second.</summary>
    public const int MaxStepsPerFrame = 4;
    /// <summary>The wall clock is set again when it is this far from the machine's.</summary>
    public static readonly TimeSpan ClockDrift = TimeSpan.FromSeconds(1);

    private readonly GameHost host;
    private readonly Queue<GameInput> pending = new();
    private double accumulator;
    private DateTimeOffset clockAnchor;
    private long clockAnchorStep;
    private bool fedDown;

    /// <summary>Whole steps run so far.</summary>
    public long Steps { get; private set; }
    /// <summary>Game-step seconds run so far (steps × step).</summary>
    public double SteppedSeconds => Steps * (double)host.FixedStep;
    /// <summary>How far the real time is into the next step, 0..1: for drawing what only looks between steps.</summary>
    public float Alpha => (float)Math.Clamp(accumulator / host.FixedStep, 0, 1);
    /// <summary>Where each applied event is told (a recording); none when null.</summary>
    public IInputSink? Sink { get; set; }
    /// <summary>What the back key does (the window host closes the topmost popup).</summary>
    public Action? Back { get; set; }
    /// <summary>The machine's clock the wall clock follows; null keeps the wall clock on the steps alone (a replay).</summary>
    public Func<DateTimeOffset>? SystemClock { get; set; }
    /// <summary>Called before each step, before its input is applied: a scripted or recorded source queues what is due.</summary>
    public Action? BeforeStep { get; set; }
    /// <summary>No step runs past this count (a replay ends where its recording does).</summary>
    public long StepLimit { get; set; } = long.MaxValue;
    /// <summary>Real time dropped because a frame held more than <see cref="MaxStepsPerFrame"/> steps.</summary>
    public double DroppedSeconds { get; private set; }

    /// <summary>
    /// A loop stepping <paramref name="host"/>, its wall clock starting at <paramref name="clockStart"/>;
    /// the host's <see cref="GameHostOptions.Clock"/> should be this loop's <see cref="Now"/>.
    /// </summary>
    public FixedStepLoop(GameHost host, DateTimeOffset clockStart)
    {
        this.host = host;
        clockAnchor = clockStart;
    }

    /// <summary>The wall clock: its last setting plus the steps run since.</summary>
    public DateTimeOffset Now() => clockAnchor + TimeSpan.FromTicks((long)Math.Round((Steps - clockAnchorStep) * (double)host.FixedStep * TimeSpan.TicksPerSecond));

    /// <summary>Queues an event; it is applied at the next step boundary it fits in.</summary>
    public void Enqueue(in GameInput e) => pending.Enqueue(e);

    public int Pending => pending.Count;

    /// <summary>Adds a frame's real time and runs the whole steps it completes; returns the steps run.</summary>
    public int Advance(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        accumulator += realSeconds;
        int steps = 0;
        while (accumulator >= host.FixedStep && steps < MaxStepsPerFrame && Steps < StepLimit)
        {
            accumulator -= host.FixedStep;
            RunStep();
            steps++;
        }
        if (accumulator >= host.FixedStep)
        {
            // A stall: the time the frame could not catch up on is let go.
            DroppedSeconds += accumulator - accumulator % host.FixedStep;
            accumulator %= host.FixedStep;
        }
        return steps;
    }

    /// <summary>One step: the wall clock checked, the input due applied, the world ticked once.</summary>
    public void RunStep()
    {
        FollowSystemClock();
        BeforeStep?.Invoke();
        ApplyPending(all: false);
        host.Step();
        Steps++;
    }

    /// <summary>
    /// Applies the waiting events now, between steps: those that fit before the next step, or with
    /// <paramref name="all"/> every one (when no step follows, as when the app quits).
    /// </summary>
    public void ApplyPending(bool all)
    {
        bool pressed = false, released = false;
        bool down = fedDown;
        while (pending.Count > 0)
        {
            var e = pending.Peek();
            if (e.Kind == GameInputKind.Pointer && !all)
            {
                // One press and one release per step: a second one of either waits for the next step.
                if (e.Down && !down) { if (pressed) break; pressed = true; }
                if (!e.Down && down) { if (released) break; released = true; }
                down = e.Down;
            }
            pending.Dequeue();
            Apply(e);
        }
    }

    /// <summary>Applies one event now and tells the sink.</summary>
    public void Apply(in GameInput e)
    {
        Sink?.Applied(Steps, e);
        switch (e.Kind)
        {
            case GameInputKind.Pointer:
                fedDown = e.Down;
                Pointer.Feed(new Vector2(e.X, e.Y), e.Down);
                break;
            case GameInputKind.Screen:
                Screen.width = Math.Max(1, e.Width);
                Screen.height = Math.Max(1, e.Height);
                break;
            case GameInputKind.Back: Back?.Invoke(); break;
            case GameInputKind.Pause: World.BroadcastPause(e.Down); break;
            case GameInputKind.Quit: World.BroadcastQuit(); break;
            case GameInputKind.Clock:
                clockAnchor = e.ClockTime;
                clockAnchorStep = Steps;
                break;
        }
    }

    private void FollowSystemClock()
    {
        if (SystemClock == null) return;
        var system = SystemClock();
        var drift = system - Now();
        if (drift.Duration() >= ClockDrift || system.Offset != clockAnchor.Offset) Apply(GameInput.ClockAt(system));
    }
}

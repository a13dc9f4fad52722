using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Host;

/// <summary>Plays an input script into the engine's pointer: each due event is fed on its own, in canvas units.</summary>
public sealed class ScriptedPointer
{
    private readonly InputScript script;
    private bool down;
    private Vector2 point;

    public ScriptedPointer(InputScript script) { this.script = script; }

    /// <param name="canvasToScreen">Canvas units to screen pixels (y up); the overlay canvas's scale.</param>
    /// <param name="feed">Where each state goes (screen pixels, held); straight into the engine's pointer when null.</param>
    public void Feed(double clock, Func<Vector2, Vector2> canvasToScreen, Action<Vector2, bool>? feed = null)
    {
        feed ??= Pointer.Feed;
        foreach (var e in script.Due(clock))
        {
            point = e.Point;
            down = e.Kind switch { InputKind.Down => true, InputKind.Up => false, _ => down };
            // The log's time stamp says when the press really happened, for a recording of the sound to be set against.
            if (e.Kind != InputKind.Move) Log.Debug(FormattableString.Invariant($"scripted {(down ? "press" : "release")} at {e.Time:0.000} s ({point.X:0}, {point.Y:0})"));
            // Fed one by one, a press and a release due in the same frame both count.
            feed(canvasToScreen(point), down);
        }
        feed(canvasToScreen(point), down);
    }
}

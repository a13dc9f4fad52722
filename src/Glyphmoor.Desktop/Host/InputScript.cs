using System.Globalization;
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Host;

public enum InputKind { Down, Move, Up, Key }

/// <summary>One timed input event: a pointer's, with its point in canvas units (1080 × 1920, origin bottom-left, y up), or a key's.</summary>
public readonly record struct InputEvent(double Time, InputKind Kind, Vector2 Point, GameKey Key = GameKey.None);

/// <summary>
/// Timed pointer events read from a text file (see <c>--help</c> for the format). A bad line is logged
/// with its number and skipped; the rest still plays.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputEvent> events;
    private int next;

    public IReadOnlyList<InputEvent> Events => events;

    public InputScript(IEnumerable<InputEvent> events)
    {
        this.events = events.OrderBy(e => e.Time).ToList();
    }

    public static InputScript Parse(string text)
    {
        var list = new List<InputEvent>();
        var lines = text.Split('\n');
        Vector2 last = default;
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var e = ParseLine(line, last, out var error);
            if (e == null) { Log.Error($"input script line {i + 1}: {error} ('{line}')"); continue; }
            list.Add(e.Value);
            last = e.Value.Point;
        }
        return new InputScript(list);
    }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    private static InputEvent? ParseLine(string line, Vector2 last, out string error)
    {
        error = "";
        var p = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (p.Length < 2 || !double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) || t < 0 || !double.IsFinite(t))
        {
            error = "expected 'SECONDS down|move|up [X Y]'";
            return null;
        }
        InputKind kind;
        switch (p[1].ToLowerInvariant())
        {
            case "down": kind = InputKind.Down; break;
            case "move": kind = InputKind.Move; break;
            case "up": kind = InputKind.Up; break;
            default: error = $"unknown event '{p[1]}'"; return null;
        }
        if (kind == InputKind.Up && p.Length == 2) return new InputEvent(t, kind, last);
        if (p.Length != 4
            || !float.TryParse(p[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(p[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            error = "expected two numbers X Y after the event";
            return null;
        }
        return new InputEvent(t, kind, new Vector2(x, y));
    }

    /// <summary>The events due by <paramref name="now"/> that have not been handed out yet, in order.</summary>
    public IEnumerable<InputEvent> Due(double now)
    {
        while (next < events.Count && events[next].Time <= now) yield return events[next++];
    }

    public bool Finished => next >= events.Count;
}

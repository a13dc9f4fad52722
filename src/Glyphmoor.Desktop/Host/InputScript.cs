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

    /// <summary>Longest line read; the rest of a longer one is skipped (a script line is some 30 characters).</summary>
    public const int MaxLineLength = 256;
    /// <summary>Bad lines reported one by one; past that, one line says how many more there were.</summary>
    public const int MaxReportedErrors = 20;
    /// <summary>Most events kept: an hour of dense input is well under this.</summary>
    public const int MaxEvents = 2_000_000;

    public static InputScript Parse(string text) => Parse(new StringReader(text));

    /// <summary>
    /// Reads the script line by line: never the whole file at once, never more than <see cref="MaxLineLength"/>
    /// characters of a line, and at most <see cref="MaxReportedErrors"/> error lines however bad the file is.
    /// </summary>
    public static InputScript Parse(TextReader reader)
    {
        var list = new List<InputEvent>();
        Vector2 last = default;
        int bad = 0, lineNo = 0;
        void Bad(string error, string line)
        {
            if (++bad <= MaxReportedErrors) Log.Error($"input script line {lineNo}: {error} ({LogText.Quote(line, 60)})");
        }
        // Only the line's start was kept, so only the start is shown (a count of the rest would be of the part kept).
        void TooLong(string line)
        {
            if (++bad <= MaxReportedErrors) Log.Error($"input script line {lineNo}: longer than {MaxLineLength} characters (it starts {LogText.Quote(line[..Math.Min(line.Length, 60)], 60)})");
        }
        var buffer = new System.Text.StringBuilder(MaxLineLength);
        while (ReadLine(reader, buffer, out bool cut))
        {
            lineNo++;
            var line = buffer.ToString().Trim();
            if (cut) { TooLong(line); continue; }
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var e = ParseLine(line, last, out var error);
            if (e == null) { Bad(error, line); continue; }
            if (list.Count == MaxEvents) { Log.Error($"input script: only the first {MaxEvents} events are played"); break; }
            list.Add(e.Value);
            last = e.Value.Point;
        }
        if (bad > MaxReportedErrors) Log.Error($"input script: {bad - MaxReportedErrors} more bad lines not reported ({bad} in all)");
        return new InputScript(list);
    }

    /// <summary>One line into <paramref name="line"/>, keeping at most <see cref="MaxLineLength"/> characters; false at the end.</summary>
    private static bool ReadLine(TextReader reader, System.Text.StringBuilder line, out bool cut)
    {
        line.Clear();
        cut = false;
        int c = reader.Read();
        if (c < 0) return false;
        for (; c >= 0 && c != '\n'; c = reader.Read())
        {
            if (line.Length < MaxLineLength) line.Append((char)c);
            else cut = true;
        }
        return true;
    }

    public static InputScript Load(string path)
    {
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 1 << 16);
        return Parse(reader);
    }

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

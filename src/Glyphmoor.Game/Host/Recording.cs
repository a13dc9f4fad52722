using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>One saved value: its key, its type ('i' integer, 'f' float, 's' text) and its value as text.</summary>
public readonly record struct SavedValue(string Key, char Type, string Value);

/// <summary>
/// Every value of a save store, in key order, with its type. The store does not say what type a key holds,
/// so each is read back with two different defaults: the type whose read gives the same answer both times
/// is the one stored.
/// </summary>
public static class StoreSnapshot
{
    public static List<SavedValue> Capture(IKeyValueStore store)
    {
        var list = new List<SavedValue>();
        foreach (var key in store.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            // Reads convert between types, so the type comes from the store where it can tell.
            switch (store.KindOf(key))
            {
                case StoredKind.Int: list.Add(new(key, 'i', store.GetInt(key).ToString(CultureInfo.InvariantCulture))); continue;
                case StoredKind.Float: list.Add(new(key, 'f', store.GetFloat(key).ToString("R", CultureInfo.InvariantCulture))); continue;
                case StoredKind.String: list.Add(new(key, 's', store.GetString(key))); continue;
            }
            string s = store.GetString(key, "\u0001");
            if (s == store.GetString(key, "\u0002")) { list.Add(new(key, 's', s)); continue; }
            int i = store.GetInt(key, 1);
            if (i == store.GetInt(key, 2)) { list.Add(new(key, 'i', i.ToString(CultureInfo.InvariantCulture))); continue; }
            float f = store.GetFloat(key, 1f);
            if (f.Equals(store.GetFloat(key, 2f))) list.Add(new(key, 'f', f.ToString("R", CultureInfo.InvariantCulture)));
        }
        return list;
    }

    /// <summary>Writes the values into a store (which should be empty).</summary>
    public static void Restore(IKeyValueStore store, IEnumerable<SavedValue> values)
    {
        foreach (var v in values)
        {
            switch (v.Type)
            {
                case 'i': store.SetInt(v.Key, int.Parse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture)); break;
                case 'f': store.SetFloat(v.Key, float.Parse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture)); break;
                default: store.SetString(v.Key, v.Value); break;
            }
        }
    }

    /// <summary>One line a value, for comparing two saves byte for byte.</summary>
    public static string Text(IEnumerable<SavedValue> values)
        => string.Concat(values.Select(v => $"{v.Key} {v.Type} {v.Value}\n"));
}

/// <summary>
/// A game as played: what it started from (build, content tables, seed, screen, clock, language, zone, the
/// whole save) and every input applied, with the number of steps run before it. Replaying it on the same
/// build and tables plays the same game, step for step. Read from outside files, so
/// <see cref="Parse"/> takes nothing on trust: sizes are bounded and every fault is a clear message.
/// </summary>
public sealed class Recording
{
    public const string Magic = "glyphmoor-recording 1";
    /// <summary>Largest recording read, and the size at which a game stops recording.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;
    private const int MaxLine = 1 << 20;
    private const int MaxSavedValues = 10_000;
    /// <summary>Two days of play: a replay of more would run for minutes headless, and no recording under the size limit holds more input.</summary>
    public const long MaxSteps = (long)(48 * 3600 / GameHost.FixedStepSeconds);

    public string Version { get; init; } = "";
    public string Tables { get; init; } = "";
    public int Seed { get; init; }
    public float Step { get; init; } = GameHost.FixedStepSeconds;
    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
    public DateTimeOffset ClockStart { get; init; }
    public SystemLanguage Language { get; init; } = SystemLanguage.English;
    public string ZoneId { get; init; } = "UTC";
    public List<SavedValue> Save { get; init; } = new();
    public List<(long step, GameInput e)> Events { get; init; } = new();
    /// <summary>Steps the game ran (the last count written down, if it was cut short).</summary>
    public long Steps { get; set; }
    /// <summary>False when the recording has no end line: the game stopped without closing it (a crash, a kill) or it was cut at its size limit.</summary>
    public bool Complete { get; set; }

    /// <summary>This build's version text, as recordings carry it.</summary>
    public static string BuildVersion()
    {
        var (version, commit) = AppVersion.Parts();
        return commit.Length == 0 ? version : version + "+" + commit;
    }

    /// <summary>A hash of the content tables the game plays with (unit stats, levels, settings), as read now.</summary>
    public static string TablesHash()
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var path in new[] { Path.Combine(ContentTables.Folder, ContentTables.StatsFile), Path.Combine(ContentTables.Folder, ContentTables.LevelsFile), GameSettings.DefaultPath })
        {
            sha.AppendData(Encoding.UTF8.GetBytes(Path.GetFileName(path) + "\n"));
            try { sha.AppendData(File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sha.AppendData("missing"u8); }
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>Why this recording cannot be replayed by this build with these tables; null when it can.</summary>
    public string? RefusalReason(string version, string tables)
    {
        if (Version != version) return $"the recording was made by build {Version}, this is {version}: it replays only on the build that made it";
        if (Tables != tables) return "the recording was made with other content tables (unit stats, levels or settings): it replays only with the tables it was played on";
        if (Step != GameHost.FixedStepSeconds) return $"the recording steps by {Step.ToString("R", CultureInfo.InvariantCulture)} s, this build by {GameHost.FixedStepSeconds.ToString("R", CultureInfo.InvariantCulture)} s";
        return null;
    }

    /// <summary>
    /// The file for a new game's recording in <paramref name="dir"/> (named by its start, so names sort by
    /// age), after deleting the oldest so that with it at most <paramref name="keep"/> remain. A folder that
    /// cannot be cleared is reported and left as it is.
    /// </summary>
    public static string NewRunPath(string dir, DateTime now, int keep)
    {
        const string prefix = "run-";
        var path = Path.Combine(dir, $"{prefix}{now:yyyyMMdd-HHmmss-fff}{SavePaths.RecordingExtension}");
        try
        {
            Directory.CreateDirectory(dir);
            var old = Directory.GetFiles(dir, prefix + "*" + SavePaths.RecordingExtension)
                .OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal).Skip(Math.Max(0, keep - 1));
            foreach (var f in old) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"old recordings in {dir} could not be cleared: {e.Message}");
        }
        return path;
    }

    // ---- writing ----

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>The header: everything up to the first event.</summary>
    public string HeaderText()
    {
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append("version ").Append(B64(Version)).Append('\n');
        sb.Append("tables ").Append(Tables).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("step ").Append(F(Step)).Append('\n');
        sb.Append("screen ").Append(ScreenWidth.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(ScreenHeight.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("clock ").Append(ClockStart.UtcTicks.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(((int)ClockStart.Offset.TotalMinutes).ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("language ").Append(Language.ToString()).Append('\n');
        sb.Append("zone ").Append(B64(ZoneId)).Append('\n');
        sb.Append("save ").Append(Save.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var v in Save) sb.Append("v ").Append(B64(v.Key)).Append(' ').Append(v.Type).Append(' ').Append(B64(v.Value)).Append('\n');
        sb.Append("events\n");
        return sb.ToString();
    }

    public static string EventLine(long step, in GameInput e)
    {
        var s = step.ToString(CultureInfo.InvariantCulture);
        return e.Kind switch
        {
            GameInputKind.Pointer => $"{s} p {F(e.X)} {F(e.Y)} {(e.Down ? 1 : 0)}\n",
            GameInputKind.Screen => $"{s} screen {e.Width.ToString(CultureInfo.InvariantCulture)} {e.Height.ToString(CultureInfo.InvariantCulture)}\n",
            GameInputKind.Back => $"{s} back\n",
            GameInputKind.Pause => $"{s} pause {(e.Down ? 1 : 0)}\n",
            GameInputKind.Quit => $"{s} quit\n",
            GameInputKind.Clock => $"{s} clock {e.UtcTicks.ToString(CultureInfo.InvariantCulture)} {e.OffsetMinutes.ToString(CultureInfo.InvariantCulture)}\n",
            _ => "",
        };
    }

    public string ToText()
    {
        var sb = new StringBuilder(HeaderText());
        foreach (var (step, e) in Events) sb.Append(EventLine(step, e));
        sb.Append("end ").Append(Steps.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    // ---- reading ----

    /// <summary>Reads a recording file; a missing, oversized or malformed file is an <see cref="InvalidDataException"/> or IO error with the reason.</summary>
    public static Recording Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException($"no recording at {path}");
        if (info.Length > MaxBytes) throw new InvalidDataException($"{path} is {info.Length / 1024 / 1024} MB; a recording is at most {MaxBytes / 1024 / 1024} MB");
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: false);
        return Parse(reader, path);
    }

    public static Recording Parse(string text, string source = "recording") => Parse(new StringReader(text), source);

    public static Recording Parse(TextReader reader, string source)
    {
        int lineNo = 0;
        string? Next()
        {
            var line = reader.ReadLine();
            if (line != null)
            {
                lineNo++;
                if (line.Length > MaxLine) throw Bad("the line is too long");
            }
            return line;
        }
        InvalidDataException Bad(string why) => new($"{source}, line {lineNo}: {why}");
        string[] Field(string name, int values)
        {
            var line = Next() ?? throw Bad($"the file ends before '{name}'");
            var parts = line.Split(' ');
            if (parts[0] != name || parts.Length != values + 1) throw Bad($"expected '{name}' and {values} value(s)");
            return parts;
        }
        long Long(string s) => long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad($"'{Clip(s)}' is not a whole number");
        int Int(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : throw Bad($"'{Clip(s)}' is not a whole number");
        float Float(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : throw Bad($"'{Clip(s)}' is not a number");
        string Text(string s)
        {
            try { return Encoding.UTF8.GetString(Convert.FromBase64String(s)); }
            catch (FormatException) { throw Bad("a text value is not base64"); }
        }

        if (Next() != Magic) throw Bad("not a Glyphmoor recording (its first line is not '" + Magic + "')");
        var version = Text(Field("version", 1)[1]);
        var tables = Field("tables", 1)[1];
        int seed = Int(Field("seed", 1)[1]);
        float step = Float(Field("step", 1)[1]);
        var screen = Field("screen", 2);
        int w = Int(screen[1]), h = Int(screen[2]);
        if (w < 1 || h < 1 || w > 16384 || h > 16384) throw Bad($"screen size {w}x{h} is out of range");
        var clock = Field("clock", 2);
        var clockStart = ClockOf(Long(clock[1]), Int(clock[2])) ?? throw Bad("the clock is out of range");
        var language = Enum.TryParse<SystemLanguage>(Field("language", 1)[1], out var lang) && Enum.IsDefined(lang) ? lang : throw Bad("unknown language");
        var zone = Text(Field("zone", 1)[1]);
        int count = Int(Field("save", 1)[1]);
        if (count < 0 || count > MaxSavedValues) throw Bad($"{count} saved values (at most {MaxSavedValues})");
        var save = new List<SavedValue>(count);
        for (int i = 0; i < count; i++)
        {
            var v = Field("v", 3);
            char type = v[2].Length == 1 && v[2][0] is 'i' or 'f' or 's' ? v[2][0] : throw Bad("a saved value's type is not i, f or s");
            var value = Text(v[3]);
            if (type == 'i') Int(value);
            if (type == 'f') Float(value);
            save.Add(new SavedValue(Text(v[1]), type, value));
        }
        if (Next() != "events") throw Bad("expected 'events'");

        var rec = new Recording
        {
            Version = version, Tables = tables, Seed = seed, Step = step, ScreenWidth = w, ScreenHeight = h,
            ClockStart = clockStart, Language = language, ZoneId = zone, Save = save,
        };
        long last = 0;
        string? line;
        while ((line = Next()) != null)
        {
            if (line.Length == 0) continue;
            var p = line.Split(' ');
            if (p[0] == "end" && p.Length == 2)
            {
                long end = Long(p[1]);
                if (end < 0 || end > MaxSteps) throw Bad($"{end} steps is out of range (at most {MaxSteps}, two days of play)");
                rec.Steps = Math.Max(last, end);
                rec.Complete = true;
                break;
            }
            long at = Long(p[0]);
            if (at < last) throw Bad("the steps go backwards");
            if (at > MaxSteps) throw Bad($"step {at} is out of range (at most {MaxSteps}, two days of play)");
            last = at;
            if (p.Length < 2) throw Bad("an event without a kind");
            GameInput? e = (p[1], p.Length) switch
            {
                ("p", 5) => new GameInput(GameInputKind.Pointer, Float(p[2]), Float(p[3]), p[4] == "1"),
                ("screen", 4) => GameInput.ScreenSize(Int(p[2]), Int(p[3])),
                ("back", 2) => GameInput.BackKey,
                ("pause", 3) => GameInput.PauseApp(p[2] == "1"),
                ("quit", 2) => GameInput.QuitApp,
                ("clock", 4) => ClockOf(Long(p[2]), Int(p[3])) is { } t ? GameInput.ClockAt(t) : throw Bad("the clock is out of range"),
                // A step count written down while playing: the game ran this far.
                ("t", 2) => null,
                _ => throw Bad($"unknown event '{Clip(p[1])}'"),
            };
            if (e is { Kind: GameInputKind.Screen } s && (s.Width < 1 || s.Height < 1 || s.Width > 16384 || s.Height > 16384)) throw Bad("screen size out of range");
            if (e != null) rec.Events.Add((at, e.Value));
        }
        if (!rec.Complete) rec.Steps = last;
        return rec;
    }

    private static DateTimeOffset? ClockOf(long utcTicks, int offsetMinutes)
    {
        if (utcTicks < DateTime.MinValue.Ticks + TimeSpan.TicksPerDay || utcTicks > DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay || Math.Abs(offsetMinutes) > 14 * 60) return null;
        return new DateTimeOffset(utcTicks, TimeSpan.Zero).ToOffset(TimeSpan.FromMinutes(offsetMinutes));
    }

    private static string Clip(string s) => s.Length > 40 ? s[..40] + "…" : s;
}

/// <summary>
/// Writes a game's recording as it plays: the header at once, then each applied input as a line, the step
/// count now and then, and an end line when the game closes. The file is flushed every second of play, so
/// a game that crashes leaves its recording up to about then. A recording stops growing at
/// <see cref="Recording.MaxBytes"/> (with one error line); a write failure stops it too.
/// </summary>
public sealed class RecordingWriter : IInputSink, IDisposable
{
    private StreamWriter? writer;
    private long bytes;
    private long lastMark;
    public string Path { get; }

    public RecordingWriter(string path, Recording header)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        writer = new StreamWriter(path, append: false, new UTF8Encoding(false));
        Write(header.HeaderText());
        writer?.Flush();
    }

    public void Applied(long step, in GameInput e) => Write(Recording.EventLine(step, e));

    /// <summary>Called once a drawn frame: every second of steps the count is written down and the file flushed.</summary>
    public void Mark(long steps)
    {
        if (writer == null || steps - lastMark < (long)(1 / GameHost.FixedStepSeconds)) return;
        if (steps > Recording.MaxSteps) { Stop($"the recording {Path} reached two days of play and stops here"); return; }
        lastMark = steps;
        Write($"{steps.ToString(CultureInfo.InvariantCulture)} t\n");
        try { writer?.Flush(); }
        catch (IOException e) { Stop($"the recording could not be written: {e.Message}"); }
    }

    /// <summary>Writes the end line and closes the file.</summary>
    public void Finish(long steps)
    {
        Write($"end {steps.ToString(CultureInfo.InvariantCulture)}\n", closing: true);
        Dispose();
    }

    private void Write(string text, bool closing = false)
    {
        if (writer == null) return;
        if (!closing && bytes + text.Length > Recording.MaxBytes - 64) { Stop($"the recording {Path} reached its size limit and stops here"); return; }
        try { writer.Write(text); bytes += text.Length; }
        catch (IOException e) { Stop($"the recording could not be written: {e.Message}"); }
    }

    private void Stop(string why)
    {
        Log.Error(why);
        Dispose();
    }

    public void Dispose()
    {
        var w = writer;
        writer = null;
        try { w?.Dispose(); }
        catch (IOException) { }
    }
}

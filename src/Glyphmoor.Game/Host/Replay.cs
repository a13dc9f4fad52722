using System.Text.Json;
using System.Text.Json.Nodes;
using Glyphmoor.Engine;

namespace Glyphmoor.Game;

/// <summary>
/// Plays a <see cref="Recording"/> back: the save it started from in a store of its own (the player's save
/// is never touched), its seed, screen, language, zone and clock, and each input applied before the step
/// it was applied before when it was played. <see cref="Prepare"/> sets the run up; a host then runs the
/// steps (all at once headless, at real speed in the window) and <see cref="Finish"/> applies what came
/// after the last step.
/// </summary>
public sealed class Replay : IDisposable
{
    public Recording Recording { get; }
    public GameHost Host { get; }
    public FixedStepLoop Loop { get; }
    public MemoryKeyValueStore Store { get; } = new();
    private int next;

    private Replay(Recording recording, Action? back)
    {
        Recording = recording;
        AppRun.Reset();
        StoreSnapshot.Restore(Store, recording.Save);
        FixedStepLoop? loop = null;
        var zone = ZoneOf(recording);
        Host = new GameHost(new GameHostOptions
        {
            Store = Store, Seed = recording.Seed, ScreenWidth = recording.ScreenWidth, ScreenHeight = recording.ScreenHeight,
            Clock = () => loop!.Now(), Language = () => recording.Language, Zone = () => zone,
        });
        Loop = loop = new FixedStepLoop(Host, recording.ClockStart) { Back = back };
        Loop.BeforeStep = ApplyDue;
    }

    /// <summary>Checks the recording against this build and tables and starts the run; throws <see cref="InvalidDataException"/> with the reason when it is refused.</summary>
    public static Replay Prepare(Recording recording, Action? back = null)
    {
        var refused = recording.RefusalReason(Recording.BuildVersion(), Recording.TablesHash());
        if (refused != null) throw new InvalidDataException("replay refused: " + refused);
        var replay = new Replay(recording, back);
        replay.Host.Start();
        return replay;
    }

    public bool Done => Loop.Steps >= Recording.Steps;

    /// <summary>The events of the current step boundary, as they were applied when it was played.</summary>
    private void ApplyDue()
    {
        var events = Recording.Events;
        while (next < events.Count && events[next].step <= Loop.Steps) Loop.Apply(events[next++].e);
    }

    /// <summary>Runs every step of the recording at once and what followed the last one.</summary>
    public void RunToEnd()
    {
        while (!Done) Loop.RunStep();
        Finish();
    }

    /// <summary>Applies the events recorded after the last step (the app going away, quitting).</summary>
    public void Finish() => ApplyDue();

    private static TimeZoneInfo ZoneOf(Recording r)
    {
        try { return TimeZoneInfo.FindSystemTimeZoneById(r.ZoneId); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException or ArgumentException)
        {
            return TimeZoneInfo.CreateCustomTimeZone("recorded", r.ClockStart.Offset, "recorded", "recorded");
        }
    }

    /// <summary>The run's end as JSON: level, coins, board, traps, the saved values and the events the game logged.</summary>
    public string ResultJson()
    {
        var save = StoreSnapshot.Capture(Store);
        var values = new JsonObject();
        foreach (var v in save) values[v.Key] = v.Type switch
        {
            'i' => JsonValue.Create(int.Parse(v.Value, System.Globalization.CultureInfo.InvariantCulture)),
            'f' => JsonValue.Create(float.Parse(v.Value, System.Globalization.CultureInfo.InvariantCulture)),
            _ => JsonValue.Create(v.Value),
        };
        var events = new JsonArray();
        foreach (var e in EventLog.ForStore(Store).Read(last: 200))
            events.Add((JsonNode)new JsonObject { ["time"] = e.Time.ToString("O"), ["sink"] = e.Sink, ["name"] = e.Name, ["params"] = e.ParamsJson });
        var root = new JsonObject
        {
            ["steps"] = Loop.Steps,
            ["seconds"] = Math.Round(Loop.SteppedSeconds, 3),
            ["complete"] = Recording.Complete,
            ["level"] = Store.GetInt("level_unlock", 0) + 1,
            ["coins"] = Store.TryGetLong("long_coin", out var coins) ? coins : 0,
            ["board"] = Store.GetString("current_team", ""),
            ["traps"] = Store.GetString("current_trap", ""),
            ["scene"] = SceneManager.GetActiveScene().buildIndex,
            ["save"] = values,
            ["events"] = events,
        };
        // Quotes inside the board's JSON stay quotes: the text is for people and JSON readers, not a web page.
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public void Dispose()
    {
        Host.Dispose();
        Store.Dispose();
    }
}

/*
 * Drives a whole game through FixedStepLoop while a RecordingWriter logs its input, then replays
 * the file and compares the two final saves as text. The other tests work on the format itself:
 * round trips, truncated and malformed text, refusal of foreign builds or tables, pruning of old
 * files and the size limit. Header builds the valid starting point they share, and it captures the
 * store at the moment of the call, so a store must be filled first. AppRun, ContentTables.Folder
 * and Log.Sink are static state, which is why tests reset or restore them.
 */
using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>Recordings of games: written as played, read defensively, replayed to the same save.</summary>
public class RecordingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own directory and files
    /// cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-rec-" + Guid.NewGuid().ToString("N"));
    public RecordingTests() { AppRun.Reset(); Directory.CreateDirectory(dir); }
    public void Dispose()
    {
        AppRun.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Version and tables come from the running build, so Replay.Prepare accepts the header unless
    /// a test alters it. The clock starts ten seconds before midnight, and the zone id is one no
    /// system can resolve, so a replay cannot depend on finding it.
    /// </summary>
    private static Recording Header(IKeyValueStore store, int seed = 5) => new()
    {
        Version = Recording.BuildVersion(), Tables = Recording.TablesHash(), Seed = seed, ScreenWidth = 1080, ScreenHeight = 1920,
        ClockStart = new DateTimeOffset(2026, 6, 1, 23, 59, 50, TimeSpan.FromHours(-5)), Language = SystemLanguage.French,
        ZoneId = "no such zone", Save = StoreSnapshot.Capture(store),
    };

    /// <summary>
    /// A game played through the fixed-step loop as the window plays it (uneven frames, taps queued between
    /// them, the machine clock passing midnight), recorded; returns the save it ended with.
    /// </summary>
    private string PlayRecorded(string path)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("level_unlock", 2);
        store.SetString("current_team", "{\"positions\":[{\"type\":0,\"evolution\":1,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}");
        store.SetString("long_coin", "500");
        store.SetFloat("some_volume", 0.25f);
        // Must come after the store is filled and before the host starts: the header's snapshot is
        // the state the replay begins from.
        var header = Header(store);
        // The host needs a clock that reads the loop, and the loop needs the host. The lambda
        // breaks the circle, but only as long as nothing asks for the time before the loop is
        // assigned below.
        FixedStepLoop? loop = null;
        var zone = TimeZoneInfo.CreateCustomTimeZone("recorded", header.ClockStart.Offset, "recorded", "recorded");
        using var host = new GameHost(new GameHostOptions
        {
            Store = store, Seed = header.Seed, Clock = () => loop!.Now(), Language = () => header.Language, Zone = () => zone,
        });
        var machine = header.ClockStart;
        // The lambda captures the variable, not its value, so advancing machine in the frame loop
        // moves the system clock the loop sees.
        loop = new FixedStepLoop(host, header.ClockStart) { SystemClock = () => machine };
        using var writer = new RecordingWriter(path, header);
        loop.Sink = writer;
        host.Start();
        World.RethrowExceptions = true;
        // The fixed seed gives the same frame lengths on each run, so a failure can be repeated.
        var rng = new Random(4);
        bool pressed = false, bought = false, stalled = false;
        // 3000 steps of 1/60 s, about 50 seconds of game time.
        while (loop.Steps < 60 * 50)
        {
            // Frames last up to 50 ms, so one may hold no step at all or around three.
            double dt = rng.NextDouble() * 0.05;
            machine += TimeSpan.FromSeconds(dt);
            // Only the machine clock jumps; the loop is never told of the three hours through dt.
            // The gap between the two is what must show up in the recording as a Clock event.
            if (loop.Steps >= 60 && !stalled) { machine += TimeSpan.FromHours(3); stalled = true; } // a stall past midnight, in the splash
            loop.Advance(dt);
            writer.Mark(loop.Steps);
            var lc = LevelControl.instance;
            // No taps until a level is loaded, since the buttons are looked up on the controller.
            if (lc == null || !lc || lc.cur_level == 0) continue;
            if (!bought && loop.Steps > 400)
            {
                // Tap the melee buy button twice inside one frame: both taps count, one a step.
                var buy = lc.buy_animal.GetComponentInChildren<Button>() ?? lc.buy_animal.GetComponentInParent<Button>();
                var at = GameHost.CanvasToScreen(GameHost.CenterOf(buy!.rectTransform));
                // Press and release are separate inputs, so the two taps queue four events at
                // once.
                for (int i = 0; i < 2; i++) { loop.Enqueue(GameInput.PointerAt(at, true)); loop.Enqueue(GameInput.PointerAt(at, false)); }
                bought = true;
            }
            // The start button is tapped only while it is visible, and well after the purchase, so
            // the recording holds both a bought unit and a battle.
            if (!pressed && loop.Steps > 600 && lc.btn_start.activeInHierarchy)
            {
                var start = lc.btn_start.GetComponentInChildren<Button>() ?? lc.btn_start.GetComponentInParent<Button>();
                var at = GameHost.CanvasToScreen(GameHost.CenterOf(start!.rectTransform));
                loop.Enqueue(GameInput.PointerAt(at, true));
                loop.Enqueue(GameInput.PointerAt(at, false));
                pressed = true;
            }
        }
        // Without both taps the comparison of saves would still pass but prove much less.
        Assert.True(pressed && bought);
        loop.Enqueue(GameInput.PauseApp(true));
        loop.Enqueue(GameInput.QuitApp);
        // No further frame will run, so everything still queued is applied here. It has to happen
        // before Finish, which closes the recording with its final step count.
        loop.ApplyPending(all: true);
        writer.Finish(loop.Steps);
        // The save is read after the pause and quit inputs, so whatever they write is part of the
        // comparison.
        var save = StoreSnapshot.Text(StoreSnapshot.Capture(store));
        AppRun.Reset();
        return save;
    }

    [Fact]
    public void A_recorded_game_replays_to_the_same_save_value_for_value()
    {
        var path = Path.Combine(dir, "game.glyrec");
        string played = PlayRecorded(path);
        var recording = Recording.Load(path);
        Assert.True(recording.Complete);
        // The step count is checked only between frames, so the last frame can run past 3000.
        Assert.InRange(recording.Steps, 60 * 50, 60 * 50 + FixedStepLoop.MaxStepsPerFrame);
        Assert.Contains(recording.Events, e => e.e.Kind == GameInputKind.Clock);
        // The two quick taps went in on two steps.
        var presses = recording.Events.Where(e => e.e.Kind == GameInputKind.Pointer && e.e.Down).Select(e => e.step).ToList();
        // Two presses on the buy button and one on the start button.
        Assert.Equal(3, presses.Count);
        Assert.NotEqual(presses[0], presses[1]);
        Assert.NotEqual("", played);
        Assert.Contains("level_unlock", played);

        using var replay = Replay.Prepare(recording);
        replay.RunToEnd();
        // The replay has its own store, filled from the recording, so equal text means the game
        // reached the same values again.
        Assert.Equal(played, StoreSnapshot.Text(StoreSnapshot.Capture(replay.Store)));
        // French comes from the recording's header, not from the machine running the test.
        Assert.Equal(SystemLanguage.French, DeviceInfo.Language());
        var json = replay.ResultJson();
        Assert.Contains($"\"steps\": {recording.Steps}", json);
        // The board is JSON stored as a string inside JSON, so its quotes are escaped; they are
        // unescaped before searching.
        Assert.Contains("\"board\": \"{\"positions\"", json.Replace("\\\"", "\""));
    }

    [Fact]
    public void A_recording_reads_back_as_written_and_one_cut_short_replays_up_to_its_last_count()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("n", -3);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "two words\nand a line ünïcode");
        store.SetString("empty", "");
        var rec = Header(store);
        rec.Events.Add((0, GameInput.ScreenSize(540, 960)));
        // 0.1f has no exact binary form, so it shows whether the text keeps enough digits. Two
        // events share step 3 and two share step 9, which also checks that order within a step
        // survives.
        rec.Events.Add((3, GameInput.PointerAt(new Vector2(1.5f, 0.1f), true)));
        rec.Events.Add((3, GameInput.BackKey));
        rec.Events.Add((9, GameInput.ClockAt(new DateTimeOffset(2030, 1, 2, 3, 4, 5, TimeSpan.FromMinutes(330)))));
        rec.Events.Add((9, GameInput.PauseApp(true)));
        rec.Events.Add((12, GameInput.QuitApp));
        rec.Steps = 12;
        var text = rec.ToText();
        var back = Recording.Parse(text);
        Assert.Equal(text, back.ToText());
        Assert.Equal(rec.Events, back.Events);
        Assert.Equal(rec.ClockStart, back.ClockStart);
        // DateTimeOffset equality compares instants only, so a lost offset would pass the line
        // above.
        Assert.Equal(rec.ClockStart.Offset, back.ClockStart.Offset);
        var copy = new MemoryKeyValueStore();
        StoreSnapshot.Restore(copy, back.Save);
        Assert.Equal(StoreSnapshot.Text(StoreSnapshot.Capture(store)), StoreSnapshot.Text(StoreSnapshot.Capture(copy)));
        Assert.Equal(-3, copy.GetInt("n"));
        Assert.Equal(0.1f, copy.GetFloat("f"));
        // The fallback "x" tells a stored empty string from a missing key.
        Assert.Equal("", copy.GetString("empty", "x"));

        // Killed mid-game: no end line; the last count written down is how far it got.
        var cut = Recording.Parse(text.Replace("end 12\n", "") + "40 t\n");
        Assert.False(cut.Complete);
        // The count is 40 from the bare count line, not 12 from the last event.
        Assert.Equal(40, cut.Steps);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "", "not a Glyphmoor recording" },
        { "hello\n", "not a Glyphmoor recording" },
        { "@head\nversion\n", "line 2: expected 'version'" },
        { "@head|seed many|", "not a whole number" },
        { "@head|screen 0 960|", "out of range" },
        { "@head|screen 99999999999 960|", "not a whole number" },
        { "@head|clock 1 0|", "clock is out of range" },
        { "@head|clock 638000000000000000 99999|", "clock is out of range" },
        { "@head|language Klingon|", "unknown language" },
        { "@head|zone %%%|", "not base64" },
        { "@head|save 99999999|", "saved values" },
        { "@head|save 2|", "ends before 'v'" },
        { "@head|save 1|v a2V5 x dmFs|", "type is not i, f or s" },
        { "@head|save 1|v a2V5 i dmFs|", "not a whole number" },
        { "@events|5 p 1 2 1\n3 p 1 2 0\n", "steps go backwards" },
        { "@events|5 p 1 NaN 1\n", "not a number" },
        { "@events|5 teleport\n", "unknown event 'teleport'" },
        { "@events|5 screen 0 0\n", "out of range" },
        { "@events|5\n", "an event without a kind" },
        { "@events|-1 back\n", "" },
        { "@events|99999999999 back\n", "out of range" },
        { "@events|5 back\nend 9223372036854775807\n", "out of range" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_recording_is_refused_with_the_line_and_the_reason(string edit, string reason)
    {
        var good = Header(new MemoryKeyValueStore()).HeaderText();
        string text = edit;
        if (edit.StartsWith("@head|"))
        {
            // Replace the header line of the same name with the broken one(s).
            var lines = good.Split('\n').ToList();
            var broken = edit[6..].Trim('|').Split('|');
            // Matching on the first word lets "save 2" find the save line whatever its count.
            int at = lines.FindIndex(l => l.Split(' ')[0] == broken[0].Split(' ')[0]);
            lines.RemoveAt(at);
            // The value lines belong to the save line, so they go too, up to the events marker;
            // otherwise they would follow the broken count.
            if (broken[0].StartsWith("save")) { while (lines[at] != "events") lines.RemoveAt(at); }
            lines.InsertRange(at, broken);
            text = string.Join('\n', lines);
            if (broken[0] == "save 2") text = text[..text.IndexOf("save 2")] + "save 2\n";
        }
        else if (edit.StartsWith("@head")) text = Recording.Magic + "\n" + edit[6..];
        else if (edit.StartsWith("@events|")) text = good + edit[8..];
        var e = Assert.Throws<InvalidDataException>(() => Recording.Parse(text, "test.glyrec"));
        Assert.StartsWith("test.glyrec, line ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_replay_for_another_build_or_other_tables_is_refused_with_the_reason()
    {
        var rec = Header(new MemoryKeyValueStore());
        // Null means the recording may be replayed.
        Assert.Null(rec.RefusalReason(Recording.BuildVersion(), Recording.TablesHash()));
        var other = Recording.Parse(rec.ToText().Replace("version " + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(rec.Version)), "version " + Convert.ToBase64String("0.0.1+old"u8.ToArray())));
        Assert.Contains("build 0.0.1+old", Assert.Throws<InvalidDataException>(() => Replay.Prepare(other)).Message);
        var tables = Recording.Parse(rec.ToText().Replace("tables " + rec.Tables, "tables 00ff"));
        Assert.Contains("other content tables", Assert.Throws<InvalidDataException>(() => Replay.Prepare(tables)).Message);
        // 0.016666668 is 1/60 in single precision and 0.033333335 is 1/30, so this recording
        // claims a step twice as long.
        var step = Recording.Parse(rec.ToText().Replace("step 0.016666668", "step 0.033333335"));
        Assert.Contains("steps by 0.033333335 s", step.RefusalReason(Recording.BuildVersion(), Recording.TablesHash()));
        // The tables are hashed as read: another levels table is another hash.
        var folder = ContentTables.Folder;
        try
        {
            var copy = Path.Combine(dir, "content");
            Directory.CreateDirectory(copy);
            foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            ContentTables.Folder = copy;
            // Same content in another folder gives the same hash, so the path plays no part.
            Assert.Equal(rec.Tables, Recording.TablesHash());
            // One trailing space is enough: the hash covers the file's text, not the levels parsed
            // from it.
            File.AppendAllText(Path.Combine(copy, ContentTables.LevelsFile), " ");
            Assert.NotEqual(rec.Tables, Recording.TablesHash());
        }
        finally { ContentTables.Folder = folder; }
    }

    [Fact]
    public void A_new_game_s_recording_leaves_the_newest_few_and_nothing_else_is_touched()
    {
        var folder = Path.Combine(dir, "recordings");
        var start = new DateTime(2026, 12, 31, 23, 59, 58);
        var made = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // NewRunPath prunes old recordings and returns a name, but the test writes the file.
            // Starts 1.5 s apart fall in different seconds and run across New Year, so the newest
            // must be told apart over a change of year.
            var path = Recording.NewRunPath(folder, start.AddSeconds(i * 1.5), keep: 3);
            File.WriteAllText(path, "x");
            made.Add(path);
        }
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        Recording.NewRunPath(folder, start.AddHours(1), keep: 3);
        var left = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        // Two of the eight remain, not three: room is left for the recording about to be made,
        // which counts towards keep.
        Assert.Equal(made.Skip(6).Select(Path.GetFileName).Prepend("notes.txt").ToArray(), left);
    }

    [Fact]
    public void A_recording_stops_growing_at_its_size_limit_and_stays_readable()
    {
        var path = Path.Combine(dir, "big.glyrec");
        var errors = new List<string>();
        var sink = Log.Sink;
        Log.Sink = (level, text) => { if (level == Log.Level.Error) errors.Add(text); };
        try
        {
            using var w = new RecordingWriter(path, Header(new MemoryKeyValueStore()));
            long step = 0;
            // The writer may stop just short of the limit, and the length would then never reach
            // it; the step cap ends the loop in that case.
            while (new FileInfo(path).Length < Recording.MaxBytes && step < 2_000_000)
            {
                for (int i = 0; i < 1000; i++) w.Applied(step++, GameInput.PointerAt(new Vector2(123.456f, 789.012f), (step & 1) == 0));
                w.Mark(step);
            }
            w.Finish(step);
        }
        finally { Log.Sink = sink; }
        Assert.InRange(new FileInfo(path).Length, 1, Recording.MaxBytes);
        // Many events are dropped after the limit, but the error is logged once.
        Assert.Single(errors, e => e.Contains("size limit"));
        var rec = Recording.Load(path);
        // Finish was called, yet the file has no end line, so it reads like a recording cut short.
        Assert.False(rec.Complete);
        Assert.True(rec.Events.Count > 100_000);
    }
}

using System.Diagnostics;
using System.Text;
using Glyphmoor.Engine;
using Glyphmoor.Game;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The real executable driven by real X11 input (xdotool): a press and release sent together as a
/// touchpad's tap delivers them, drags at a hand's pace and inside one frame, and keys. What the game did
/// is read from its debug log (each button click, move and merge is a line), so a lost event shows as a
/// missing line, whatever the frame rate of the machine.
/// </summary>
public sealed class RealInputWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly XvfbDisplay display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-input-" + Guid.NewGuid().ToString("N"));

    public RealInputWindowTests(DisplayFixture f)
    {
        display = f.Display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // Window points (540 × 960) of the settings gear and of the board's cells, read off a frame.
    private const int GearX = 48, GearY = 50;
    private static readonly (int x, int y)[] Cells = BoardPoints();

    private static (int, int)[] BoardPoints()
    {
        // Rows from the front (top of the screen) to the back; the board widens towards the camera.
        var rows = new[] { (y: 590, left: 112, step: 79), (y: 653, left: 106, step: 82), (y: 717, left: 98, step: 85) };
        var cells = new (int, int)[BoardLayout.CellCount];
        for (int i = 0; i < cells.Length; i++)
        {
            var r = rows[i / BoardLayout.Columns];
            cells[i] = (r.left + r.step * (i % BoardLayout.Columns), r.y);
        }
        return cells;
    }

    [WindowFact]
    public void Quick_clicks_open_settings_Esc_closes_it_and_the_consent_question_waits_for_its_answer()
    {
        using var game = RunningGame.Start(display, Path.Combine(dir, "fresh"), null);
        game.WaitFor("attribution: ad revenue module started");
        game.Settle();
        // Esc does not dismiss the consent question; Enter presses its main answer.
        game.Key("Escape");
        game.WaitFor("consent: answer it with one of its buttons");
        Assert.DoesNotContain("consent given", game.Output);
        game.Key("Return");
        game.WaitFor("button 'btn_yes' clicked");
        game.WaitFor("house ads: consent given");
        game.Settle();

        // Press and release in one go, as a touchpad's tap sends them: both land between two frames.
        game.Xdo("mousemove", "--window", game.Window, GearX.ToString(), GearY.ToString(), "click", "1");
        game.WaitFor("button 'btn_setting' clicked");
        game.Settle();
        game.Key("Escape");
        game.WaitFor("Esc closes popup 'SettingPopup'");
    }

    [WindowFact]
    public void A_real_drag_merges_two_equal_units_and_a_drag_inside_one_frame_still_moves_one()
    {
        var save = Path.Combine(dir, "board");
        SeedBoard(save, (animal_type.animal, evolution.e1, 6), (animal_type.animal, evolution.e1, 8), (animal_type.human, evolution.e1, 12));
        using var game = RunningGame.Start(display, save, null);
        game.WaitForBoard();

        // A hand's drag: press on the unit, move over a few frames, let go on the equal unit.
        var (fx, fy) = Cells[6];
        var (tx, ty) = Cells[8];
        game.Xdo("mousemove", "--window", game.Window, fx.ToString(), (fy - 15).ToString(), "mousedown", "1");
        for (int i = 1; i <= 6; i++)
        {
            Thread.Sleep(60);
            game.Xdo("mousemove", "--window", game.Window, (fx + (tx - fx) * i / 6).ToString(), (fy - 15 + (ty - fy + 15) * i / 6).ToString());
        }
        Thread.Sleep(100);
        game.Xdo("mouseup", "1");
        game.WaitFor("merge: two animal of tier 1 into tier 2");
        game.Settle();

        // Press, move and release sent in one burst: all of it arrives between two frames.
        var (ax, ay) = Cells[12];
        var (bx, by) = Cells[13];
        game.Xdo("mousemove", "--window", game.Window, ax.ToString(), (ay - 15).ToString(), "mousedown", "1",
            "mousemove", "--window", game.Window, ((ax + bx) / 2).ToString(), by.ToString(),
            "mousemove", "--window", game.Window, bx.ToString(), by.ToString(), "mouseup", "1");
        game.WaitFor("unit moved from cell 12 to cell 13");
    }

    [WindowFact]
    public void The_keyboard_alone_merges_moves_and_presses_FIGHT()
    {
        var save = Path.Combine(dir, "keys");
        SeedBoard(save, (animal_type.animal, evolution.e1, 7), (animal_type.animal, evolution.e1, 8), (animal_type.human, evolution.e1, 2));
        using var game = RunningGame.Start(display, save, null);
        game.WaitForBoard();
        // The cursor starts on the middle cell (7): pick that unit up, carry it right onto its equal, put it down.
        game.Key("Return");
        game.Key("Right");
        game.Key("Return");
        game.WaitFor("merge: two animal of tier 1 into tier 2");
        // The first tier-2 unit is announced; Enter takes the popup's plain way on, never its video offer.
        game.WaitFor("popup 'NewLevelPopup' opened");
        game.Settle();
        game.Key("Return");
        game.WaitFor("button 'btnClose' clicked");
        Assert.DoesNotContain("btn_add_coin", game.Output);
        game.Settle();
        // Up to the front row, left onto the thrower on cell 2, down to the freed cell 7.
        game.Key("Up");
        game.Key("Left");
        game.Key("Return");
        game.Key("Down");
        game.Key("Return");
        game.WaitFor("unit moved from cell 2 to cell 7");
        game.Settle();
        game.Key("f");
        game.WaitFor("button 'btn_start' clicked");
    }

    [WindowFact]
    public void The_keyboard_alone_takes_a_new_player_through_consent_the_first_lesson_and_a_first_win()
    {
        using var game = RunningGame.Start(display, Path.Combine(dir, "keyboard-only"), null);
        game.WaitFor("attribution: ad revenue module started");
        game.Settle();
        game.Key("Return");
        game.WaitFor("house ads: consent given");
        game.Settle();
        // The first fight, with the one starting unit: lost, as the lesson wants.
        // (The consent dialog takes a moment to go; until then the keys are its.)
        game.WaitFor("button 'btn_start' clicked", 10, pressEvery: "f");
        game.WaitFor("popup 'WinPopup' opened: lost", 90);
        game.WaitFor("button 'btn_next_lose_lv3'", 10, pressEvery: "Return");
        game.Settle();
        // The lesson: down from the board's middle to the ranged recruit the hand points at, and buy it.
        // (The free spin greets the return to the board a moment later or sooner: Esc puts it away.)
        game.WaitFor("lesson: " + Tutorial.SayBuyRanged, 20);
        game.Settle();
        game.DismissWheel();
        game.Key("Down", "Down", "Down", "Return");
        game.WaitFor("button 'btn_buy_human' clicked");
        game.Settle();
        // Then move a unit to the marked cell (12, the middle of the back row): carried from cell 2.
        game.WaitFor("lesson: " + Tutorial.SayMove, 20);
        game.DismissWheel();
        game.Key("Up", "Up", "Return", "Down", "Down", "Return");
        game.WaitFor("unit moved from cell 2 to cell 12");
        game.Settle();
        for (int i = 0; i < 20 && game.Count("button 'btn_start' clicked") < 2; i++)
        {
            game.DismissWheel();
            game.Key("f");
            Thread.Sleep(800);
        }
        game.WaitFor("popup 'WinPopup' opened: won", 90);
        Assert.DoesNotContain("[error]", game.Output.Replace("[error] no audio device", ""));
    }

    [SkippableFact]
    public void A_display_that_is_named_but_cannot_be_reached_ends_with_exit_1_and_the_reason()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "only X11 desktops name their display in DISPLAY");
        var psi = RunningGame.Command(Path.Combine(dir, "nowhere"), "--quit-after", "1");
        psi.Environment["DISPLAY"] = ":987";
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (exit, stdout, stderr) = RunToEnd(psi, 30);
        Assert.True(exit == 1, $"exit {exit}: {stdout}{stderr}");
        Assert.Contains("cannot open a window: the display :987 cannot be reached", stderr);
    }

    [WindowFact]
    public void A_display_without_OpenGL_ends_with_exit_1_and_the_reason()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        // An X server without GLX (a remote desktop, a bare virtual screen) cannot give the game its GL window.
        using var noGl = XvfbDisplay.Private("-extension", "GLX");
        var psi = RunningGame.Command(Path.Combine(dir, "no-gl"), "--quit-after", "1");
        psi.Environment["DISPLAY"] = noGl.Require();
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (exit, stdout, stderr) = RunToEnd(psi, 30);
        Assert.True(exit == 1, $"exit {exit}: {stdout}{stderr}");
        Assert.Contains("cannot open a window: the display refused an OpenGL 3.3 window (GLX", stderr);
    }

    [WindowTheory]
    [InlineData("frame")]
    [InlineData("thread")]
    [InlineData("task")]
    public void A_failure_nothing_caught_is_logged_with_its_stack_and_ends_the_game_with_exit_3(string where)
    {
        var name = display.Require();
        var save = Path.Combine(dir, "crash-" + where);
        SeedBoard(save, (animal_type.animal, evolution.e3, 7), (animal_type.human, evolution.e2, 2));
        string team;
        using (var before = new SqliteKeyValueStore(Path.Combine(save, "save.db"))) team = before.GetString(SavedProgress.TeamKey, "");
        var psi = RunningGame.Command(save, "--quit-after", "20");
        psi.Environment["DISPLAY"] = name;
        psi.Environment["GLYPHMOOR_CRASH_TEST"] = where;
        var (exit, stdout, stderr) = RunToEnd(psi, 60);
        Assert.True(exit == 3, $"exit {exit}: {stdout}{stderr}");
        var log = Path.Combine(save, "glyphmoor.log");
        Assert.Contains($"the details are in {log}", stderr);
        // The terminal gets the one line; the stack is the log's.
        Assert.DoesNotContain("at Glyphmoor.Desktop.Host.CrashGuard", stderr);
        var logged = File.ReadAllText(log);
        Assert.Contains("the game stopped on an unexpected error", logged);
        Assert.Contains("test failure", logged);
        Assert.Contains("at Glyphmoor.Desktop.Host.CrashGuard", logged);
        // The save opens as it was committed: the failure's half-done frame wrote nothing.
        using var store = new SqliteKeyValueStore(Path.Combine(save, "save.db"));
        Assert.Equal(4, store.GetInt(SavedProgress.LevelUnlockKey, -1));
        Assert.Equal(team, store.GetString(SavedProgress.TeamKey, ""));
    }

    private static (int exit, string stdout, string stderr) RunToEnd(ProcessStartInfo psi, int seconds)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000)) { p.Kill(true); throw new TimeoutException("the game did not end"); }
        return (p.ExitCode, outp.GetAwaiter().GetResult(), err.GetAwaiter().GetResult());
    }

    /// <summary>A save past the lessons, consent answered, with these units on the board.</summary>
    private static void SeedBoard(string saveDir, params (animal_type type, evolution tier, int cell)[] units)
    {
        Directory.CreateDirectory(saveDir);
        using var store = new SqliteKeyValueStore(Path.Combine(saveDir, "save.db"));
        var team = new current_team(units.Select(u => new team_position(u.type, u.tier, u.cell)).ToList());
        store.SetString(SavedProgress.TeamKey, PlainJson.ToJson(team));
        store.SetInt(SavedProgress.LevelUnlockKey, 4);
        store.SetInt("rate_gdpr", 1);
        store.SetInt("rate_gdpr_value", 1);
    }

    /// <summary>The game running in its window on the test display, its output collected as it comes.</summary>
    private sealed class RunningGame : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder output = new();
        private readonly string displayName;
        public string Window { get; private set; } = "";

        private RunningGame(Process p, string displayName)
        {
            process = p;
            this.displayName = displayName;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public string Output { get { lock (output) return output.ToString(); } }

        public static ProcessStartInfo Command(string saveDir, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "glyphmoor.dll"));
            foreach (var a in new[] { "--save-dir", saveDir, "--seed", "1", "--size", "540x960", "--verbose" }) psi.ArgumentList.Add(a);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
            return psi;
        }

        public static RunningGame Start(XvfbDisplay display, string saveDir, string? script)
        {
            var name = display.Require();
            if (!File.Exists("/usr/bin/xdotool")) WindowTest.Skip("xdotool is not installed");
            var psi = Command(saveDir, "--quit-after", "240");
            psi.Environment["DISPLAY"] = name;
            var game = new RunningGame(Process.Start(psi)!, name);
            game.FindWindow();
            return game;
        }

        private void FindWindow()
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (DateTime.UtcNow < deadline)
            {
                if (process.HasExited) throw new InvalidOperationException($"the game ended (exit {process.ExitCode}) before its window showed:\n{Output}");
                var ids = Xdo("search", "--onlyvisible", "--name", "^Glyphmoor$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                if (ids.Length > 0) { Window = ids[0].Trim(); return; }
                Thread.Sleep(200);
            }
            throw new TimeoutException("no game window within a minute:\n" + Output);
        }

        /// <summary>Runs xdotool on the test display; its standard output.</summary>
        public string Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = displayName;
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
            return o.Result;
        }

        /// <summary>A key pressed and released (typed) with the pointer over the window, which has the keyboard's focus then.</summary>
        public void Key(params string[] keys)
        {
            foreach (var key in keys)
            {
                Xdo("mousemove", "--window", Window, "270", "40", "key", key);
                Thread.Sleep(200);
            }
        }

        /// <summary>
        /// Waits for a line of the game's output; with <paramref name="pressEvery"/>, presses that key once a
        /// second meanwhile (a button that shows a moment after its popup).
        /// </summary>
        public bool WaitFor(string line, int seconds = 40, bool throwIfNot = true, string? pressEvery = null)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
            var nextPress = DateTime.UtcNow;
            while (!Output.Contains(line))
            {
                if (process.HasExited) throw new InvalidOperationException($"the game ended (exit {process.ExitCode}) without '{line}':\n{Output}");
                if (DateTime.UtcNow > deadline)
                {
                    if (!throwIfNot) return false;
                    throw new TimeoutException($"no '{line}' in {seconds} s:\n{Output}");
                }
                if (pressEvery != null && DateTime.UtcNow >= nextPress) { Key(pressEvery); nextPress = DateTime.UtcNow.AddSeconds(1); }
                Thread.Sleep(50);
            }
            return true;
        }

        public int Count(string line)
        {
            var text = Output;
            int n = 0;
            for (int i = text.IndexOf(line, StringComparison.Ordinal); i >= 0; i = text.IndexOf(line, i + line.Length, StringComparison.Ordinal)) n++;
            return n;
        }

        /// <summary>Closes the free-spin wheel with Esc if it opened and is still up.</summary>
        public void DismissWheel()
        {
            Thread.Sleep(300);
            int opened = Count("popup 'LuckyWheelPopup' opened"), closed = Count("Esc closes popup 'LuckyWheelPopup'");
            if (opened <= closed) return;
            Settle();
            Key("Escape");
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (Count("Esc closes popup 'LuckyWheelPopup'") < opened)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("Esc did not close the free-spin wheel:\n" + Output);
                Thread.Sleep(50);
            }
            Settle();
        }

        /// <summary>The board is on screen and its units have landed.</summary>
        public void WaitForBoard()
        {
            WaitFor("attribution: ad revenue module started");
            Thread.Sleep(1500);
        }

        /// <summary>Lets a popup finish opening or closing, or a unit land, before the next gesture.</summary>
        public void Settle() => Thread.Sleep(700);

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}

/*
 * Drives the fixed-step loop with invented frame lengths and checks how many steps run, which step
 * each input lands in, and what the game's clocks read. NewLoop ties a host and a loop together
 * and starts the host; a test then calls Advance to feed real time or RunStep to force a single
 * step. Game time, pointer and clock are static, so the run is reset before and after each test.
 * The last test plays one whole fight under different frame lengths and compares a text record of
 * the outcome.
 */
using System.Numerics;
using System.Text;
using Glyphmoor.Engine;

namespace Glyphmoor.Game.Tests;

/// <summary>The window's fixed-step loop: whole steps from uneven frames, input at step boundaries, the wall clock.</summary>
public class FixedStepLoopTests : IDisposable
{
    public FixedStepLoopTests() => AppRun.Reset();
    public void Dispose() => AppRun.Reset();

    /// <summary>
    /// The two-hour offset keeps local time and UTC apart, so a clock that confuses them fails the
    /// comparisons.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2026, 3, 14, 9, 30, 0, TimeSpan.FromHours(2));

    /// <summary>
    /// Records every applied event with the step number the loop reports, so tests can check both
    /// the order and the step.
    /// </summary>
    private sealed class Seen : IInputSink
    {
        public readonly List<(long step, GameInput e)> List = new();
        public void Applied(long step, in GameInput e) => List.Add((step, e));
    }

    private static (GameHost host, FixedStepLoop loop) NewLoop(IKeyValueStore? store = null, int seed = 3)
    {
        FixedStepLoop? loop = null;
        // Host and loop need each other. The lambda captures the variable, not its value, so the
        // clock works once the loop is assigned on the next line; it must not be asked before
        // that, which is why Start comes last.
        var host = new GameHost(new GameHostOptions { Seed = seed, Store = store, Clock = () => loop!.Now() });
        loop = new FixedStepLoop(host, Start);
        host.Start();
        return (host, loop);
    }

    [Fact]
    public void Uneven_frames_run_whole_steps_and_a_stall_slows_the_game_instead_of_jumping_it()
    {
        var (host, loop) = NewLoop();
        using var _ = host;
        float step = GameHost.FixedStepSeconds;
        // Time left over carries into the next call: 0.6 of a step runs nothing, 1.2 runs one and
        // keeps 0.2, and 0.2 plus 0.9 runs one and keeps 0.1.
        Assert.Equal(0, loop.Advance(step * 0.6));
        Assert.Equal(1, loop.Advance(step * 0.6));        // 1.2 steps accumulated
        Assert.Equal(1, loop.Advance(step * 0.9));        // 1.1 steps left over after the first
        Assert.Equal(2, loop.Steps);
        // A game frame is one step, not one call to Advance: three calls have run so far, but only
        // two steps.
        Assert.Equal(loop.Steps, GameTime.frameCount);
        // A two-second frame runs only the capped number of steps, and the time beyond the cap is
        // counted as dropped instead of being run in later frames.
        Assert.Equal(FixedStepLoop.MaxStepsPerFrame, loop.Advance(2.0));
        Assert.True(loop.DroppedSeconds > 1.9, $"{loop.DroppedSeconds}");
        Assert.InRange(loop.Alpha, 0f, 1f);
        // Game time is steps times the step, whatever the frames were.
        Assert.Equal(loop.Steps * step, GameTime.unscaledTime, 4);
        // A frame length that is not a number, or is negative, must run no step.
        Assert.Equal(0, loop.Advance(double.NaN));
        Assert.Equal(0, loop.Advance(-1));
    }

    [Fact]
    public void With_the_game_paused_what_ignores_the_time_scale_keeps_to_real_time_over_uneven_frames()
    {
        var (host, loop) = NewLoop();
        using var _ = host;
        GameTime.timeScale = 0f;
        // Both calls note the real time at which they fire, and -1 means not fired.
        double real = 0, realCall = -1, scaledCall = -1;
        Tweens.DelayedCall(1f, () => realCall = real, ignoreTimeScale: true);
        Tweens.DelayedCall(1f, () => scaledCall = real, ignoreTimeScale: false);
        var rng = new Random(9);
        while (real < 2)
        {
            double dt = rng.NextDouble() * 0.04;
            // Real time is added before the loop advances, so a call that fires inside Advance
            // records the end of its frame. That is why the upper bound below allows a whole frame
            // of 0.04 s on top of a step.
            real += dt;
            loop.Advance(dt);
        }
        // Due after a second of real time: within a step and a frame of it.
        Assert.InRange(realCall, 1.0, 1.0 + GameHost.FixedStepSeconds + 0.04);
        Assert.Equal(-1, scaledCall);
        Assert.Equal(0f, GameTime.time);
        Assert.Equal(real, GameTime.unscaledTime, 1);
    }

    [Fact]
    public void Quick_taps_queued_in_one_frame_reach_the_game_one_press_and_one_release_a_step_in_arrival_order()
    {
        var (host, loop) = NewLoop();
        using var _ = host;
        var sink = new Seen();
        loop.Sink = sink;
        var a = new Vector2(100, 200);
        var b = new Vector2(300, 400);
        loop.Enqueue(GameInput.PointerAt(a, true));
        loop.Enqueue(GameInput.PointerAt(a, false));
        loop.Enqueue(GameInput.PointerAt(b, true));
        loop.Enqueue(GameInput.BackKey);
        loop.Enqueue(GameInput.PointerAt(b, false));
        var presses = new List<(bool pressed, bool released)>();
        // Step 0 takes the press and release at a. The second press cannot share that step, so it
        // waits for step 1, and the back key and last release queue behind it to keep their order.
        // Step 2 finds nothing left, and the pointer stays at b.
        for (int i = 0; i < 3; i++) { loop.RunStep(); presses.Add((Pointer.pressed, Pointer.released)); }
        Assert.Equal(new[] { (true, true), (true, true), (false, false) }, presses);
        Assert.Equal(new long[] { 0, 0, 1, 1, 1 }, sink.List.Select(x => x.step));
        Assert.Equal(new[] { GameInputKind.Pointer, GameInputKind.Pointer, GameInputKind.Pointer, GameInputKind.Back, GameInputKind.Pointer }, sink.List.Select(x => x.e.Kind));
        Assert.Equal(b, Pointer.position);
    }

    [Fact]
    public void The_wall_clock_runs_with_the_steps_and_is_set_again_only_when_the_machine_clock_drifts_away()
    {
        var (host, loop) = NewLoop();
        using var _ = host;
        var sink = new Seen();
        loop.Sink = sink;
        // The lambda below reads this variable on each call, so adding to it moves the machine's
        // clock.
        var machine = Start;
        loop.SystemClock = () => machine;
        Assert.Equal(Start.DateTime, GameClock.Now());
        // Machine and game advance by the same amount sixty times, so no drift builds up and no
        // clock event may be applied.
        for (int i = 0; i < 60; i++) { machine += TimeSpan.FromSeconds(GameHost.FixedStepSeconds); loop.RunStep(); }
        Assert.Empty(sink.List);
        Assert.Equal(Start.AddSeconds(60 * (double)GameHost.FixedStepSeconds).UtcDateTime, GameClock.UtcNow(), TimeSpan.FromMilliseconds(1));
        // Two hours in the background: the clock is set once, as an applied event.
        machine += TimeSpan.FromHours(2);
        loop.RunStep();
        var set = Assert.Single(sink.List);
        Assert.Equal((60L, GameInputKind.Clock), (set.step, set.e.Kind));
        Assert.Equal(machine, set.e.ClockTime);
        // Equality of DateTimeOffset compares only the instant, so the offset needs its own check.
        Assert.Equal(machine.Offset, set.e.ClockTime.Offset);
        // The clock is set at the start of the step and the step then adds its own length, leaving
        // the game one step ahead of the machine's reading.
        Assert.Equal(machine.DateTime.AddSeconds(GameHost.FixedStepSeconds), GameClock.Now(), TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// Level 1's lesson board fights the level; the start button is pressed at step 300. Everything the
    /// fight decides (who is left, where, with how many hit points, the coins, the saved progress) is
    /// written down once the outcome is fixed and a second later.
    /// </summary>
    private static string Fight(Action<FixedStepLoop> frame)
    {
        // One test calls this twice, so the state of the first fight has to be cleared here and
        // not only between tests.
        AppRun.Reset();
        var store = new MemoryKeyValueStore();
        store.SetString("current_team", "{\"positions\":[{\"type\":0,\"evolution\":0,\"index_pos\":12},{\"type\":1,\"evolution\":0,\"index_pos\":1}]}");
        store.SetInt("level_unlock", 3);
        store.SetInt("animal_level", 2);
        var (host, loop) = NewLoop(store, seed: 11);
        using var _ = host;
        World.RethrowExceptions = true;
        Vector2? startAt = null;
        long decidedAt = -1, end = long.MaxValue;
        var seen = new StringBuilder();
        // The script is keyed to step numbers, not frames, so the press and release fall in the
        // same steps however the frames are cut.
        loop.BeforeStep = () =>
        {
            var lc = LevelControl.instance;
            if (lc == null || !lc) return;
            if (loop.Steps == 299)
            {
                Assert.True(lc.btn_start.activeInHierarchy, "the start button is not up by step 300");
                var button = lc.btn_start.GetComponentInChildren<Button>() ?? lc.btn_start.GetComponentInParent<Button>();
                // Pointer input is given in screen coordinates, so the button's centre is
                // converted from canvas space first.
                startAt = GameHost.CanvasToScreen(GameHost.CenterOf(button!.rectTransform));
                loop.Enqueue(GameInput.PointerAt(startAt.Value, true));
            }
            if (loop.Steps == 301) loop.Enqueue(GameInput.PointerAt(startAt!.Value, false));
            if (loop.Steps == 310) Assert.True(lc.battle_started, $"the start button's tap did not start the fight (level {lc.cur_level}, at {startAt})");
            if (decidedAt < 0 && lc && lc.winstatus != winstatus.none)
            {
                decidedAt = loop.Steps;
                // The loop looks at this limit only between frames, so a long frame can run a few
                // steps past it. The saved values read at the end must have settled by then.
                end = decidedAt + 60;
                seen.Append($"{lc.winstatus} after {decidedAt} steps; coins {lc.coin}; ");
                // Positions use the round-trip format, so even the smallest difference in a float
                // changes the text.
                foreach (var u in lc.allies)
                    seen.Append($"ally {u.animalType} {u.evolution} hp {u.curhp} at ({u.transform.position.X:R}, {u.transform.position.Z:R}); ");
                foreach (var u in lc.enemies)
                    seen.Append($"enemy {u.animalType} {u.evolution} hp {u.curhp} at ({u.transform.position.X:R}, {u.transform.position.Z:R}); ");
            }
        };
        while (loop.Steps < end && loop.Steps < 60 * 200) frame(loop);
        // A fight still undecided after 12,000 steps leaves decidedAt at -1 and fails here, as
        // does one decided before the start button was pressed.
        Assert.True(decidedAt > 300, "the fight never ended (or never started)");
        // A key may be saved as a string or as a number: the string is tried first, then the
        // number, and -1 stands for neither.
        foreach (var key in new[] { "long_coin", "level_unlock", "current_team", "animal_level", "human_level" })
            seen.Append($"{key}={store.GetString(key, store.GetInt(key, -1).ToString())}; ");
        return seen.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_fight_ends_the_same_ticked_once_a_step_or_in_chunks_of_uneven_frames(int frameSeed)
    {
        string oneStep = Fight(loop => Assert.Equal(1, loop.Advance(GameHost.FixedStepSeconds)));
        // Frames from 0 to 0.1 s, most of them short: several steps in one, none in another.
        var rng = new Random(frameSeed);
        // The product of two draws averages a quarter, so frames average about 0.025 s while a few
        // come near the 0.1 s limit.
        string uneven = Fight(loop => loop.Advance(rng.NextDouble() * rng.NextDouble() * 0.1));
        Assert.Equal(oneStep, uneven);
    }
}

/*
 * Follows moves, value tweens and delayed calls through their life: creation, delay, start,
 * updates, loop ends, completion and kill. Run turns seconds into whole World.Tick calls, and the
 * checks probe values at chosen moments. Linear easing keeps these easy to work out: 10 units in 1
 * s puts x at 5 after 0.5 s. Some tests change GameTime settings and leave them changed, relying
 * on the EngineRun.Reset around each test.
 */
using System.Numerics;

namespace Glyphmoor.Engine.Tests;

/// <summary>Timing, delays, callbacks, loops, speed-based tweens, pause: what every tween kind shares.</summary>
public class TweenRunnerTests : IDisposable
{
    public TweenRunnerTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private static Transform Obj(string name = "obj") => new GameObject(name).transform;

    private static void Run(float seconds, float step = 0.1f)
    {
        // Rounding matters because a quotient just below a whole number would lose a frame to the
        // int cast.
        int frames = (int)MathF.Round(seconds / step);
        for (int i = 0; i < frames; i++) World.Tick(step);
    }

    [Fact]
    public void Game_time_tween_stalls_at_time_scale_zero_while_a_real_time_one_goes_on()
    {
        var game = Obj("game");
        var real = Obj("real");
        game.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so it ignores timeScale.
        real.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetUpdate(true);
        GameTime.timeScale = 0f;
        Run(0.5f);
        Assert.Equal(0f, game.position.X);
        Assert.Equal(5f, real.position.X, 3);
        Run(0.6f);
        Assert.Equal(10f, real.position.X);
        Assert.Equal(0f, game.position.X);
        GameTime.timeScale = 2f;
        // 0.3 s at scale 2 is 0.6 s of game time. Since nothing was gained during the stall, x is
        // 6.
        Run(0.3f);
        Assert.Equal(6f, game.position.X, 3);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_ends_and_callbacks_come_in_order()
    {
        var t = Obj();
        var calls = new List<string>();
        int updates = 0;
        t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => calls.Add($"start@{t.position.X}"))
            .OnUpdate(() => updates++)
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        Run(0.3f);
        t.position = new Vector3(4, 0, 0); // moved by someone else while the tween waits
        Run(0.2f);
        Assert.Equal(new[] { "start@4" }, calls);
        Assert.Equal(4f, t.position.X, 3);
        // The start was read as 4, so 6 units remain for the full second, and half of it gives 4 +
        // 3 = 7.
        Run(0.5f);
        Assert.Equal(7f, t.position.X, 3);
        Run(0.5f);
        Assert.Equal(10f, t.position.X);
        // OnKill also fires when a tween ends by itself, after OnComplete.
        Assert.Equal(new[] { "start@4", "complete", "kill" }, calls);
        Assert.InRange(updates, 10, 11); // every moving frame, and maybe the start frame too
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_started_from_a_completion_runs_from_where_the_first_ended()
    {
        var t = Obj();
        var seen = new List<float>();
        // The second tween starts at 5 and covers one unit per frame. Its first update belongs to
        // the frame after the completion, so the list begins with 4 and not 5.
        t.MoveXTo(5f, 0.5f).OnComplete(() => t.MoveXTo(0f, 0.5f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(t.position.X)));
        Run(0.5f);
        Assert.Equal(5f, t.position.X);
        Run(0.5f);
        Assert.Equal(0f, t.position.X);
        Assert.Equal(new[] { 4f, 3f, 2f, 1f, 0f }, seen.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Delayed_call_runs_on_real_time_unless_told_otherwise()
    {
        int real = 0, game = 0;
        Tweens.DelayedCall(0.5f, () => real++);
        Tweens.DelayedCall(0.5f, () => game++, ignoreTimeScale: false);
        GameTime.timeScale = 0f;
        Run(0.4f);
        Assert.Equal(0, real);
        Run(0.2f);
        Assert.Equal(1, real);
        // The longer wait shows that the real-time call fires once only, and that the game-time
        // call stays put while the scale is 0.
        Run(1f);
        Assert.Equal((1, 0), (real, game));
        GameTime.timeScale = 1f;
        Run(0.5f);
        Assert.Equal((1, 1), (real, game));
    }

    [Fact]
    public void A_component_left_unset_is_kept_and_may_be_moved_by_someone_else()
    {
        var t = Obj();
        // Only y belongs to this tween. Writing back x and z as read at the start would undo the
        // change made half way.
        t.MoveYTo(10f, 1f).SetEase(Ease.Linear);
        Run(0.5f);
        t.position = new Vector3(3, t.position.Y, 7);
        Run(0.5f);
        Assert.Equal(new Vector3(3, 10, 7), t.position);
    }

    /// <summary>
    /// Yoyo runs every second loop backwards, so two loops end at 0 and three at 10; 1.25 s is a
    /// quarter of the way back, at 7.5. Incremental starts each loop where the last ended: 10 + 5 =
    /// 15 at 1.5 s, and 30 at the end.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 0.5f, 5f, 10f)]
    [InlineData(LoopType.Restart, 3, 1.5f, 5f, 10f)]
    [InlineData(LoopType.Yoyo, 2, 1.5f, 5f, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 7.5f, 10f)]
    [InlineData(LoopType.Incremental, 3, 1.5f, 15f, 30f)]
    public void Loops_repeat_bounce_or_add_up(LoopType type, int loops, float probeAt, float expectedAtProbe, float expectedAtEnd)
    {
        var t = Obj();
        int completes = 0;
        var tw = t.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completes++);
        Run(probeAt, 0.05f);
        Assert.Equal(expectedAtProbe, t.position.X, 3);
        // The extra 0.2 s goes past the end, so a second completion or a further loop would show
        // up.
        Run(loops - probeAt + 0.2f, 0.05f);
        Assert.Equal(expectedAtEnd, t.position.X, 3);
        Assert.Equal(1, completes);
        Assert.False(tw.IsActive);
        Assert.Equal(loops, tw.CompletedLoops);
    }

    [Fact]
    public void Infinite_loops_keep_going_even_across_a_long_frame()
    {
        var t = Obj();
        var tw = t.MoveXTo(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // 100 s are 100 one-second loops, an even number, so the yoyo is back at 0.
        Run(100f, 0.25f);
        Assert.True(tw.IsActive);
        Assert.Equal(0f, t.position.X, 3);
        // Raised so that the 3.5 s frame below counts in full.
        GameTime.maximumDeltaTime = 10f;
        World.Tick(3.5f); // three loop ends in one frame: forward, back, forward, then half back
        Assert.Equal(5f, t.position.X, 3);
        Assert.Equal(103, tw.CompletedLoops);
    }

    [Fact]
    public void Speed_based_tween_takes_its_duration_from_the_distance_at_start()
    {
        var t = Obj();
        bool done = false;
        t.MoveTo(new Vector3(10, 0, 0), 5f).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(() => done = true);
        Run(0.2f);
        t.position = new Vector3(-10, 0, 0); // now 20 units away: 4 seconds at 5 per second
        // The 0.3 s finish the delay; then 2 s at 5 per second cover 10 of the 20 units, from -10
        // to 0. Had the distance been taken at creation, the tween would last 2 s and be done by
        // now.
        Run(0.3f + 2f);
        Assert.Equal(0f, t.position.X, 3);
        Assert.False(done);
        Run(2.1f);
        Assert.True(done);
        Assert.Equal(10f, t.position.X);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_it()
    {
        var t = Obj();
        var tw = t.MoveXTo(10f, 1f).SetEase(Ease.Linear);
        Run(0.3f);
        tw.Pause();
        Assert.False(tw.IsPlaying);
        // A paused tween is kept alive but does not count as tweening.
        Assert.False(Tweens.IsTweening(t));
        Run(1f);
        Assert.Equal(3f, t.position.X, 3);
        tw.Play();
        // 0.3 s before the pause and 0.7 s after it make up the full second; the paused second
        // adds nothing.
        Run(0.7f);
        Assert.Equal(10f, t.position.X);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tweens_go_on()
    {
        // Undoes the constructor's setting, so that the exception goes to the log and not to the
        // test.
        World.RethrowExceptions = false;
        Log.Capture = true;
        Log.ClearCaptured();
        try
        {
            var a = Obj("a");
            var b = Obj("b");
            a.MoveXTo(1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom"));
            b.MoveXTo(1f, 0.2f);
            Run(0.2f);
            // The throwing tween itself also has to reach its end, not only its neighbour.
            Assert.Equal(1f, a.position.X);
            Assert.Equal(1f, b.position.X);
            Assert.Contains(Log.Captured, l => l.text.Contains("boom"));
        }
        finally { Log.Capture = false; Log.ClearCaptured(); }
    }

    [Fact]
    public void Value_tweens_count_floats_and_longs_to_exact_ends()
    {
        float f = -1;
        long big = 0;
        var longs = new List<long>();
        Tweens.Value(2f, 4f, 1f, v => f = v).SetEase(Ease.Linear);
        // Near 9e15 neighbouring floats lie 2^29 apart, so a long counted in float could not show
        // the 123 steps.
        Tweens.Value(9_000_000_000_000_000L, 9_000_000_000_000_123L, 1f, v => { big = v; longs.Add(v); }).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.Equal(3f, f, 3);
        Assert.InRange(big, 9_000_000_000_000_000L, 9_000_000_000_000_123L);
        Run(0.5f);
        Assert.Equal(4f, f);
        Assert.Equal(9_000_000_000_000_123L, big);
        // Equal to its own sorted copy means the count never went backwards.
        Assert.Equal(longs.Order(), longs);
    }

    [Fact]
    public void Tweens_To_reads_its_start_through_the_getter()
    {
        float x = 1f;
        Tweens.To(() => x, v => x = v, 3f, 1f).SetEase(Ease.Linear).SetDelay(0.2f);
        // This change comes after creation but within the delay. The getter must therefore read 2,
        // and half way to 3 is 2.5.
        x = 2f;
        Run(0.7f);
        Assert.Equal(2.5f, x, 3);
    }
}

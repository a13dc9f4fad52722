/*
 * Pins down how tweens end before their time: killed by target with or without completion, swept
 * after their object is destroyed, completed by hand, or dropped by a reset. Each test starts
 * tweens on new objects, steps frames with World.Tick, then reads positions, callback counts and
 * Tweens.ActiveCount. The engine is reached through static members, so the constructor and Dispose
 * both call EngineRun.Reset to keep tests apart.
 */
using System.Numerics;

namespace Glyphmoor.Engine.Tests;

public class TweenKillTests : IDisposable
{
    /// <summary>
    /// With RethrowExceptions off, an exception in a callback is only logged and the tick goes on,
    /// which could hide a failure in these tests.
    /// </summary>
    public TweenKillTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private static void Run(int frames, float step = 0.1f) { for (int i = 0; i < frames; i++) World.Tick(step); }

    /// <summary>
    /// Five linear frames of 0.1 s bring x to 5. A plain kill leaves it there and fires OnKill
    /// alone; a completing kill moves x to 10 and the waiting scale to 3, firing OnComplete for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0, 2)]
    [InlineData(true, 10f, 2, 2)]
    public void Kill_by_target_stops_every_tween_of_it_and_completes_on_request(bool complete, float expectedX, int expectedCompletes, int expectedKills)
    {
        var t = new GameObject("a").transform;
        var other = new GameObject("b").transform;
        int completes = 0, kills = 0;
        t.MoveXTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        t.ScaleTo(3f, 1f).SetDelay(5f).OnComplete(() => completes++).OnKill(() => kills++); // still waiting out its delay
        other.MoveXTo(10f, 1f);
        Run(5);
        Assert.Equal(2, Tweens.Kill(t, complete));
        Assert.Equal(expectedX, t.position.X, 3);
        Assert.Equal(complete ? new Vector3(3) : Vector3.One, t.localScale);
        Assert.Equal((expectedCompletes, expectedKills), (completes, kills));
        Assert.False(Tweens.IsTweening(t));
        Assert.True(Tweens.IsTweening(other));
        // Ten more frames show that the killed tweens write nothing and complete no second time,
        // while the other object's tween reaches its end undisturbed.
        Run(10);
        Assert.Equal(expectedX, t.position.X, 3);
        Assert.Equal(expectedCompletes, completes);
        Assert.Equal(10f, other.position.X);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_without_callbacks()
    {
        var go = new GameObject("unit");
        var img = new GameObject("bar", typeof(Image)).GetComponent<Image>()!;
        var calls = new List<string>();
        go.transform.MoveXTo(10f, 1f).OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
        img.FillTo(0f, 1f).OnComplete(() => calls.Add("fill"));
        Run(2);
        calls.Clear();
        EngineObject.Destroy(go);
        EngineObject.Destroy(img.gameObject);
        Run(1); // the destroy lands at the end of this frame
        // The tweens may still have updated while the destroy was pending, so only calls from
        // later frames count.
        calls.Clear();
        Run(20);
        Assert.Empty(calls);
        Assert.Equal(0, Tweens.ActiveCount);
        // Even a completing kill finds nothing on a destroyed target and returns 0.
        Assert.Equal(0, Tweens.Kill(go.transform, true));
    }

    [Fact]
    public void A_paused_tween_of_a_destroyed_object_is_swept_too_and_sequence_steps_count_as_tweening()
    {
        var go = new GameObject("unit");
        // A paused tween does not advance, so its removal cannot depend on it being played.
        go.transform.MoveXTo(1f, 1f).Pause();
        var other = new GameObject("other").transform;
        var seq = Tweens.Sequence();
        seq.AppendInterval(0.5f).Append(other.MoveXTo(1f, 0.5f));
        // The move sits behind a 0.5 s interval and no frame has run yet, but its target already
        // counts as tweening.
        Assert.True(Tweens.IsTweening(other));
        EngineObject.Destroy(go);
        Run(2);
        // The one left is the sequence; its child move is not counted separately.
        Assert.Equal(1, Tweens.ActiveCount);
        Run(10);
        Assert.False(Tweens.IsTweening(other));
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        int aCompletes = 0, bUpdates = 0;
        // a's update kills a itself with completion, and b without.
        a.MoveXTo(10f, 1f).OnUpdate(() => { Tweens.Kill(b); Tweens.Kill(a, true); }).OnComplete(() => { aCompletes++; Tweens.Kill(a, true); });
        b.MoveXTo(10f, 1f).OnUpdate(() => bUpdates++);
        Run(3);
        Assert.Equal(1, aCompletes);
        Assert.Equal(10f, a.position.X);
        Assert.Equal(0, bUpdates);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_started_while_its_target_is_being_killed_with_completion_survives()
    {
        var t = new GameObject("a").transform;
        // OnComplete adds a new tween to the target while Kill is still working through it. Kill
        // returns 1 and spares the newcomer, which then goes from 5 to 0 in five frames.
        t.MoveXTo(5f, 1f).OnComplete(() => t.MoveXTo(0f, 0.5f).SetEase(Ease.Linear));
        Run(2);
        Assert.Equal(1, Tweens.Kill(t, true));
        Assert.Equal(5f, t.position.X);
        Assert.True(Tweens.IsTweening(t));
        Run(5);
        Assert.Equal(0f, t.position.X);
    }

    [Fact]
    public void Tweens_made_in_callbacks_run_from_the_next_frame_and_kill_all_clears_everything()
    {
        var t = new GameObject("a").transform;
        int made = 0;
        // The inner call has a delay of 0 but still waits for the next tick, so made is 1 after
        // the first frame and 2 after the second. Only the 10 s move is then left for KillAll.
        Tweens.DelayedCall(0.1f, () => { made++; t.MoveXTo(1f, 10f); Tweens.DelayedCall(0f, () => made++); });
        Run(1);
        Assert.Equal(1, made);
        Run(1);
        Assert.Equal(2, made);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Complete_on_a_single_tween_lands_on_its_end_even_before_it_started()
    {
        var t = new GameObject("a").transform;
        t.position = new Vector3(1, 2, 3);
        // Incremental loops add the same distance each time: (1, 2, 3) plus three times (3, 3, 3)
        // is (10, 11, 12). Complete has to work this out although the 3 s delay has not passed.
        var tw = t.MoveTo(new Vector3(4, 5, 6), 1f).SetDelay(3f).SetLoops(3, LoopType.Incremental);
        tw.Complete();
        Assert.Equal(new Vector3(10, 11, 12), t.position);
        Assert.True(tw.IsComplete);
        Assert.False(tw.IsActive);
    }

    [Fact]
    public void Reset_forgets_every_tween()
    {
        var t = new GameObject("a").transform;
        var tw = t.MoveXTo(1f, 1f);
        EngineRun.Reset();
        Assert.Equal(0, Tweens.ActiveCount);
        // A handle kept across the reset must report itself inactive, not just vanish from the
        // count.
        Assert.False(tw.IsActive);
    }
}

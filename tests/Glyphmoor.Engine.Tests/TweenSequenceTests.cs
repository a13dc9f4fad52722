/*
 * Checks how a sequence lays its children out on one time line and plays them, including loops,
 * delay, pause, kill and nesting. Each test builds a sequence, ticks frames, and compares values
 * or the order of logged callbacks with the schedule. The sequence drives its children itself, so
 * the runner counts only the sequence, yet Tweens.Kill by target still reaches the steps inside.
 * EngineRun.Reset clears the shared engine state before and after each test.
 */
using System.Numerics;

namespace Glyphmoor.Engine.Tests;

public class TweenSequenceTests : IDisposable
{
    public TweenSequenceTests() { EngineRun.Reset(); World.RethrowExceptions = true; }
    public void Dispose() => EngineRun.Reset();

    private static void Run(int frames, float step = 0.1f) { for (int i = 0; i < frames; i++) World.Tick(step); }

    [Fact]
    public void Appended_steps_run_in_order_joined_ones_together_and_callbacks_between()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var log = new List<string>();
        var seq = Tweens.Sequence();
        // The schedule is: a moves from 0 to 1 s with the scale joined from 0 to 0.5, the callback
        // comes at 1, the interval lasts until 1.5, and b moves until 2.5. The callback inserted
        // at 0.2 adds no length.
        seq.Append(a.MoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => log.Add($"a done, b.y={b.position.Y}")))
           .Join(a.ScaleTo(2f, 0.5f).SetEase(Ease.Linear))
           .AppendCallback(() => log.Add($"between, a.x={a.position.X}"))
           .AppendInterval(0.5f)
           .Append(b.MoveYTo(1f, 1f).SetEase(Ease.Linear).OnStart(() => log.Add("b start")))
           .InsertCallback(0.2f, () => log.Add("early"));
        seq.OnComplete(() => log.Add("sequence done"));
        Assert.Equal(2.5f, seq.Duration);
        Assert.Equal(1, Tweens.ActiveCount); // children are the sequence's, not the runner's

        Run(5);
        Assert.Equal(0.5f, a.position.X, 1e-3f);
        Assert.Equal(new Vector3(2), a.localScale);
        Assert.Equal(new[] { "early" }, log);
        // At 1.2 s the sequence is inside the interval: a and the callback after it are done, b
        // has not started.
        Run(7);
        Assert.Equal(new[] { "early", "a done, b.y=0", "between, a.x=1" }, log);
        // At 1.7 s b is 0.2 s into its one-second move, so y is 0.2.
        Run(5);
        Assert.Equal("b start", log[^1]);
        Assert.Equal(0.2f, b.position.Y, 1e-3f);
        Run(8);
        Assert.Equal(1f, b.position.Y);
        Assert.Equal("sequence done", log[^1]);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_later_step_on_the_same_value_starts_where_the_earlier_one_ended_even_within_one_frame()
    {
        var t = new GameObject("t").transform;
        var seq = Tweens.Sequence();
        seq.Append(t.MoveXTo(5f, 0.5f).SetEase(Ease.Linear)).Append(t.MoveXTo(0f, 0.5f).SetEase(Ease.Linear));
        GameTime.maximumDeltaTime = 1f;
        // The first step ends at 5 after 0.5 s, and the remaining 0.1 s is a fifth of the way
        // back, giving 4. A start read too early would be 0, and x would never leave it.
        World.Tick(0.6f); // crosses from the first step into the second
        Assert.Equal(4f, t.position.X, 1e-3f);
        Run(4);
        Assert.Equal(0f, t.position.X);
    }

    [Fact]
    public void Sequence_loops_rewind_children_and_fire_callbacks_every_loop()
    {
        var t = new GameObject("t").transform;
        int calls = 0, done = 0;
        var seq = Tweens.Sequence();
        seq.AppendCallback(() => calls++).Append(t.MoveXTo(2f, 1f).SetEase(Ease.Linear)).AppendCallback(() => calls++);
        seq.SetLoops(3).OnComplete(() => done++);
        // One and a half loops fire three callbacks: both of the first loop and the opening one of
        // the second. x at 1 shows that the move was rewound to 0 first.
        Run(15);
        Assert.Equal(1f, t.position.X, 1e-3f); // second loop, half way, from the start again
        Assert.Equal(3, calls);
        Run(20);
        Assert.Equal(2f, t.position.X);
        Assert.Equal(6, calls);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Yoyo_sequence_plays_back_to_the_start()
    {
        var t = new GameObject("t").transform;
        var seq = Tweens.Sequence();
        seq.Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear)).Append(t.MoveYTo(1f, 0.5f).SetEase(Ease.Linear));
        seq.SetLoops(2, LoopType.Yoyo);
        // 1.4 s is 0.4 s into the way back. The steps run in reverse order, so y has dropped to
        // 0.2 while x is still 1.
        Run(14);
        Assert.Equal(new Vector3(1f, 0.2f, 0f), t.position, new ApproxVec(1e-3f));
        // At 1.8 s y is back at 0 and x has been returning for 0.3 of its 0.5 s, which leaves 0.4.
        Run(4);
        Assert.Equal(new Vector3(0.4f, 0f, 0f), t.position, new ApproxVec(1e-3f));
        Run(2);
        Assert.Equal(Vector3.Zero, t.position);
    }

    [Fact]
    public void The_sequence_delays_pauses_and_kills_its_children()
    {
        var t = new GameObject("t").transform;
        int childCompletes = 0;
        var seq = Tweens.Sequence();
        seq.Append(t.MoveXTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => childCompletes++))
           .Append(t.MoveZTo(1f, 1f).SetEase(Ease.Linear).OnComplete(() => childCompletes++));
        // The delay shifts the whole sequence, so after 1 s the first step has played for only 0.5
        // s.
        seq.SetDelay(0.5f);
        Run(10);
        Assert.Equal(0.5f, t.position.X, 1e-3f);
        seq.Pause();
        Run(10);
        Assert.Equal(0.5f, t.position.X, 1e-3f);
        seq.Play();
        // Completion also covers the second step, which had not started: z goes to 1 and both
        // children report completion, once each.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(1, 0, 1), t.position);
        Assert.Equal(2, childCompletes);
        Run(10);
        Assert.Equal(2, childCompletes);
    }

    [Fact]
    public void Killing_a_target_stops_its_steps_inside_a_sequence_and_the_rest_plays_on()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var seq = Tweens.Sequence();
        seq.Append(a.MoveXTo(1f, 1f)).Join(b.MoveXTo(1f, 1f).SetEase(Ease.Linear));
        Run(3);
        // The step uses the default ease, so its value is read here and not worked out.
        float ax = a.position.X;
        Assert.Equal(1, Tweens.Kill(a));
        EngineObject.Destroy(b.gameObject); // and one whose object goes away
        Run(10);
        Assert.Equal(ax, a.position.X);
        // With one step killed and the other's object destroyed, the sequence still runs out its 1
        // s and completes normally.
        Assert.False(seq.IsActive);
        Assert.True(seq.IsComplete);
    }

    [Fact]
    public void Nested_sequences_and_inserts_keep_their_times()
    {
        var t = new GameObject("t").transform;
        var inner = Tweens.Sequence();
        inner.Append(t.MoveXTo(1f, 0.5f).SetEase(Ease.Linear)).Append(t.MoveXTo(0f, 0.5f).SetEase(Ease.Linear));
        var outer = Tweens.Sequence();
        // The nested sequence counts as one step of 1 s. The scale inserted at 0.5 ends at the
        // same moment, so the duration stays 1.
        outer.Append(inner).Insert(0.5f, t.ScaleTo(3f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1f, outer.Duration);
        Run(5);
        Assert.Equal(1f, t.position.X, 1e-3f);
        Assert.Equal(1f, t.localScale.X, 1e-3f);
        // At 0.8 s the inner second step and the scale are both 60% through: x is 1 - 0.6 = 0.4
        // and the scale is 1 + 2 * 0.6 = 2.2.
        Run(3);
        Assert.Equal(0.4f, t.position.X, 1e-3f);
        Assert.Equal(2.2f, t.localScale.X, 1e-3f);
        Run(2);
        Assert.Equal(0f, t.position.X);
        Assert.Equal(3f, t.localScale.X);
    }

    /// <summary>
    /// Counts two vectors as equal when they lie within the tolerance of each other, measured as a
    /// distance and not per component.
    /// </summary>
    private sealed class ApproxVec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code. With a tolerance, only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}

namespace Glyphmoor.Engine;

/// <summary>
/// Tweens placed one after the other (Append) or together (Join / Insert at a time), plus callbacks at
/// times. The sequence owns its children: they are taken out of the runner and driven from the
/// sequence's own clock, so the sequence's delay, loops, pause and kill act on all of them.
/// </summary>
public sealed class Sequence : Tween
{
    internal struct Entry
    {
        public float at;
        public Tween? tween;
        public Action? call;
        public int order;
    }

    internal readonly List<Entry> entries = new();
    internal float cursor, lastStart;
    /// <summary>Sequence time the children were last brought to; -1 before the first frame of a loop.</summary>
    internal float position = -1f;
    private int lastLoop;

    public Sequence() { ease = Ease.Linear; }

    public Sequence Append(Tween t) { lastStart = cursor; Add(cursor, t); cursor = MathF.Max(cursor, lastStart + t.delay + TweenRunner.LengthOf(t)); return this; }
    public Sequence Join(Tween t) { Add(lastStart, t); cursor = MathF.Max(cursor, lastStart + t.delay + TweenRunner.LengthOf(t)); return this; }
    public Sequence Insert(float at, Tween t) { at = MathF.Max(0f, at); Add(at, t); cursor = MathF.Max(cursor, at + t.delay + TweenRunner.LengthOf(t)); return this; }
    public Sequence AppendInterval(float seconds) { cursor += MathF.Max(0f, seconds); duration = MathF.Max(duration, cursor); return this; }
    public Sequence AppendCallback(Action a) { AddCall(cursor, a); return this; }
    public Sequence InsertCallback(float at, Action a) { AddCall(at, a); return this; }

    private void Add(float at, Tween t)
    {
        if (started) { Log.Error("a sequence cannot take new tweens once it has started"); return; }
        if (ReferenceEquals(t, this) || t.isSequenced) { Log.Error("a tween can belong to one sequence only"); return; }
        TweenRunner.Adopt(this, t);
        at = MathF.Max(0f, at);
        entries.Add(new Entry { at = at, tween = t, order = entries.Count });
        duration = MathF.Max(duration, at + t.delay + TweenRunner.LengthOf(t));
    }

    private void AddCall(float at, Action a)
    {
        at = MathF.Max(0f, at);
        entries.Add(new Entry { at = at, call = a, order = entries.Count });
        duration = MathF.Max(duration, at);
    }

    internal override void Capture()
    {
        // Stable order by start time: what starts first runs first, ties keep the order they were added in.
        for (int i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && (entries[j].at > e.at || (entries[j].at == e.at && entries[j].order > e.order))) { entries[j + 1] = entries[j]; j--; }
            entries[j + 1] = e;
        }
        position = -1f;
        lastLoop = 0;
    }

    internal override void Apply(float eased)
    {
        if (loopIndex != lastLoop)
        {
            if (loopType != LoopType.Yoyo) Rewind();
            lastLoop = loopIndex;
        }
        GoTo(eased * duration);
    }

    /// <summary>A restarted loop puts every child back to its start and lets the callbacks fire again.</summary>
    private void Rewind()
    {
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var c = entries[i].tween;
            if (c == null || !c.started || !c.IsActive || !c.TargetAlive) continue;
            TweenRunner.ApplyAt(c, 0, 0f);
            c.elapsed = 0f;
            c.loopsDone = 0;
            c.childPosition = 0f;
            c.IsComplete = false;
        }
        position = -1f;
    }

    private void GoTo(float pos)
    {
        float prev = position;
        bool forward = pos >= prev;
        position = pos;
        int n = entries.Count;
        for (int k = 0; k < n && IsActive; k++)
        {
            var e = entries[forward ? k : n - 1 - k];
            if (e.call != null)
            {
                bool crossed = forward ? prev < e.at && e.at <= pos : pos <= e.at && e.at < prev;
                if (crossed) TweenRunner.Invoke(e.call, "sequence callback");
                continue;
            }
            var c = e.tween!;
            if (!c.IsActive) continue;
            if (!c.TargetAlive) { TweenRunner.KillSilently(c); continue; }
            float local = pos - e.at - c.delay;
            if (!c.started)
            {
                if (local < 0f || !forward) continue;
                TweenRunner.Begin(c);
                if (!c.IsActive) continue;
            }
            TweenRunner.DriveChild(c, local, forward);
        }
    }
}

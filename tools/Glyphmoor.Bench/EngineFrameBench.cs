using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphmoor.Engine;

namespace Glyphmoor.Bench;

/// <summary>
/// One steady frame of the engine: a thousand behaviours with an empty Update and two hundred looping
/// tweens (moves, scales, spins, fades). A steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineFrameBench
{
    private sealed class Idle : Behaviour
    {
        protected override void Update() { }
    }

    /// <summary>With one screen canvas the UI part of the input step runs too, as in the game.</summary>
    [Params(false, true)]
    public bool WithCanvas { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineRun.Reset();
        if (WithCanvas) new GameObject("canvas", typeof(Canvas), typeof(CanvasScaler));
        for (int i = 0; i < 1000; i++) new GameObject("idle " + i).AddComponent<Idle>();
        for (int i = 0; i < 200; i++)
        {
            var t = new GameObject("tweened " + i).transform;
            switch (i % 4)
            {
                case 0: t.MoveTo(new Vector3(i, 1, 2), 1f + i * 0.01f).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.ScaleTo(2f, 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart); break;
                case 2: t.RotateBy(Vector3.UnitZ, 360f, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental); break;
                default: t.JumpTo(new Vector3(1, 0, 1), 1f, 2, 1.5f).SetLoops(-1, LoopType.Yoyo); break;
            }
        }
        // Let every Start run and every tween start, so the measured frames are the steady state.
        for (int i = 0; i < 10; i++) World.Tick(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineRun.Reset();

    [Benchmark]
    public void Frame() => World.Tick(1f / 60f);
}

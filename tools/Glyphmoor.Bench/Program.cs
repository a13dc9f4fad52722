using BenchmarkDotNet.Running;
using Glyphmoor.Bench;

// Quick stopwatch readings without the full harness:
//   battle-report   the battle frame, its parts, and the bare loop beside it
//   scene-load      loading scene 1, first in the process and warm
//   reload-memory   resident size after 1 and after 200 loads of scene 1
//   battle-soak N   N steady battle frames and nothing else, for a profiler to watch (--unseen: as nothing draws)
switch (args.Length > 0 ? args[0] : "")
{
    case "battle-report": BattleFrameBench.Report(); return;
    case "scene-load": SceneLoadBench.Cold(); return;
    case "reload-memory": ReloadMemory.Run(); return;
    case "battle-soak": BattleFrameBench.Soak(args.Length > 1 ? int.Parse(args[1]) : 200_000, args.Contains("--unseen")); return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

using BenchmarkDotNet.Running;
using Glyphmoor.Bench;

// Quick stopwatch readings without the full harness:
//   battle-report   the battle frame, its parts, and both floors beside it
//   scene-load      loading scene 1, first in the process and warm (--jit-times: the slowest compiles too)
//   reload-memory [N] [--every K] [--mappings] [--both] [--jit]
//                   resident size after 1 and after N (200) loads of scene 1; a reading every K loads;
//                   the change per kind of mapping; --both: one run straight through and one with a
//                   pause for a reading every K (100) loads, each in a fresh process, side by side;
//                   --jit: what the runtime compiled after the first paced reading, by namespace and tier
//                   (--jit-list FILE: each of those methods with its tier)
//   battle-soak N   N steady battle frames and nothing else, for a profiler to watch (--unseen: as nothing draws)
//   battle-scale [N ...]
//                   the battle frame for 10 to 3000 fighters (or the sizes given), µs per fighter and growth
//                   (--split: the physics step's phases too; --reference: each size's first ten game
//                   seconds through the broad phases and over every pair, compared frame by frame)
switch (args.Length > 0 ? args[0] : "")
{
    case "battle-report": BattleFrameBench.Report(); return;
    case "scene-load":
        using (var jit = args.Contains("--jit-times") ? new JitTimes() : null)
        {
            SceneLoadBench.Cold();
            jit?.Print(25);
        }
        return;
    case "reload-memory" when args.Contains("--both"):
        ReloadMemory.Both(args.Length > 1 && int.TryParse(args[1], out int loads) ? loads : 200,
                          args.SkipWhile(a => a != "--every").Skip(1).Select(int.Parse).FirstOrDefault(100));
        return;
    case "reload-memory":
        ReloadMemory.JitList = args.SkipWhile(a => a != "--jit-list").Skip(1).FirstOrDefault();
        ReloadMemory.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 200,
                         args.SkipWhile(a => a != "--every").Skip(1).Select(int.Parse).FirstOrDefault(), args.Contains("--mappings"), args.Contains("--jit") || args.Contains("--jit-list"));
        return;
    case "battle-scale" when args.Contains("--reference"):
        foreach (var size in args.Skip(1).Where(a => !a.StartsWith("--")).Select(int.Parse).DefaultIfEmpty(1000))
            Console.WriteLine($"{size} fighters, {600} frames, broad phases against every pair: {BattleScaleBench.Reference(size, 600) ?? "the same places and contacts every frame"}");
        return;
    case "battle-scale":
        BattleScaleBench.Split = args.Contains("--split");
        var sizes = args.Skip(1).Where(a => !a.StartsWith("--")).Select(int.Parse).ToArray();
        BattleScaleBench.Run(sizes.Length > 0 ? sizes : BattleScaleBench.Sizes);
        return;
    case "battle-soak": BattleFrameBench.Soak(args.Length > 1 ? int.Parse(args[1]) : 200_000, args.Contains("--unseen")); return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

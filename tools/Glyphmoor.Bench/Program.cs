using BenchmarkDotNet.Running;
using Glyphmoor.Bench;

// "battle-report" gives a quick stopwatch reading of the battle frame without the full harness.
if (args.Length > 0 && args[0] == "battle-report") { BattleFrameBench.Report(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

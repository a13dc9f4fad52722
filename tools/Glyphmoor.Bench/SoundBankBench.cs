using BenchmarkDotNet.Attributes;
using Glyphmoor.Game;

namespace Glyphmoor.Bench;

/// <summary>The whole sound bank is synthesised while the game starts; it has to stay far below 100 ms.</summary>
[MemoryDiagnoser]
public class SoundBankBench
{
    [Benchmark]
    public SoundBank BuildAll() => SoundBank.Build();
}

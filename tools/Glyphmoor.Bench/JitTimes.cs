using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Glyphmoor.Bench;

/// <summary>
/// Listens to the runtime's own JIT events and keeps how long each method took to compile, so a run can
/// name the methods that make a first load slow (<c>scene-load --jit-times</c>).
/// </summary>
public sealed class JitTimes : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private const int MethodLoadVerbose = 143, MethodJittingStarted = 145;

    private readonly ConcurrentDictionary<ulong, DateTime> started = new();
    private readonly ConcurrentBag<(string name, double ms, string tier)> done = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.Payload == null || e.PayloadNames == null) return;
        object? P(string n) { int i = e.PayloadNames.IndexOf(n); return i >= 0 ? e.Payload[i] : null; }
        if (e.EventId == MethodJittingStarted && P("MethodID") is ulong id) started[id] = e.TimeStamp;
        else if (e.EventId == MethodLoadVerbose && P("MethodID") is ulong id2 && started.TryRemove(id2, out var t0))
        {
            uint flags = P("MethodFlags") is uint f ? f : 0;
            // Bits 7..9 of the flags carry the optimisation tier the runtime chose.
            string tier = ((flags >> 7) & 7) switch { 1 => "min-opts", 2 => "full-opts", 3 => "quick", 4 => "tier1", 5 => "tier1-osr", 6 => "instrumented", 7 => "instrumented-opt", _ => "?" };
            done.Add(($"{P("MethodNamespace")}:{P("MethodName")}{P("MethodSignature")}", (e.TimeStamp - t0).TotalMilliseconds, tier));
        }
    }

    public void Print(int top)
    {
        var all = done.ToArray();
        Console.WriteLine($"  {all.Length} methods compiled, {all.Sum(x => x.ms):F0} ms in all; by tier: " +
                          string.Join(", ", all.GroupBy(x => x.tier).Select(g => $"{g.Key} {g.Count()} in {g.Sum(x => x.ms):F0} ms")));
        foreach (var (name, ms, tier) in all.OrderByDescending(x => x.ms).Take(top))
            Console.WriteLine($"  {ms,7:F2} ms  {tier,-12} {name}");
    }

    /// <summary>The compiles by namespace and tier, most first: where code that is compiled late comes from.</summary>
    public void PrintByNamespace(int top)
    {
        var all = done.ToArray();
        Console.WriteLine($"  {all.Length} methods compiled; by namespace and tier:");
        static string Root(string name)
        {
            var type = name[..Math.Max(0, name.IndexOf(':'))];
            var parts = type.Split('.');
            return string.Join('.', parts.Take(Math.Min(2, Math.Max(1, parts.Length - 1))));
        }
        foreach (var g in all.GroupBy(x => (ns: Root(x.name), x.tier)).OrderByDescending(g => g.Count()).Take(top))
            Console.WriteLine($"  {g.Count(),6}  {g.Key.tier,-16} {g.Key.ns}");
    }

    /// <summary>Every compile as "tier name" lines, sorted by name: to see which methods were compiled late.</summary>
    public void Write(string path) =>
        File.WriteAllLines(path, done.ToArray().Select(x => $"{x.tier,-16} {x.name}").Order(StringComparer.Ordinal));
}

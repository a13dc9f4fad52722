/*
 * Runs the generated saves through FuzzCheck and turns the outcome into report lines. Run passes
 * ConfigFor and Property to FsCheck; the property plays a save, hands its problems to an optional
 * observer and throws if there are any. Run catches that failure, so callers read LastFailed after
 * Run returns.
 */
using System.Diagnostics;
using FsCheck;
using FsCheck.Fluent;
using Microsoft.FSharp.Core;

namespace Glyphmoor.ReliabilityRun;

/// <summary>The fuzz run: FsCheck drives <see cref="FuzzCheck"/> over generated saves.</summary>
public static class FuzzRun
{
    public static bool LastFailed { get; private set; }

    /// <summary>
    /// Fixes both numbers of the random state, so the same seed with the same case count repeats
    /// the same saves.
    /// </summary>
    public static Config ConfigFor(int cases, int seed) => Config.QuickThrowOnFailure
        .WithMaxTest(cases)
        .WithQuietOnSuccess(true)
        .WithReplay(FSharpOption<Replay>.Some(new Replay(new Rnd((ulong)seed, 0x9E3779B97F4A7C15UL), FSharpOption<int>.None)));

    /// <summary>The property, for the tool and the unit tests alike.</summary>
    public static Property Property(Action<FuzzSave, List<string>>? seen = null) =>
        Prop.ForAll(FuzzSaves.Save.ToArbitrary(), (FuzzSave save) =>
        {
            var problems = FuzzCheck.Play(save);
            // Called before the throw below, so the failing case is counted and seen by the
            // observer too.
            seen?.Invoke(save, problems);
            if (problems.Count > 0) throw new Exception(string.Join("; ", problems) + "\n  save: " + save);
        });

    public static List<string> Run(int cases, int seed, Action<string>? progress = null)
    {
        var watch = Stopwatch.StartNew();
        int n = 0;
        var lines = new List<string>();
        var keyShapes = new Dictionary<string, int>();
        try
        {
            // This config makes FsCheck throw on a failed case, so the success lines below are
            // reached only when every case passed.
            Check.One(ConfigFor(cases, seed), Property((save, problems) =>
            {
                n++;
                if (n % 1000 == 0) progress?.Invoke($"{n} cases, {watch.Elapsed.TotalSeconds:0} s");
            }));
            LastFailed = false;
            lines.Add($"fuzz: {n} generated saves, all loaded and every popup opened without a throw; valid parts kept; {watch.Elapsed.TotalSeconds:0} s");
        }
        catch (Exception e)
        {
            LastFailed = true;
            lines.Add($"fuzz: failed after {n} cases ({watch.Elapsed.TotalSeconds:0} s): {e.Message}");
        }
        return lines;
    }
}

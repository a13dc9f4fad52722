using System.Globalization;
using System.Text.RegularExpressions;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// What the first-minutes run should sound like, checked on its recording: a click within
/// <see cref="SoundWindowTests.ClickLatency"/> of every tap that closes a popup or answers one, the merge's
/// chime at the merges, every battle heard, each outcome heard where it happens, music under the board and
/// the battles, and never full scale.
/// </summary>
internal static partial class FirstMinutesSound
{
    private static bool Clicks(string tap) => tap == "consent: yes" || tap.StartsWith("close ") || tap == "result: continue";
    private static bool Merges(string tap) => tap.Contains("merge");

    [GeneratedRegex(@"^\s*([0-9.]+)s battle over: (\w+)")]
    private static partial Regex OutcomeLine();

    public static List<string> Check(SoundWindowTests.Run run, IEnumerable<string> rehearsalLog, Action<string> note)
    {
        var t = run.Trace;
        var problems = new List<string>();
        note("whole run " + t.Describe());
        int peak = t.Peak();
        if (peak >= SoundTrace.FullScale) problems.Add($"the recording reaches full scale ({peak})");
        if (peak < 1000) problems.Add($"the run is nearly silent (peak {peak})");

        foreach (var tap in run.Taps)
        {
            if (!Clicks(tap.What) && !Merges(tap.What)) continue;
            double at = t.At(tap.Released);
            var onset = t.OnsetNear(at, SoundWindowTests.ClickLatency);
            note($"{tap.What,-32} tap {at,7:0.00}s  sound {(onset is double o ? $"{o,7:0.00}s (+{(o - at) * 1000:0} ms)" : "none")}");
            if (onset == null) problems.Add($"nothing heard within {SoundWindowTests.ClickLatency * 1000:0} ms of '{tap.What}' at {at:0.00}s: {t.Describe(at - 0.5, at + 0.5)}");
        }

        foreach (var fight in run.Taps.Where(x => x.What.StartsWith("FIGHT")))
        {
            double at = t.At(fight.Released);
            double rms = t.Rms(at + 1, at + 4), floor = t.Floor(at + 1.5, at + 4, SoundTrace.Dropouts), before = t.Floor(at - 2.5, at - 0.2, SoundTrace.Dropouts);
            note($"{fight.What,-32} at {at,7:0.00}s  battle rms {rms:0}, music floor {floor:0} (board before it {before:0})");
            if (rms < 300) problems.Add($"the battle after '{fight.What}' at {at:0.00}s is not heard: {t.Describe(at, at + 4)}");
            if (floor <= 40) problems.Add($"no music in the battle after {at:0.00}s (quietest 10 ms at {floor:0})");
            if (before <= 40) problems.Add($"no music on the board before {at:0.00}s (quietest 10 ms at {before:0})");
        }

        foreach (var line in rehearsalLog)
        {
            var m = OutcomeLine().Match(line);
            if (!m.Success) continue;
            double script = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var last = run.Taps.LastOrDefault(x => x.ScriptTime <= script);
            if (last == null) continue;
            double at = t.At(last.Released) + (script - last.ScriptTime);
            // The outcome's clip and sting: something loud starts around the moment the battle ends.
            double loud = t.Onsets().Where(o => o >= at - 1.5 && o <= at + 2).Select(o => t.Rms(o, o + 0.3)).DefaultIfEmpty(0).Max();
            note($"battle over: {m.Groups[2].Value,-5} about {at,7:0.00}s  loudest start near it {loud:0} rms");
            if (loud < 1000) problems.Add($"the {m.Groups[2].Value} at about {at:0.00}s is not heard: {t.Describe(at - 1.5, at + 2)}");
        }
        return problems;
    }
}

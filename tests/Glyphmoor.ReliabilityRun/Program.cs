// The reliability runs that are too long for the unit tests, with their figures printed for docs/reliability.md.
//   soak  [--levels N] [--seed S] [--save-dir D]   the random player on one save for N level attempts
//   crash [--kills N] [--seed S] [--save-dir D] [--max-delay MS]   a child plays on a SQLite save and is killed N times,
//                                                  each 20..MS ms (4000) after it said it was playing
//   fuzz  [--cases N] [--seed S]                   generated stored values against loading and every screen
//   play  --save-dir D [--seed S]                  (the crash run's child) plays until killed
//   actions [--no-kills] [--save-dir D]            every write of every player action failed, and killed there
//   action-child --save-dir D --action A --kill-at N   (the actions run's child)
//   long-script [--seconds N] [--seed S]           prints an input script of plain play that lasts N s (default an hour)
using System.Globalization;
using Glyphmoor.Engine;
using Glyphmoor.Game;
using Glyphmoor.ReliabilityRun;

var verb = args.Length > 0 ? args[0] : "";
int Int(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
string? Text(string name)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
string SaveDir() => Text("--save-dir") ?? Directory.CreateTempSubdirectory("glyphmoor-reliab-").FullName;

switch (verb)
{
    case "soak":
    {
        var dir = SaveDir();
        using var store = new SqliteKeyValueStore(SavePaths.StoreFile(dir));
        Console.WriteLine($"soak on {store.Path}");
        var report = SoakRun.Run(store, Int("--levels", 1000), Int("--seed", 1), Console.WriteLine, Int("--every", 100), Int("--mischief", 35) / 100.0);
        foreach (var line in report.Lines()) Console.WriteLine(line);
        return report.Clean ? 0 : 1;
    }
    case "crash":
    {
        var report = CrashRun.Run(SaveDir(), Int("--kills", 100), Int("--seed", 1), Console.WriteLine, Math.Max(Int("--max-delay", 4000), 21));
        foreach (var line in report.Lines()) Console.WriteLine(line);
        return report.Clean ? 0 : 1;
    }
    case "fuzz":
    {
        var report = FuzzRun.Run(Int("--cases", 10_000), Int("--seed", 1), Console.WriteLine);
        foreach (var line in report) Console.WriteLine(line);
        return FuzzRun.LastFailed ? 1 : 0;
    }
    case "actions":
    {
        var report = ActionFaultRun.Run(SaveDir(), kills: !args.Contains("--no-kills"), Console.WriteLine);
        foreach (var line in report.Lines()) Console.WriteLine(line);
        return report.Clean ? 0 : 1;
    }
    case "action-child":
        return ActionFaultRun.Child(Text("--save-dir") ?? throw new ArgumentException("--save-dir is needed"), Text("--action") ?? "", Int("--kill-at", -1));
    case "long-script":
        Console.Write(LongScript.Write(Int("--seconds", 3600), Int("--seed", 23)));
        return 0;
    case "play":
        return CrashChild.Play(Text("--save-dir") ?? throw new ArgumentException("--save-dir is needed"), Int("--seed", 1));
    default:
        Console.Error.WriteLine("usage: Glyphmoor.ReliabilityRun soak|crash|fuzz|actions|play|long-script [--levels N] [--kills N] [--cases N] [--seed S] [--save-dir D]");
        return 2;
}

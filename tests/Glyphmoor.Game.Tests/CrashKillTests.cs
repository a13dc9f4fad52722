using Glyphmoor.Engine;
using Glyphmoor.Game;
using Glyphmoor.ReliabilityRun;

namespace Glyphmoor.Game.Tests;

/// <summary>
/// The game played on a real SQLite save by a child process, killed with SIGKILL at random moments, again
/// and again on the same save. The full run (a hundred kills and more) is <c>Glyphmoor.ReliabilityRun crash</c>.
/// </summary>
public class CrashKillTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glyphmoor-crash-").FullName;

    public CrashKillTests() => AppRun.Reset();

    public void Dispose()
    {
        AppRun.Reset();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The runner as its own project builds it, beside this test assembly's configuration and framework.</summary>
    private static string ChildDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var testsFolder = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsFolder, "Glyphmoor.ReliabilityRun", "bin", here.Parent!.Name, here.Name, "Glyphmoor.ReliabilityRun.dll");
        Assert.True(File.Exists(dll), "runner not built at " + dll);
        return dll;
    }

    [Fact]
    public void Ten_kills_in_a_row_leave_a_save_that_opens_sound_and_never_goes_back()
    {
        var report = CrashRun.Run(dir, kills: 10, seed: 5, maxDelayMs: 1000, childDll: ChildDll());
        Assert.True(report.Clean, string.Join("\n", report.Lines()));
        Assert.Equal(10, report.Kills);
        // The child got somewhere between the kills, so the kills met a game that was writing. On a busy
        // machine a second of play may not finish a level: then a few longer runs on the same save, killed
        // the same way, have to get there.
        int played = report.LevelsPlayed, lastLevel = report.LastLevel;
        for (int round = 0; round < 3 && played == 0 && lastLevel == 0; round++)
        {
            var more = CrashRun.Run(dir, kills: 2, seed: 50 + round, maxDelayMs: 6000, childDll: ChildDll());
            Assert.True(more.Clean, string.Join("\n", more.Lines()));
            played += more.LevelsPlayed;
            lastLevel = more.LastLevel;
        }
        Assert.True(played > 0 || lastLevel > 0, string.Join("\n", report.Lines()));
        using var store = new SqliteKeyValueStore(SavePaths.StoreFile(dir));
        Assert.True(store.IsPersistent);
        Assert.Empty(SaveInvariants.Check(store, ContentTables.Levels.levels.Count));
    }
}

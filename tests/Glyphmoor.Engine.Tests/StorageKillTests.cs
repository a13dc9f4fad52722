using System.Diagnostics;
using Glyphmoor.Engine;

namespace Glyphmoor.Engine.Tests;

/// <summary>
/// Runs the kill probe as a child process, kills it while it is writing, and checks that every value whose
/// setter had returned before the kill is in the file.
/// </summary>
[Collection("engine")]
public class StorageKillTests : StoreTestBase
{
    /// <summary>
    /// The probe is built by the test project's reference to it, into its own bin folder under the same
    /// configuration and framework as this test assembly.
    /// </summary>
    private static string ProbeDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var testsFolder = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(testsFolder, "Glyphmoor.StoreKillProbe", "bin", configuration, framework, "Glyphmoor.StoreKillProbe.dll");
        Assert.True(File.Exists(dll), "kill probe not built at " + dll);
        return dll;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    public void Every_value_reported_set_survives_a_kill(int linesBeforeKill)
    {
        var db = SavePaths.StoreFile(dir.Path);
        // The same dotnet that runs the tests, when the SDK tells us which one that is.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbeDll());
        start.ArgumentList.Add(db);
        start.ArgumentList.Add("1000000");

        var seen = new List<int>();
        using (var child = Process.Start(start)!)
        {
            try
            {
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                while (seen.Count < linesBeforeKill)
                {
                    var line = child.StandardOutput.ReadLine();
                    Assert.NotNull(line);
                    seen.Add(ParseSet(line!));
                }
            }
            finally
            {
                child.Kill(entireProcessTree: true);
            }
            // Whatever the child printed before it died also counts: its setter had returned.
            string? rest;
            while ((rest = child.StandardOutput.ReadLine()) != null)
                if (rest.StartsWith("set ")) seen.Add(ParseSet(rest));
            Assert.True(child.WaitForExit(10_000));
        }

        using var store = new SqliteKeyValueStore(db);
        Assert.True(store.IsPersistent);
        Assert.Null(store.MovedAsideTo);
        Assert.Empty(Log.Captured);
        Assert.Equal(Enumerable.Range(0, seen.Count), seen);
        foreach (var k in seen)
        {
            Assert.Equal(k, store.GetInt("n" + k, -1));
            Assert.Equal("{\"positions\":[{\"type\":1,\"evolution\":" + (k % 15) + ",\"index_pos\":" + (k % 15) + "}]}",
                         store.GetString("t" + k));
        }
        // A set that was under way when the kill landed is either wholly there or wholly absent.
        var next = seen.Count;
        if (store.HasKey("t" + next)) Assert.Equal(next, store.GetInt("n" + next, -1));
    }

    private static int ParseSet(string line)
    {
        Assert.StartsWith("set ", line);
        return int.Parse(line.AsSpan(4));
    }
}

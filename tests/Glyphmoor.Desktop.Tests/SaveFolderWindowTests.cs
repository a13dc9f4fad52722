/*
 * Launches the game's real executable as child processes on the shared test display and judges it
 * by exit code, printed text and the bytes of its save. Start returns as soon as the process is
 * launched, so a test can keep one copy open, while Run waits for its copy to end and joins both
 * output streams. Each case works in its own temporary folder, deleted afterwards.
 */
using System.Diagnostics;
using System.Security.Cryptography;

namespace Glyphmoor.Desktop.Tests;

/// <summary>One game per save folder, and the save-related options, on the real executable.</summary>
public sealed class SaveFolderWindowTests : IClassFixture<DisplayFixture>, IDisposable
{
    private readonly XvfbDisplay display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "glyphmoor-folder-" + Guid.NewGuid().ToString("N"));

    public SaveFolderWindowTests(DisplayFixture f)
    {
        display = f.Display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameExecutable.Dll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return Process.Start(psi)!;
    }

    private (int exit, string output) Run(params string[] args)
    {
        using var p = Start(args);
        // Both streams are read while the game runs: a full pipe would block its writes, and the
        // wait below would then end in the timeout.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not quit by itself"); }
        return (p.ExitCode, outp.Result + err.Result);
    }

    /// <summary>
    /// A missing file gives "none" instead of throwing, so comparing two readings also shows a file
    /// that appeared or vanished in between.
    /// </summary>
    private static string Hash(string file) => File.Exists(file) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))) : "none";

    [WindowFact]
    public void A_second_copy_on_the_same_folder_exits_2_and_leaves_the_first_and_its_save_alone()
    {
        display.Require();
        var save = Path.Combine(dir, "save");
        using var first = Start("--save-dir", save, "--seed", "5", "--quit-after", "20");
        var firstErr = first.StandardError.ReadToEndAsync();
        var db = Path.Combine(save, "save.db");
        // The first copy is up once its save exists and has been written (the level has loaded).
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(db + "-wal") && DateTime.UtcNow < until) Thread.Sleep(100);
        // The log file appears before the first writes are over. This pause lets them settle,
        // since a write by the first copy between the two hash readings would be taken for the
        // second copy's doing.
        Thread.Sleep(1500);
        var before = (Hash(db), Hash(db + "-wal"));

        // If the second copy were let in, the quit time would end it after 3 seconds, and the exit
        // code check would fail instead of the run hanging.
        var (exit, output) = Run("--save-dir", save, "--quit-after", "3");
        Assert.Equal(2, exit);
        Assert.Contains("Glyphmoor is already running with this save folder", output);
        Assert.Contains(save, output);
        Assert.Equal(before, (Hash(db), Hash(db + "-wal")));
        Assert.False(first.HasExited, "the first copy stopped");

        // A copy that is killed leaves no lock behind that would stop the next start.
        first.Kill();
        // Kill only asks for the end; the next start must wait until the process is really gone
        // and the system has released what it held.
        first.WaitForExit();
        _ = firstErr.Result;
        var (again, log) = Run("--save-dir", save, "--quit-after", "1");
        Assert.True(again == 0, log);
    }

    [Theory]
    [InlineData("--seed", "abc", 1, "--seed must be a whole number")]
    // A save folder that cannot be used is exit 2, an empty name as much as one that cannot be created.
    [InlineData("--save-dir", "", 2, "--save-dir must name a folder")]
    [InlineData("--save-dir", "  ", 2, "--save-dir must name a folder")]
    [InlineData("--save-dir", "/proc/self/no-such-folder", 2, "cannot start")]
    public void Save_options_that_make_no_sense_are_refused_in_words(string option, string value, int code, string said)
    {
        var (exit, output) = Run(option, value);
        Assert.Equal(code, exit);
        Assert.Contains(said, output);
        // An unhandled .NET exception prints its full type name, such as System.FormatException,
        // so this keeps raw exception text out of the answer.
        Assert.DoesNotContain("System.", output);
    }
}

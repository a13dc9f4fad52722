/*
 * Checks that a notification's title and text reach the started program as data, whatever shell
 * syntax they hold. A script in the program's place records its arguments, which are compared with
 * what Arguments returns for the same texts. A second test pins the escaping done by Quoted and
 * starts no process.
 */
using Glyphmoor.Desktop.Host;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The desktop notification: one program started with an argument vector, the texts carried as data.</summary>
public sealed class SystemNotifierTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("glyphmoor-notify-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("Claim your offline reward!", "Glyphmoor collected a lot of rewards waiting for you to claim, master. Get them now!")]
    [InlineData("a \"quoted\" $(touch PWNED) `touch PWNED` title", "back\\slash; rm -rf nothing\nsecond line 'single'")]
    public void The_notification_call_gets_the_texts_as_single_arguments_and_runs_nothing_else(string title, string text)
    {
        if (OperatingSystem.IsWindows()) throw new Xunit.SkipException("the stand-in for gdbus is a shell script");
        // A stand-in for gdbus that writes each argument it was given on a line of its own.
        var fake = Path.Combine(dir, "gdbus");
        var record = Path.Combine(dir, "args.txt");
        // Each argument ends with a NUL, which no argument can contain, so a text with a newline
        // still comes back as one entry.
        File.WriteAllText(fake, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\0' \"$a\"; done > '{record}'\n");
        File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var notifier = new FreedesktopNotifier(fake);

        Assert.True(notifier.Show(title, text));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(record) && sw.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        // The shell creates the record before the loop fills it, so its existence alone does not
        // mean the arguments are in.
        Thread.Sleep(100);
        // The NUL after the last argument leaves an empty entry at the end, which the range drops.
        var args = File.ReadAllText(record).Split('\0', StringSplitOptions.None)[..^1];

        Assert.Equal(notifier.Arguments(title, text), args);
        Assert.Equal("org.freedesktop.Notifications.Notify", args[7]);
        Assert.Equal(FreedesktopNotifier.Quoted(title), args[11]);
        Assert.False(File.Exists(Path.Combine(dir, "PWNED")));
        // A relative touch would land in the current directory, so that is checked besides the
        // temporary one.
        Assert.False(File.Exists("PWNED"));
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("say \"hi\"", "\"say \\\"hi\\\"\"")]
    [InlineData("a\\b", "\"a\\\\b\"")]
    [InlineData("two\nlines", "\"two\\u000alines\"")]
    public void Texts_are_quoted_as_one_string_value(string text, string quoted) => Assert.Equal(quoted, FreedesktopNotifier.Quoted(text));
}

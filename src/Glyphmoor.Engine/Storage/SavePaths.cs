namespace Glyphmoor.Engine;

/// <summary>Where the save lives: the user's data folder for this platform, under <c>Glyphmoor/</c>.</summary>
public static class SavePaths
{
    public const string AppFolder = "Glyphmoor";
    public const string StoreFileName = "save.db";

    /// <summary>
    /// <c>$XDG_DATA_HOME</c> (or <c>~/.local/share</c>) on Linux and other Unix systems, <c>%APPDATA%</c> on
    /// Windows, <c>~/Library/Application Support</c> on macOS; each with <c>Glyphmoor</c> appended.
    /// </summary>
    public static string DefaultSaveDir()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // With no HOME and no account entry for the user the runtime answers "/": nobody's home folder.
        if (!OperatingSystem.IsWindows() && home == "/" && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOME"))) home = "";
        return DefaultSaveDir(OperatingSystem.IsWindows() ? SaveOs.Windows : OperatingSystem.IsMacOS() ? SaveOs.MacOS : SaveOs.Unix,
                              Environment.GetEnvironmentVariable, home);
    }

    internal enum SaveOs { Unix, Windows, MacOS }

    /// <summary>The same rule with the platform, environment and home folder passed in, so every branch can be tested anywhere.</summary>
    internal static string DefaultSaveDir(SaveOs os, Func<string, string?> env, string home)
    {
        string root;
        // Without a home folder the rule would give a folder relative to wherever the game was started.
        bool homeKnown = !string.IsNullOrWhiteSpace(home) && System.IO.Path.IsPathRooted(home);
        switch (os)
        {
            case SaveOs.Windows:
                root = NonEmpty(env("APPDATA")) ?? System.IO.Path.Combine(Home(home, homeKnown), "AppData", "Roaming");
                break;
            case SaveOs.MacOS:
                root = System.IO.Path.Combine(Home(home, homeKnown), "Library", "Application Support");
                break;
            default:
                // The XDG rule: a relative XDG_DATA_HOME is invalid and must be ignored.
                var xdg = NonEmpty(env("XDG_DATA_HOME"));
                root = xdg != null && System.IO.Path.IsPathRooted(xdg) ? xdg : System.IO.Path.Combine(Home(home, homeKnown), ".local", "share");
                break;
        }
        return System.IO.Path.Combine(root, AppFolder);
    }

    private static string Home(string home, bool known) => known ? home
        : throw new NoSaveFolderException("there is no home folder to keep the save in (HOME is not set); choose one with --save-dir DIR");

    /// <summary>The store file inside a save folder.</summary>
    /// <summary>The folder of the recent games' recordings, inside the save folder.</summary>
    public static string RecordingsDir(string saveDir) => System.IO.Path.Combine(saveDir, "recordings");
    public const string RecordingExtension = ".glyrec";

    public static string StoreFile(string dir) => System.IO.Path.Combine(dir, StoreFileName);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>The save folder cannot be worked out (no home folder); the message says what to do.</summary>
public sealed class NoSaveFolderException(string message) : IOException(message);

/*
 * Picks the folder path without creating it: a non-blank override wins and is made absolute,
 * otherwise the game's folder name is appended to a per-user base chosen by operating system.
 */
namespace Glyphmoor.Desktop.Host;

/// <summary>Where the save store and the log live: <c>--save-dir</c>, else the user's data folder.</summary>
public static class SaveFolder
{
    public static string Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath)) return Path.GetFullPath(overridePath);
        string baseDir;
        if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A blank or relative value falls back to .local/share under the home folder, as a
            // relative one would shift with the working directory.
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "Glyphmoor");
    }
}

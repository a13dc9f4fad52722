namespace Glyphmoor.Desktop.Tests;

/// <summary>Where the window tests find the game to run.</summary>
internal static class GameExecutable
{
    /// <summary>The Desktop project's own build output (built through the project reference).</summary>
    public static string Dll()
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Glyphmoor.sln"))) continue;
            var dll = Path.Combine(d.FullName, "src", "Glyphmoor.Desktop", "bin", config, "net10.0", "glyphmoor.dll");
            if (File.Exists(dll)) return dll;
        }
        // Next to the tests as a fallback (the referenced executable is copied here too).
        return Path.Combine(here, "glyphmoor.dll");
    }
}

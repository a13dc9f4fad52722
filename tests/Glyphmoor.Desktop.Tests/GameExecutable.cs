namespace Glyphmoor.Desktop.Tests;

/// <summary>Where the window tests find the game to run.</summary>
internal static class GameExecutable
{
    /// <summary>The Desktop project's own build output (built through the project reference).</summary>
    public static string Dll() => Find("src/Glyphmoor.Desktop", "glyphmoor.dll");

    /// <summary>The developer tools (gallery, sprite-sheet, bench-render, simulate), next to the game's build.</summary>
    public static string ToolsDll() => Find("tools/Glyphmoor.Tools", "glyphmoor-tools.dll");

    private static string Find(string project, string file)
    {
        var here = AppContext.BaseDirectory;
        var config = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var d = new DirectoryInfo(here); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Glyphmoor.sln"))) continue;
            var dll = Path.Combine(d.FullName, project, "bin", config, "net10.0", file);
            if (File.Exists(dll)) return dll;
        }
        // Next to the tests as a fallback (the referenced executables are copied here too).
        return Path.Combine(here, file);
    }
}

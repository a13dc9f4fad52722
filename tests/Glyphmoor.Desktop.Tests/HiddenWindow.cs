using System.Runtime.InteropServices;
using Raylib_cs;

namespace Glyphmoor.Desktop.Tests;

/// <summary>A hidden window of this test process on the test display, for tests that compare drawn pixels.</summary>
internal static class HiddenWindow
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    /// <summary>Opens it, or says why the test is skipped and returns false.</summary>
    public static bool Open(XvfbDisplay display, int width, int height, string title)
    {
        if (display.Display == null) { Console.WriteLine("window test skipped: " + display.SkipReason); return false; }
        // The window library reads the native environment, not .NET's copy of it.
        SetEnv("DISPLAY", display.Display, 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        return Raylib.IsWindowReady();
    }
}

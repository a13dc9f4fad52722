using System.Runtime.InteropServices;
using Glyphmoor.Desktop.Host;
using Raylib_cs;

namespace Glyphmoor.Desktop.Tests;

/// <summary>A hidden window of this test process on the test display, for tests that compare drawn pixels.</summary>
internal static class HiddenWindow
{
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen(string file, int mode);

    private static bool glPinned;

    /// <summary>
    /// Keeps the GL library loaded for the whole test process. Closing a window unloads it, and the window
    /// library keeps the GL entry points of the last window; when a later window's context fails to come
    /// up on a busy machine, its first GL call jumps into the unloaded library and the test process dies.
    /// Kept loaded, those entry points stay callable (they dispatch to whatever context is current), so
    /// such a test fails or skips instead of taking the whole run down.
    /// </summary>
    private static void PinGl()
    {
        if (glPinned) return;
        glPinned = true;
        const int Now = 2, Global = 0x100;
        try { DlOpen("libGL.so.1", Now | Global); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Opens it, or ends the test as skipped (see <see cref="WindowTest.Skip"/>) with the reason.</summary>
    public static void Open(XvfbDisplay display, int width, int height, string title)
    {
        // The window library reads the native environment, not .NET's copy of it.
        SetEnv("DISPLAY", display.Require(), 1);
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 1);
        PinGl();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        try { current = GameWindow.Open(new GameWindowOptions(width, height, title) { Hidden = true, VSync = false }); }
        catch (WindowUnavailableException e) { WindowTest.Skip($"no window could be opened on {display.Display}: {e.Message}"); }
    }

    private static GameWindow? current;

    /// <summary>The window <see cref="Open"/> opened, while it is open.</summary>
    public static GameWindow? Current => current;

    /// <summary>Closes the window <see cref="Open"/> opened.</summary>
    public static void Close()
    {
        current?.Dispose();
        current = null;
    }

    /// <summary>The texture's pixels as RGBA bytes, row by row, read back from the GPU.</summary>
    public static unsafe byte[] ReadPixels(RenderTexture2D target)
    {
        var img = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return bytes;
        }
        finally { Raylib.UnloadImage(img); }
    }
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using SDL;
using static SDL.SDL3;

namespace Glyphmoor.Desktop.Host;

/// <summary>What to open.</summary>
public sealed record GameWindowOptions(int Width, int Height, string Title)
{
    public bool Hidden { get; init; }
    public bool VSync { get; init; } = true;
    public bool Msaa { get; init; }
    /// <summary>Size the window to fit the monitor's work area (same shape) when it is larger than that.</summary>
    public bool FitToWorkArea { get; init; }
}

/// <summary>
/// The native window, its OpenGL 3.3 context and its event queue (SDL3). The renderer draws through
/// raylib's rlgl layer, set up here on this context; every press, release, motion, finger, key and pad
/// event is handed on in the order the window system delivered it (raylib's own window samples the
/// buttons once a frame, which loses a press and release that both land between two frames).
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    private SDL_Window* window;
    private SDL_GLContextState* context;
    private readonly bool vsync;
    private readonly long frameTicks;
    private long lastSwap;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastFrameAt;
    private readonly Dictionary<SDL_JoystickID, IntPtr> pads = new();

    public bool CloseRequested { get; private set; }
    public bool Minimised { get; private set; }
    /// <summary>The drawable size in pixels (larger than the window's size on a high-density display).</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }
    /// <summary>The window's size in the desktop's logical units, as its position and the saved placement are.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Drawable pixels per logical unit.</summary>
    public float PixelDensity => Width > 0 ? (float)PixelWidth / Width : 1f;
    /// <summary>Drawable pixels per unit of a plain display: the pixel density times the desktop's content scale.</summary>
    public float DisplayScale { get; private set; } = 1f;

    /// <summary>Opens it, or throws <see cref="WindowUnavailableException"/> with the reason.</summary>
    public static GameWindow Open(GameWindowOptions o) => new(o);

    private GameWindow(GameWindowOptions o)
    {
        if (DesktopApp.NoDisplay()) throw new WindowUnavailableException("no display (DISPLAY and WAYLAND_DISPLAY are not set; on a machine without a screen run it under Xvfb, e.g. xvfb-run)");
        // Touch is read as touch (one finger is the pointer, see PointerRouter); the mouse events the
        // system makes up from touches would count it twice. A pen still moves the mouse as well.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0");
        // A click that brings the window to the front is a click on the game too.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        // The desktop matches the window to its menu entry and icon by this id (the .desktop file's name).
        SDL_SetHint(SDL_HINT_APP_ID, "io.glyphmoor.Glyphmoor");
        // An X11 session names no Wayland display: trying Wayland first only loads its libraries for
        // nothing, a good part of opening the window. (SDL_VIDEO_DRIVER in the environment still wins.)
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(DesktopApp.NativeVariable("WAYLAND_DISPLAY")) && !string.IsNullOrEmpty(DesktopApp.NativeVariable("DISPLAY")))
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            var display = DesktopApp.NativeVariable("WAYLAND_DISPLAY") is { Length: > 0 } wl ? "Wayland display " + wl : "display " + DesktopApp.NativeVariable("DISPLAY");
            throw new WindowUnavailableException($"the {display} cannot be reached ({SDL_GetError()})");
        }
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, (int)SDL_GLProfile.SDL_GL_CONTEXT_PROFILE_CORE);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        if (o.Msaa)
        {
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 1);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, 4);
        }
        int w = o.Width, h = o.Height;
        if (o.FitToWorkArea)
        {
            var primary = SDL_GetPrimaryDisplay();
            var area = WorkArea(primary);
            (w, h) = WindowPlacement.FirstSize(w, h, SDL_GetDisplayContentScale(primary), area?.w ?? 0, area?.h ?? 0);
        }
        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        window = SDL_CreateWindow(o.Title, w, h, flags);
        if (window == null)
        {
            // An OpenGL window: a display without GL (an X server without GLX) refuses it here, often without a word.
            var why = SDL_GetError();
            Fail();
            throw new WindowUnavailableException($"the display refused an OpenGL 3.3 window ({(string.IsNullOrWhiteSpace(why) ? "no reason given" : why)}; without a GPU driver try LIBGL_ALWAYS_SOFTWARE=1)");
        }
        context = SDL_GL_CreateContext(window);
        if (context == null)
        {
            var why = SDL_GetError();
            Fail();
            throw new WindowUnavailableException($"the display refused an OpenGL 3.3 window ({why}; without a GPU driver try LIBGL_ALWAYS_SOFTWARE=1)");
        }
        vsync = o.VSync;
        SDL_GL_SetSwapInterval(o.VSync ? 1 : 0);
        // A display that ignores the swap interval (a virtual screen, some drivers) is paced by the clock.
        float hz = RefreshRate();
        frameTicks = o.VSync ? (long)(Stopwatch.Frequency / (hz > 1 ? hz : 60)) : 0;
        delegate* unmanaged[Cdecl]<byte*, IntPtr> loader = &GetProc;
        Rlgl.LoadExtensions(loader);
        ReadSize();
        Rlgl.GlInit(PixelWidth, PixelHeight);
        GlFrame.Begin(PixelWidth, PixelHeight);
        if (!o.Hidden) SDL_ShowWindow(window);
        ReadSize();
        lastSwap = Stopwatch.GetTimestamp();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static IntPtr GetProc(byte* name) => SDL_GL_GetProcAddress(name);

    private void Fail()
    {
        if (window != null) SDL_DestroyWindow(window);
        window = null;
        SDL_Quit();
    }

    private static SDL_Rect? WorkArea(SDL_DisplayID display)
    {
        SDL_Rect r;
        return SDL_GetDisplayUsableBounds(display, &r) && r.w > 0 && r.h > 0 ? r : null;
    }

    private float RefreshRate()
    {
        var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
        return mode != null ? mode->refresh_rate : 0f;
    }

    private void ReadSize()
    {
        int w, h, pw, ph;
        SDL_GetWindowSize(window, &w, &h);
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        Width = Math.Max(1, w); Height = Math.Max(1, h);
        PixelWidth = Math.Max(1, pw); PixelHeight = Math.Max(1, ph);
        float scale = SDL_GetWindowDisplayScale(window);
        DisplayScale = scale > 0 && float.IsFinite(scale) ? scale : PixelDensity;
    }

    /// <summary>Seconds since the last call (the frame's length).</summary>
    public float FrameTime()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)(now - lastFrameAt);
        lastFrameAt = now;
        return dt;
    }

    /// <summary>Seconds since the window opened, the clock events are stamped with.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Takes every waiting event off the queue, in order: window changes here, input to <paramref name="router"/>.</summary>
    public void PollEvents(PointerRouter router)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    CloseRequested = true; break;
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED: Minimised = true; break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_MAXIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                    Minimised = false; ReadSize(); break;
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    ReadSize(); break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    if (e.button.button == SDL_BUTTON_LEFT)
                        router.Mouse(e.button.down ? InputKind.Down : InputKind.Up, Pixels(e.button.x, e.button.y), Stamp(e.button.timestamp));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    router.Mouse(InputKind.Move, Pixels(e.motion.x, e.motion.y), Stamp(e.motion.timestamp));
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                {
                    var kind = (SDL_EventType)e.type switch
                    {
                        SDL_EventType.SDL_EVENT_FINGER_DOWN => InputKind.Down,
                        SDL_EventType.SDL_EVENT_FINGER_MOTION => InputKind.Move,
                        _ => InputKind.Up,
                    };
                    // Fingers report 0..1 across the window.
                    router.Finger((ulong)e.tfinger.touchID, (ulong)e.tfinger.fingerID, kind, new Vector2(e.tfinger.x * PixelWidth, e.tfinger.y * PixelHeight), Stamp(e.tfinger.timestamp));
                    break;
                }
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                    if (KeyOf(e.key.scancode) is GameKey k && k != GameKey.None) router.Key(k, e.key.repeat, Stamp(e.key.timestamp));
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                    if (SDL_OpenGamepad(e.gdevice.which) is var pad && pad != null) pads[e.gdevice.which] = (IntPtr)pad;
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                    if (pads.Remove(e.gdevice.which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                    if (PadKey((SDL_GamepadButton)e.gbutton.button) is var pk && pk != GameKey.None) router.Key(pk, false, Stamp(e.gbutton.timestamp));
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    router.Stick((ulong)e.gaxis.which, e.gaxis.axis, e.gaxis.value / 32767f, Stamp(e.gaxis.timestamp));
                    break;
            }
        }
    }

    /// <summary>Event times (nanoseconds since SDL started) on <see cref="Now"/>'s clock, near enough: both start at the window's opening.</summary>
    private double Stamp(ulong ns) => Math.Min(Now, ns / 1e9);

    private Vector2 Pixels(float x, float y) => new(x * PixelDensity, y * PixelDensity);

    public static GameKey KeyOf(SDL_Scancode s) => s switch
    {
        SDL_Scancode.SDL_SCANCODE_ESCAPE or SDL_Scancode.SDL_SCANCODE_AC_BACK => GameKey.Back,
        SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER or SDL_Scancode.SDL_SCANCODE_SPACE => GameKey.Confirm,
        SDL_Scancode.SDL_SCANCODE_UP => GameKey.Up,
        SDL_Scancode.SDL_SCANCODE_DOWN => GameKey.Down,
        SDL_Scancode.SDL_SCANCODE_LEFT => GameKey.Left,
        SDL_Scancode.SDL_SCANCODE_RIGHT => GameKey.Right,
        SDL_Scancode.SDL_SCANCODE_TAB => GameKey.Next,
        SDL_Scancode.SDL_SCANCODE_F => GameKey.Fight,
        SDL_Scancode.SDL_SCANCODE_F11 => GameKey.Fullscreen,
        _ => GameKey.None,
    };

    public static GameKey PadKey(SDL_GamepadButton b) => b switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => GameKey.Confirm,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => GameKey.Back,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => GameKey.Fight,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => GameKey.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => GameKey.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => GameKey.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => GameKey.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => GameKey.Next,
        _ => GameKey.None,
    };

    /// <summary>Shows the frame drawn; with vsync on a display that does not wait, waits out the rest of the monitor's frame.</summary>
    public void Swap()
    {
        SDL_GL_SwapWindow(window);
        if (vsync && frameTicks > 0)
        {
            long due = lastSwap + frameTicks;
            long now = Stopwatch.GetTimestamp();
            if (now < due)
            {
                var wait = TimeSpan.FromTicks((due - now) * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
                if (wait > TimeSpan.FromMilliseconds(1)) Thread.Sleep(wait);
                now = Stopwatch.GetTimestamp();
            }
            // A late frame starts the next period from now instead of rushing to catch up.
            lastSwap = now - lastSwap > 2 * frameTicks ? now : Math.Max(now, due);
        }
    }

    public bool Fullscreen => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    /// <summary>Borderless fullscreen on the window's monitor, and back.</summary>
    public void ToggleFullscreen()
    {
        SDL_SetWindowFullscreenMode(window, null);
        SDL_SetWindowFullscreen(window, !Fullscreen);
        SDL_SyncWindow(window);
        ReadSize();
    }

    public void SetMinimumSize(int w, int h) => SDL_SetWindowMinimumSize(window, w, h);

    /// <summary>The window's icon, from an RGBA picture (the window system keeps its own copy).</summary>
    public void SetIcon(Raylib_cs.Image rgba)
    {
        // Bytes R, G, B, A in memory order are SDL's ABGR8888 on a little-endian machine and RGBA8888 otherwise.
        var format = BitConverter.IsLittleEndian ? SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 : SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888;
        var surface = SDL_CreateSurfaceFrom(rgba.Width, rgba.Height, format, (IntPtr)rgba.Data, rgba.Width * 4);
        if (surface == null) return;
        SDL_SetWindowIcon(window, surface);
        SDL_DestroySurface(surface);
    }

    /// <summary>The window's place and size in logical units.</summary>
    public WindowPlacement Placement
    {
        get
        {
            int x, y;
            SDL_GetWindowPosition(window, &x, &y);
            return new WindowPlacement(x, y, Width, Height);
        }
    }

    /// <summary>Puts the window where it was, pulled back onto a monitor's work area if that monitor is gone.</summary>
    public void Restore(WindowPlacement saved, bool withSize)
    {
        var corner = new SDL_Point { x = saved.X, y = saved.Y };
        var display = SDL_GetDisplayForPoint(&corner);
        if (display == 0) display = SDL_GetPrimaryDisplay();
        var area = WorkArea(display);
        var fit = area is { } a ? saved.FitTo(a.x, a.y, a.w, a.h) : saved;
        if (withSize && (fit.Width != Width || fit.Height != Height)) SDL_SetWindowSize(window, fit.Width, fit.Height);
        SDL_SetWindowPosition(window, fit.X, fit.Y);
        SDL_SyncWindow(window);
        ReadSize();
        Log.Debug($"window placed at {fit.X},{fit.Y}{(withSize ? $" size {fit.Width}x{fit.Height}" : "")}");
    }

    public void Dispose()
    {
        if (window == null) return;
        foreach (var pad in pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        pads.Clear();
        Rlgl.GlClose();
        SDL_GL_DestroyContext(context);
        SDL_DestroyWindow(window);
        window = null;
        SDL_Quit();
    }
}

/// <summary>The window (or its GL context) could not be created.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string reason) : base(reason) { }
}

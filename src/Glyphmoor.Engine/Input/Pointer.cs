using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// The pointer (mouse on the desktop, a finger on a phone): position in screen pixels (origin bottom-left,
/// y up, as game code expects of a touch screen), held, pressed this frame, released this frame.
/// Hosts feed it with <see cref="Feed"/>; the frame latches the fed state at its start.
/// </summary>
public static class Pointer
{
    private static Vector2 fedPosition;
    private static bool fedDown;
    private static bool pressLatched, releaseLatched;

    public static Vector2 position { get; private set; }
    public static bool held { get; private set; }
    public static bool pressed { get; private set; }
    public static bool released { get; private set; }
    /// <summary>Movement since last frame, in screen pixels.</summary>
    public static Vector2 delta { get; private set; }

    /// <summary>Tell the engine where the pointer is and whether it is down. A press and release fed between two frames both count.</summary>
    public static void Feed(Vector2 screenPosition, bool down)
    {
        fedPosition = screenPosition;
        if (down && !fedDown) pressLatched = true;
        if (!down && fedDown) releaseLatched = true;
        fedDown = down;
    }

    internal static void Latch()
    {
        delta = fedPosition - position;
        position = fedPosition;
        bool wasHeld = held;
        pressed = pressLatched || (fedDown && !wasHeld);
        released = releaseLatched || (!fedDown && wasHeld);
        held = fedDown || (pressed && !released);
        if (released && !fedDown) held = false;
        pressLatched = releaseLatched = false;
    }

    public static void Reset()
    {
        fedPosition = default; fedDown = false; pressLatched = releaseLatched = false;
        position = default; held = pressed = released = false; delta = default;
        ColliderPointer.Reset();
    }
}

/// <summary>Mouse-style reads of the pointer, for code written against them (button 0 only).</summary>
public static class Input
{
    public static Vector3 mousePosition => new(Pointer.position.X, Pointer.position.Y, 0);
    public static bool GetMouseButton(int button) => button == 0 && Pointer.held;
    public static bool GetMouseButtonDown(int button) => button == 0 && Pointer.pressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && Pointer.released;
    public static int touchCount => Pointer.held || Pointer.released ? 1 : 0;
}

/// <summary>The window's size in pixels, set by the host (headless: the reference 1080 x 1920).</summary>
public static class Screen
{
    public static int width { get; set; } = 1080;
    public static int height { get; set; } = 1920;
    public static float dpi { get; set; } = 96f;

    public static void Reset() { width = 1080; height = 1920; }
}

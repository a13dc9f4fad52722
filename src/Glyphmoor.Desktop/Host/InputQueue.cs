using System.Numerics;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Host;

/// <summary>What a key or a pad button means to the game.</summary>
public enum GameKey
{
    None,
    /// <summary>Esc, the pad's B: closes the popup on top, or an ad once it may be closed.</summary>
    Back,
    /// <summary>Enter, Space, the pad's A: the popup's main button; on the board, pick up or put down.</summary>
    Confirm,
    Up, Down, Left, Right,
    /// <summary>Tab, the pad's right shoulder: the next button of the popup.</summary>
    Next,
    /// <summary>F, the pad's Start: FIGHT.</summary>
    Fight,
    Fullscreen,
}

/// <summary>
/// The game's input in the order it happened: pointer presses, motions and releases in canvas units, and
/// keys. The loop drains it one world step at a time with <see cref="FeedStep"/>, which hands the engine
/// at most one press or release a step, so nothing a window system delivers between two frames is lost
/// or merged: a press and release in one frame is a tap over two steps, and a press, a motion and a
/// release in one frame is a drag (press, held at the end point, release).
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> pending = new();
    private bool down;
    private Vector2 point;

    public int Count => pending.Count;
    public bool PointerDown => down;
    /// <summary>Where the pointer is as the engine has been told, in canvas units.</summary>
    public Vector2 PointerCanvas => point;

    public void Add(InputEvent e) => pending.Enqueue(e);

    /// <summary>The events not fed yet, oldest first.</summary>
    public IEnumerable<InputEvent> Pending => pending;

    /// <summary>
    /// Feeds the events of one world step: motions and keys in order, up to and including one press or one
    /// release. A release after motions waits for the next step, so the step before it sees the pointer
    /// held where it is let go (a unit dragged there lights that cell, as a slow drag would).
    /// </summary>
    /// <param name="feed">Tells the engine the pointer's canvas point and whether it is down.</param>
    /// <param name="key">Runs a key's action.</param>
    public void FeedStep(Action<Vector2, bool> feed, Action<GameKey> key)
    {
        bool moved = false;
        while (pending.Count > 0)
        {
            var e = pending.Peek();
            switch (e.Kind)
            {
                case InputKind.Key:
                    pending.Dequeue();
                    key(e.Key);
                    continue;
                case InputKind.Move:
                    pending.Dequeue();
                    if (e.Point != point) { point = e.Point; moved = true; feed(point, down); }
                    continue;
                case InputKind.Down:
                    pending.Dequeue();
                    if (down) continue;
                    point = e.Point;
                    down = true;
                    feed(point, true);
                    return;
                default:
                    if (!down) { pending.Dequeue(); continue; }
                    if (e.Point != point)
                    {
                        // The release point first, held; the release itself next step.
                        point = e.Point;
                        feed(point, true);
                        return;
                    }
                    if (moved) return;
                    pending.Dequeue();
                    down = false;
                    feed(point, false);
                    return;
            }
        }
    }
}

/// <summary>
/// Turns the window's mouse, finger and pad-stick events into the queue's pointer and key events. A finger
/// is the pointer as the mouse is; a second finger is ignored while the first is down, and the mouse is
/// ignored while a finger is down (and the other way round), so two sources never fight over one pointer.
/// </summary>
public sealed class PointerRouter
{
    private readonly InputQueue queue;
    private readonly Func<Vector2, Vector2> toCanvas;
    private (ulong touch, ulong finger)? activeFinger;
    private bool mouseDown;
    private readonly Dictionary<(ulong pad, byte axis), int> stick = new();

    /// <summary>When set, pointer events are dropped (an input script plays the pointer instead).</summary>
    public bool PointerMuted { get; set; }

    /// <summary>When set, keys and pad buttons are dropped too (a replay plays only what it recorded).</summary>
    public bool KeysMuted { get; set; }

    /// <summary>Told of each pointer event taken (the keyboard's highlight hides when the mouse is used).</summary>
    public Action? PointerTaken { get; set; }

    /// <param name="toCanvas">Window pixels (origin top-left) to canvas units (origin bottom-left, y up).</param>
    public PointerRouter(InputQueue queue, Func<Vector2, Vector2> toCanvas)
    {
        this.queue = queue;
        this.toCanvas = toCanvas;
    }

    public void Mouse(InputKind kind, Vector2 pixels, double time)
    {
        if (PointerMuted || KeysMuted || activeFinger != null) return;
        if (kind == InputKind.Down) mouseDown = true;
        else if (kind == InputKind.Up) { if (!mouseDown) return; mouseDown = false; }
        queue.Add(new InputEvent(time, kind, toCanvas(pixels)));
        PointerTaken?.Invoke();
    }

    public void Finger(ulong touch, ulong finger, InputKind kind, Vector2 pixels, double time)
    {
        if (PointerMuted || KeysMuted || mouseDown) return;
        var id = (touch, finger);
        if (kind == InputKind.Down)
        {
            if (activeFinger != null) return;
            activeFinger = id;
        }
        else if (activeFinger != id) return;
        if (kind == InputKind.Up) activeFinger = null;
        queue.Add(new InputEvent(time, kind, toCanvas(pixels)));
        PointerTaken?.Invoke();
    }

    public void Key(GameKey key, bool repeat, double time)
    {
        if (KeysMuted) return;
        // Held arrows step the cursor on; other keys act once a press.
        if (repeat && key is not (GameKey.Up or GameKey.Down or GameKey.Left or GameKey.Right)) return;
        queue.Add(new InputEvent(time, InputKind.Key, default, key));
    }

    /// <summary>A pad stick's axis (-1..1): pushed past half way it is an arrow, once, until it comes back under a quarter.</summary>
    public void Stick(ulong pad, byte axis, float value, double time)
    {
        if (axis > 1 || KeysMuted) return;
        stick.TryGetValue((pad, axis), out int was);
        int now = value > 0.5f ? 1 : value < -0.5f ? -1 : MathF.Abs(value) < 0.25f ? 0 : was;
        stick[(pad, axis)] = now;
        if (now == was || now == 0) return;
        var key = axis == 0 ? (now > 0 ? GameKey.Right : GameKey.Left) : (now > 0 ? GameKey.Down : GameKey.Up);
        queue.Add(new InputEvent(time, InputKind.Key, default, key));
    }
}

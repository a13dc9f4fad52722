namespace Glyphmoor.Engine;

/// <summary>
/// Mouse events on colliders: a ray from the main camera through the pointer picks the nearest collider;
/// its object's behaviours get OnMouseDown, OnMouseDrag while held, OnMouseUp and OnMouseUpAsButton.
/// Colliders on the "Ignore Raycast" layer are never picked; triggers are. Presses over UI still count
/// (game code asks whether the pointer is over the UI itself). Like the usual engines, the messages reach
/// every behaviour of an active object, enabled or not.
/// </summary>
internal static class ColliderPointer
{
    private static GameObject? downObject;

    /// <summary>The object the current press went down on, if any.</summary>
    internal static GameObject? Pressed => downObject;

    internal static void Step()
    {
        bool pressed = Pointer.pressed, released = Pointer.released, held = Pointer.held;
        if (pressed && released && held)
        {
            // Released and pressed again between two frames: finish the old press first.
            Release();
            Press();
        }
        else if (pressed && released)
        {
            Press();
            Release();
        }
        else if (pressed) Press();
        else if (released) Release();
        else if (held && downObject is not null) Send(downObject, Message.Drag);
    }

    private static GameObject? PickUnderPointer()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Pointer.position);
        return Physics.Raycast(ray, out var hit, cam.farClipPlane, Physics.DefaultRaycastLayers) ? hit.collider.gameObject : null;
    }

    private static void Press()
    {
        downObject = PickUnderPointer();
        if (downObject is not null) Send(downObject, Message.Down);
    }

    private static void Release()
    {
        var target = downObject;
        downObject = null;
        if (target is null || target.IsDestroyed) return;
        if (ReferenceEquals(PickUnderPointer(), target)) Send(target, Message.UpAsButton);
        Send(target, Message.Up);
    }

    private enum Message { Down, Drag, Up, UpAsButton }

    private static void Send(GameObject go, Message m)
    {
        var comps = go.components;
        for (int k = 0; k < comps.Count; k++)
        {
            if (!go.activeInHierarchy) return;
            if (comps[k] is not Behaviour b || !b.traits.hasMouse || !b.awoken || b.destroyed) continue;
            try
            {
                switch (m)
                {
                    case Message.Down: b.OnMouseDown(); break;
                    case Message.Drag: b.OnMouseDrag(); break;
                    case Message.Up: b.OnMouseUp(); break;
                    default: b.OnMouseUpAsButton(); break;
                }
            }
            catch (Exception e) { Physics.Report(e, b, "OnMouse" + m); }
        }
    }

    internal static void Reset() => downObject = null;
}

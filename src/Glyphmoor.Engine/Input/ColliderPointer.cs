namespace Glyphmoor.Engine;

/// <summary>
/// Mouse events on colliders: a ray from the main camera through the pointer picks the nearest collider;
/// its object's behaviours get OnMouseDown, OnMouseDrag while held, OnMouseUp and OnMouseUpAsButton.
/// </summary>
internal static class ColliderPointer
{
    internal static void Step() { }
}

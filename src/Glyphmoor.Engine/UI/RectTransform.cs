using System.Numerics;

namespace Glyphmoor.Engine;

/// <summary>
/// A UI transform: anchors in the parent's rect, a pivot, an anchored position and a size delta, in
/// canvas units (the canvas root's rect starts at 0,0 bottom-left, y up). Its local position is
/// derived: the pivot's place in the parent's frame. Rotation (about z) and scale act about the pivot.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector2? _rootSize;

    // Every layout value moves this rect and its children: bump the version so caches see it.
    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Touch(); } } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Touch(); } } }
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Touch(); } } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Touch(); } } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Touch(); } } }

    /// <summary>Set on a canvas root by the canvas: its rect size in canvas units. Null for every other rect.</summary>
    internal Vector2? rootSize { get => _rootSize; set { if (_rootSize != value) { _rootSize = value; Touch(); } } }

    /// <summary>True for the rect of a root canvas: the origin of canvas space.</summary>
    public bool isCanvasRoot => _rootSize != null;

    /// <summary>
    /// From this rect's own frame (pivot at the origin) to canvas space: the local matrices up to, not
    /// including, the root canvas. Whatever transform the canvas object itself sits under does not move
    /// its screen-space UI. Outside a canvas this is the world matrix.
    /// </summary>
    public Matrix4x4 localToCanvasMatrix
    {
        get
        {
            if (_rootSize != null) return Matrix4x4.Identity;
            var m = localMatrix;
            for (var p = parent; p != null; p = p.parent)
            {
                if (p is RectTransform rp && rp._rootSize != null) return m;
                m *= p.localMatrix;
            }
            return m;
        }
    }

    public Matrix4x4 canvasToLocalMatrix => Matrix4x4.Invert(localToCanvasMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>A point of this rect's own frame in canvas space.</summary>
    public Vector2 LocalToCanvas(Vector2 local) { var v = Vector3.Transform(new Vector3(local, 0), localToCanvasMatrix); return new Vector2(v.X, v.Y); }

    public Vector2 anchoredPosition3DXY => anchoredPosition;

    /// <summary>The parent's rect in the parent's own frame (pivot at the origin).</summary>
    private (Vector2 min, Vector2 size) ParentRect()
    {
        if (parent is RectTransform p) { var r = p.rect; return (r.min, r.size); }
        // A world-space canvas hung under a 3D object is anchored at that object's origin; measuring it
        // against the screen would move it whenever the window is resized.
        if (parent != null) return (Vector2.Zero, Vector2.Zero);
        return (Vector2.Zero, new Vector2(Screen.width, Screen.height));
    }

    /// <summary>This rect in its own frame: the pivot sits at the origin.</summary>
    public UIRect rect
    {
        get
        {
            var size = rootSize ?? SizeFromParent();
            return new UIRect(-size * pivot, size);
        }
    }

    private Vector2 SizeFromParent()
    {
        var (_, psize) = ParentRect();
        return psize * (anchorMax - anchorMin) + sizeDelta;
    }

    /// <summary>The pivot's position in the parent's frame.</summary>
    public Vector2 PivotInParent
    {
        get
        {
            if (rootSize != null) return Vector2.Zero;
            var (pmin, psize) = ParentRect();
            var aMin = pmin + psize * anchorMin;
            var aSize = psize * (anchorMax - anchorMin);
            return aMin + aSize * pivot + anchoredPosition;
        }
    }

    public override Vector3 localPosition
    {
        get { var p = PivotInParent; return new Vector3(p.X, p.Y, 0); }
        set
        {
            var current = PivotInParent;
            anchoredPosition += new Vector2(value.X, value.Y) - current;
            Touch();
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var (_, psize) = ParentRect();
        var span = psize * (anchorMax - anchorMin);
        sizeDelta = horizontal ? new Vector2(size - span.X, sizeDelta.Y) : new Vector2(sizeDelta.X, size - span.Y);
    }

    /// <summary>Fills the parent: anchors 0..1, no size delta, centred.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotAt ?? anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>The four corners in canvas space (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = localToCanvasMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>True when a canvas-space point lies inside this rect (rotation and scale included).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        // A rect scaled to nothing on an axis covers no point (and has no inverse).
        if (!Matrix4x4.Invert(localToCanvasMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }
}

public readonly record struct UIRect(Vector2 min, Vector2 size)
{
    public float x => min.X;
    public float y => min.Y;
    public float width => size.X;
    public float height => size.Y;
    public float xMin => min.X;
    public float yMin => min.Y;
    public float xMax => min.X + size.X;
    public float yMax => min.Y + size.Y;
    public Vector2 center => min + size / 2;
    public bool Contains(Vector2 p) => p.X >= xMin && p.X <= xMax && p.Y >= yMin && p.Y <= yMax;
}

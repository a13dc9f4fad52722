using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Nested clipping for scrolling panels and partial fills: each rect is turned into its screen bounding box,
/// intersected with the one outside it, and set as the scissor (which flushes the batch once).
/// </summary>
public sealed class ScissorStack
{
    private readonly Stack<Rectangle> stack = new();

    public int Count => stack.Count;

    /// <summary>The clip in force, in screen pixels (only while <see cref="Count"/> is above zero).</summary>
    public Rectangle Top => stack.Peek();

    /// <summary>Drops whatever a faulty frame left behind.</summary>
    public void Reset()
    {
        if (stack.Count == 0) return;
        stack.Clear();
        Draw2D.EndScissor();
    }

    /// <summary>Clips to a rect (y up, its own frame) mapped to the screen by <paramref name="localToScreen"/>.</summary>
    public void Push(UIRect r, Matrix4x4 localToScreen)
    {
        Span<Vector3> corners = stackalloc Vector3[]
        {
            new(r.xMin, r.yMin, 0), new(r.xMax, r.yMin, 0), new(r.xMin, r.yMax, 0), new(r.xMax, r.yMax, 0),
        };
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, localToScreen);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        PushScreen(new Rectangle(x0, y0, x1 - x0, y1 - y0));
    }

    /// <summary>Clips to a rect of the current graphic's y-down frame (takes the current rlgl transform).</summary>
    public void PushLocal(Rectangle local)
    {
        var m = Rlgl.GetMatrixTransform();
        // rlgl hands the matrix back in raylib's layout; transpose to ours.
        var t = Matrix4x4.Transpose(m);
        var a = Vector2.Transform(new Vector2(local.X, local.Y), t);
        var b = Vector2.Transform(new Vector2(local.X + local.Width, local.Y + local.Height), t);
        var c = Vector2.Transform(new Vector2(local.X + local.Width, local.Y), t);
        var d = Vector2.Transform(new Vector2(local.X, local.Y + local.Height), t);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        PushScreen(new Rectangle(x0, y0, x1 - x0, y1 - y0));
    }

    public void PushScreen(Rectangle r)
    {
        if (stack.Count > 0) r = Intersect(r, stack.Peek());
        stack.Push(r);
        Apply(r);
    }

    public void Pop()
    {
        stack.Pop();
        if (stack.Count > 0) Apply(stack.Peek());
        else Draw2D.EndScissor();
    }

    private static void Apply(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Draw2D.Scissor(x, y, Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y));
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

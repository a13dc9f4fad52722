using System.Numerics;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// The 2D calls the UI pass makes, each a thin step to raylib. While a <see cref="Recorder"/> is set, every
/// call is also written down as plain data, so a benchmark can replay one frame's overlay with raw raylib
/// calls beside the game's own pass; unset (always, in the game) it costs one null check.
/// </summary>
public static class Draw2D
{
    public static Draw2DRecording? Recorder;

    /// <param name="discs">Anti-aliased discs in the texture for <see cref="Pill"/>, smallest first; null when it has none.</param>
    public static void SetShapesTexture(Texture2D tex, Rectangle src, Rectangle[]? discs)
    {
        Recorder?.AddShapesTexture(tex, src, discs);
        Raylib.SetShapesTexture(tex, src);
        Shapes.Use(tex, src, discs);
    }

    public static void Culling(bool on)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Culling, I = on ? 1 : 0 });
        if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
    }

    public static void Flush()
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Flush });
        Rlgl.DrawRenderBatchActive();
    }

    public static void PushMatrix()
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Push });
        Rlgl.PushMatrix();
    }

    public static void PopMatrix()
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Pop });
        Rlgl.PopMatrix();
    }

    /// <summary>Multiplies the current transform by <paramref name="m"/> (row vectors, as System.Numerics keeps it).</summary>
    public static unsafe void MultMatrix(in Matrix4x4 m)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Mult, M = m });
        fixed (Matrix4x4* p = &m) Rlgl.MultMatrixf((float*)p);
    }

    public static void Translate(float x, float y)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Translate, P0 = new Vector2(x, y) });
        Rlgl.Translatef(x, y, 0);
    }

    public static void Scale(float x, float y)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Scale, P0 = new Vector2(x, y) });
        Rlgl.Scalef(x, y, 1);
    }

    public static void Rotate(float degrees)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Rotate, F0 = degrees });
        Rlgl.Rotatef(degrees, 0, 0, 1);
    }

    public static void Scissor(int x, int y, int w, int h)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Scissor, A = new Rectangle(x, y, w, h) });
        GlFrame.Scissor(x, y, w, h);
    }

    public static void EndScissor()
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.EndScissor });
        GlFrame.EndScissor();
    }

    public static void Rect(Rectangle r, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Rect, A = r, C0 = c });
        Raylib.DrawRectangleRec(r, c);
    }

    public static void RectRounded(Rectangle r, float roundness, int segments, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.RectRounded, A = r, F0 = roundness, I = segments, C0 = c });
        Raylib.DrawRectangleRounded(r, roundness, segments, c);
    }

    /// <summary>
    /// A rectangle with round corners of <paramref name="radius"/>, <paramref name="segments"/> per corner, as
    /// one convex fan in quads: about half the triangles of raylib's own rounded rectangle, which matters on a
    /// software renderer where each small triangle costs more than the pixels it covers.
    /// </summary>
    /// <param name="from">Only the part at or below this y is drawn (what is above is known to be covered).</param>
    public static void RoundedBox(Rectangle r, float radius, int segments, Color c, float from = float.NegativeInfinity)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.RoundedBox, A = r, F0 = radius, I = segments, C0 = c, F1 = from });
        Shapes.RoundedBox(r, radius, segments, c, from);
    }

    /// <summary>
    /// A rectangle with corners of <paramref name="radius"/> units, in the cheapest shape that looks the same at
    /// <paramref name="pixelScale"/> screen pixels per unit: square when the corner is under half a pixel, a
    /// pill from the smooth discs when the corners meet, else bands with as many segments as the corner shows.
    /// </summary>
    public static void RoundedRect(Rectangle r, float radius, float pixelScale, Color c)
    {
        radius = MathF.Min(MathF.Max(radius, 0), MathF.Min(r.Width, r.Height) * 0.5f);
        float px = radius * pixelScale;
        if (px <= 0.5f) Rect(r, c);
        else if (Shapes.HasDiscs && Shapes.IsPill(r, radius, pixelScale)) Pill(r, Shapes.DiscFor(MathF.Min(r.Width, r.Height) * pixelScale), c);
        else RoundedBox(r, radius, Shapes.SegmentsFor(px), c);
    }

    /// <summary>A circle or pill filling <paramref name="r"/>, from the disc <see cref="Shapes.DiscFor"/> picked for its size on screen.</summary>
    public static void Pill(Rectangle r, int disc, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Pill, A = r, I = disc, C0 = c });
        Shapes.Pill(r, disc, c);
    }

    /// <summary>The band inside the edge of a rounded rectangle, <paramref name="thick"/> wide (the corners' inner radius is what is left).</summary>
    public static void RoundedFrame(Rectangle r, float radius, int segments, float thick, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.RoundedFrame, A = r, F0 = radius, I = segments, F1 = thick, C0 = c });
        Shapes.RoundedFrame(r, radius, segments, thick, c);
    }

    public static void RectLines(Rectangle r, float thick, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.RectLines, A = r, F0 = thick, C0 = c });
        Raylib.DrawRectangleLinesEx(r, thick, c);
    }

    public static void RectRoundedLines(Rectangle r, float roundness, int segments, float thick, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.RectRoundedLines, A = r, F0 = roundness, I = segments, F1 = thick, C0 = c });
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, c);
    }

    public static void RectGradient(Rectangle r, Color topLeft, Color bottomLeft, Color bottomRight, Color topRight)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.RectGradient, A = r, C0 = topLeft, C1 = bottomLeft, C2 = bottomRight, C3 = topRight });
        Raylib.DrawRectangleGradientEx(r, topLeft, bottomLeft, bottomRight, topRight);
    }

    public static void Circle(Vector2 centre, float radius, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Circle, P0 = centre, F0 = radius, C0 = c });
        Raylib.DrawCircleV(centre, radius, c);
    }

    public static void Sector(Vector2 centre, float radius, float a0, float a1, int segments, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Sector, P0 = centre, F0 = radius, F1 = a0, F2 = a1, I = segments, C0 = c });
        Raylib.DrawCircleSector(centre, radius, a0, a1, segments, c);
    }

    public static void Ring(Vector2 centre, float r0, float r1, float a0, float a1, int segments, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Ring, P0 = centre, F0 = r0, F1 = r1, F2 = a0, F3 = a1, I = segments, C0 = c });
        Raylib.DrawRing(centre, r0, r1, a0, a1, segments, c);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Triangle, P0 = a, P1 = b, P2 = c, C0 = col });
        Raylib.DrawTriangle(a, b, c, col);
    }

    public static void TriangleFan(ReadOnlySpan<Vector2> points, Color c)
    {
        Recorder?.AddFan(points, c);
        Shapes.Fan(points, c);
    }

    public static void Line(Vector2 a, Vector2 b, float thick, Color c)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Line, P0 = a, P1 = b, F0 = thick, C0 = c });
        Shapes.Line(a, b, thick, c);
    }

    public static void TexturePro(Texture2D tex, Rectangle src, Rectangle dst, Color tint)
    {
        Recorder?.Add(new Draw2DCall { Kind = Draw2DKind.Texture, Texture = tex, A = src, B = dst, C0 = tint });
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, tint);
    }
}

public enum Draw2DKind : byte
{
    ShapesTexture, Culling, Flush, Push, Pop, Mult, Translate, Scale, Rotate, Scissor, EndScissor,
    Rect, RectRounded, RoundedBox, RoundedFrame, Pill, RectLines, RectRoundedLines, RectGradient, Circle, Sector, Ring, Triangle, Fan, Line, Texture,
}

/// <summary>One recorded 2D call; which fields count depends on <see cref="Kind"/>.</summary>
public struct Draw2DCall
{
    public Draw2DKind Kind;
    public int I;
    public float F0, F1, F2, F3;
    public Vector2 P0, P1, P2;
    public Rectangle A, B;
    public Color C0, C1, C2, C3;
    public Texture2D Texture;
    public Matrix4x4 M;
}

/// <summary>A frame's 2D calls as a plain list, and their replay as direct raylib calls (no tree, no layout).</summary>
public sealed class Draw2DRecording
{
    private readonly List<Draw2DCall> calls = new();
    private readonly List<Vector2> fanPoints = new();
    private readonly List<Rectangle[]?> discSets = new();

    public IReadOnlyList<Draw2DCall> Calls => calls;

    public void Add(in Draw2DCall call) => calls.Add(call);

    internal void AddShapesTexture(Texture2D tex, Rectangle patch, Rectangle[]? discs)
    {
        int set = -1;
        if (discs != null) { set = discSets.Count; discSets.Add(discs); }
        calls.Add(new Draw2DCall { Kind = Draw2DKind.ShapesTexture, Texture = tex, A = patch, I = set });
    }

    internal void AddFan(ReadOnlySpan<Vector2> points, Color c)
    {
        calls.Add(new Draw2DCall { Kind = Draw2DKind.Fan, I = fanPoints.Count, F0 = points.Length, C0 = c });
        foreach (var p in points) fanPoints.Add(p);
    }

    /// <summary>Drawing calls whose only colour is fully transparent (work that shows nothing).</summary>
    public int Invisible()
    {
        int n = 0;
        foreach (var c in calls) if (c.Kind >= Draw2DKind.Rect && c.Kind != Draw2DKind.RectGradient && c.C0.A == 0) n++;
        return n;
    }

    /// <summary>How many calls of a kind were recorded.</summary>
    public int Count(Draw2DKind kind)
    {
        int n = 0;
        foreach (var c in calls) if (c.Kind == kind) n++;
        return n;
    }

    public void Replay() => Replay(0);

    /// <summary>Replays the calls, leaving out the drawing kinds whose bit is set in <paramref name="skip"/> (to see what each costs).</summary>
    public unsafe void Replay(ulong skip)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(calls);
        var fans = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fanPoints);
        for (int i = 0; i < span.Length; i++)
        {
            ref var c = ref span[i];
            if ((skip & (1UL << (int)c.Kind)) != 0) continue;
            switch (c.Kind)
            {
                case Draw2DKind.ShapesTexture: Raylib.SetShapesTexture(c.Texture, c.A); Shapes.Use(c.Texture, c.A, c.I >= 0 ? discSets[c.I] : null); break;
                case Draw2DKind.Culling: if (c.I != 0) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); break;
                case Draw2DKind.Flush: Rlgl.DrawRenderBatchActive(); break;
                case Draw2DKind.Push: Rlgl.PushMatrix(); break;
                case Draw2DKind.Pop: Rlgl.PopMatrix(); break;
                case Draw2DKind.Mult: fixed (Matrix4x4* p = &c.M) Rlgl.MultMatrixf((float*)p); break;
                case Draw2DKind.Translate: Rlgl.Translatef(c.P0.X, c.P0.Y, 0); break;
                case Draw2DKind.Scale: Rlgl.Scalef(c.P0.X, c.P0.Y, 1); break;
                case Draw2DKind.Rotate: Rlgl.Rotatef(c.F0, 0, 0, 1); break;
                case Draw2DKind.Scissor: GlFrame.Scissor((int)c.A.X, (int)c.A.Y, (int)c.A.Width, (int)c.A.Height); break;
                case Draw2DKind.EndScissor: GlFrame.EndScissor(); break;
                case Draw2DKind.Rect: Raylib.DrawRectangleRec(c.A, c.C0); break;
                case Draw2DKind.RectRounded: Raylib.DrawRectangleRounded(c.A, c.F0, c.I, c.C0); break;
                case Draw2DKind.RoundedBox: Shapes.RoundedBox(c.A, c.F0, c.I, c.C0, c.F1); break;
                case Draw2DKind.Pill: Shapes.Pill(c.A, c.I, c.C0); break;
                case Draw2DKind.RoundedFrame: Shapes.RoundedFrame(c.A, c.F0, c.I, c.F1, c.C0); break;
                case Draw2DKind.RectLines: Raylib.DrawRectangleLinesEx(c.A, c.F0, c.C0); break;
                case Draw2DKind.RectRoundedLines: Raylib.DrawRectangleRoundedLinesEx(c.A, c.F0, c.I, c.F1, c.C0); break;
                case Draw2DKind.RectGradient: Raylib.DrawRectangleGradientEx(c.A, c.C0, c.C1, c.C2, c.C3); break;
                case Draw2DKind.Circle: Raylib.DrawCircleV(c.P0, c.F0, c.C0); break;
                case Draw2DKind.Sector: Raylib.DrawCircleSector(c.P0, c.F0, c.F1, c.F2, c.I, c.C0); break;
                case Draw2DKind.Ring: Raylib.DrawRing(c.P0, c.F0, c.F1, c.F2, c.F3, c.I, c.C0); break;
                case Draw2DKind.Triangle: Raylib.DrawTriangle(c.P0, c.P1, c.P2, c.C0); break;
                case Draw2DKind.Fan: Shapes.Fan(fans.Slice(c.I, (int)c.F0), c.C0); break;
                case Draw2DKind.Line: Shapes.Line(c.P0, c.P1, c.F0, c.C0); break;
                case Draw2DKind.Texture: Raylib.DrawTexturePro(c.Texture, c.A, c.B, Vector2.Zero, 0, c.C0); break;
            }
        }
    }
}

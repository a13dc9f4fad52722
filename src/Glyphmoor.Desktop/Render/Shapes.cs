using System.Numerics;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Rounded rectangles drawn straight into rlgl's batch, with the shapes texture's white patch. The corner
/// points are worked out by <see cref="Outline"/>, which has no GL in it and is tested on its own.
/// </summary>
public static class Shapes
{
    private const int Quads = 0x0007;
    public const int MaxSegments = 32;
    private static uint texture;
    private static Vector2 white;

    private static Vector4[] discs = Array.Empty<Vector4>();
    private static float[] discSizes = Array.Empty<float>();
    private static Rectangle[]? discSource;
    public static bool HasDiscs => discs.Length > 0;
    /// <summary>Screen pixels per unit of the graphic being drawn (set by the UI pass), for sprites to pick disc sizes.</summary>
    public static float PixelScale = 1f;

    /// <summary>
    /// The texture and white patch the shapes sample (the same as raylib's own shapes, so nothing breaks the
    /// batch), and the squares of it holding anti-aliased discs, smallest first (none: polygons only).
    /// </summary>
    public static void Use(Texture2D tex, Rectangle patch, Rectangle[]? discRects)
    {
        texture = tex.Id;
        bool sized = tex.Width > 0 && tex.Height > 0;
        white = sized ? new Vector2((patch.X + patch.Width * 0.5f) / tex.Width, (patch.Y + patch.Height * 0.5f) / tex.Height) : Vector2.Zero;
        if (ReferenceEquals(discRects, discSource) && (discRects == null || discs.Length == discRects.Length)) return;
        discSource = discRects;
        int n = sized && discRects != null ? discRects.Length : 0;
        discs = new Vector4[n];
        discSizes = new float[n];
        for (int i = 0; i < n; i++)
        {
            var d = discRects![i];
            discs[i] = new Vector4(d.X / tex.Width, d.Y / tex.Height, (d.X + d.Width) / tex.Width, (d.Y + d.Height) / tex.Height);
            discSizes[i] = d.Width;
        }
    }

    /// <summary>
    /// Whether a rounded rectangle is a circle or pill as drawn: its corners meet along the shorter side, or
    /// the straight bit left between them is under a pixel on screen (<paramref name="pixelScale"/> pixels per unit).
    /// </summary>
    public static bool IsPill(Rectangle r, float radius, float pixelScale = 0) => (MathF.Min(r.Width, r.Height) - 2 * radius) * pixelScale < 1f || radius >= MathF.Min(r.Width, r.Height) * 0.5f - 0.01f;

    /// <summary>The largest disc no wider than <paramref name="px"/> screen pixels (the smallest when all are).</summary>
    public static int DiscFor(float px)
    {
        int best = 0;
        for (int i = 1; i < discSizes.Length; i++) if (discSizes[i] <= px + 0.01f) best = i;
        return best;
    }

    /// <summary>
    /// A circle or pill filling the rectangle, from disc <paramref name="disc"/>: its halves pulled apart with
    /// its middle column (or row) stretched between them. Three quads at most, with a soft edge.
    /// </summary>
    public static void Pill(Rectangle r, int disc, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || (uint)disc >= (uint)discs.Length) return;
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        var d = discs[disc];
        float u0 = d.X, v0 = d.Y, u1 = d.Z, v1 = d.W, um = (u0 + u1) * 0.5f, vm = (v0 + v1) * 0.5f;
        float x0 = r.X, y0 = r.Y, x1 = r.X + r.Width, y1 = r.Y + r.Height;
        if (r.Width >= r.Height)
        {
            float cap = r.Height * 0.5f, xa = x0 + cap, xb = x1 - cap;
            if (xb - xa < 0.01f) TexQuad(x0, y0, x1, y1, u0, v0, u1, v1);
            else
            {
                TexQuad(x0, y0, xa, y1, u0, v0, um, v1);
                TexQuad(xa, y0, xb, y1, um, v0, um, v1);
                TexQuad(xb, y0, x1, y1, um, v0, u1, v1);
            }
        }
        else
        {
            float cap = r.Width * 0.5f, ya = y0 + cap, yb = y1 - cap;
            TexQuad(x0, y0, x1, ya, u0, v0, u1, vm);
            TexQuad(x0, ya, x1, yb, u0, vm, u1, vm);
            TexQuad(x0, yb, x1, y1, u0, vm, u1, v1);
        }
        End();
    }

    private static void TexQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>
    /// Corner segments for a corner of <paramref name="radiusPx"/> screen pixels: enough that no chord strays
    /// more than a quarter of a pixel from the true arc (at least 2). A 3-pixel corner of an hp bar takes 2, an
    /// 8-pixel dot 4 as before, a 40-pixel corner 7 instead of the 13 a rule proportional to the radius gave.
    /// Each triangle costs about a microsecond on the software renderer, whatever it covers.
    /// </summary>
    public static int SegmentsFor(float radiusPx)
    {
        const float Error = 0.25f;
        if (!(radiusPx > 2 * Error)) return 2;
        float step = 2f * MathF.Acos(1f - Error / radiusPx);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI * 0.5f / step), 2, 12);
    }

    /// <summary>
    /// The outline of a rounded rectangle (y down), clockwise on screen from the top-left corner's start:
    /// <paramref name="segments"/> + 1 points per corner, written to <paramref name="points"/> (4 × (segments + 1) long).
    /// The radius is capped at half the shorter side.
    /// </summary>
    public static void Outline(Rectangle r, float radius, int segments, Span<Vector2> points)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        segments = Math.Clamp(segments, 1, MaxSegments);
        int k = 0;
        // Corner centres, each with the angle (screen, y down) its arc starts from.
        Span<Vector3> corners = stackalloc Vector3[]
        {
            new(r.X + radius, r.Y + radius, MathF.PI),
            new(r.X + r.Width - radius, r.Y + radius, MathF.PI * 1.5f),
            new(r.X + r.Width - radius, r.Y + r.Height - radius, 0),
            new(r.X + radius, r.Y + r.Height - radius, MathF.PI * 0.5f),
        };
        foreach (var c in corners)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = c.Z + MathF.PI * 0.5f * i / segments;
                points[k++] = new Vector2(c.X + MathF.Cos(a) * radius, c.Y + MathF.Sin(a) * radius);
            }
        }
    }

    /// <summary>
    /// Filled as horizontal bands between the left and right arcs (2 × segments + 1 quads): every triangle is
    /// short and wide, so a software rasteriser visits few pixels outside it (a fan's slivers span the box).
    /// </summary>
    /// <param name="from">Only the part at or below this y is drawn (the rest is known to be covered).</param>
    public static void RoundedBox(Rectangle r, float radius, int segments, Color c, float from = float.NegativeInfinity)
    {
        if (r.Width <= 0 || r.Height <= 0 || !(from < r.Y + r.Height)) return;
        segments = Math.Clamp(segments, 1, MaxSegments);
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        float left = r.X, right = r.X + r.Width, top = r.Y, bottom = r.Y + r.Height;
        Rlgl.CheckRenderBatchLimit(4 * (2 * segments + 1));
        Begin(c);
        clipFrom = from;
        float py = top, pl = left + radius, pr = right - radius;
        // The top arcs, then the straight middle, then the bottom arcs: each band from the row above.
        for (int j = 1; j <= segments; j++)
        {
            float t = MathF.PI * 0.5f * j / segments;
            float y = top + radius - radius * MathF.Cos(t), inset = radius - radius * MathF.Sin(t);
            Band(py, pl, pr, y, left + inset, right - inset);
            py = y; pl = left + inset; pr = right - inset;
        }
        float mid = bottom - radius;
        if (mid > py) { Band(py, pl, pr, mid, pl, pr); py = mid; }
        for (int j = segments - 1; j >= 0; j--)
        {
            float t = MathF.PI * 0.5f * j / segments;
            float y = bottom - radius + radius * MathF.Cos(t), inset = radius - radius * MathF.Sin(t);
            Band(py, pl, pr, y, left + inset, right - inset);
            py = y; pl = left + inset; pr = right - inset;
        }
        clipFrom = float.NegativeInfinity;
        End();
    }

    /// <summary>
    /// A convex or star-shaped fan about its first point, two triangles to a quad: rlgl splits each quad along
    /// its first diagonal, which is the fan's own edge, so a quad (centre, p, q, r) is exactly the triangles
    /// (centre, p, q) and (centre, q, r). Half the primitives of one degenerate quad per triangle.
    /// </summary>
    public static void Fan(ReadOnlySpan<Vector2> points, Color c)
    {
        if (points.Length < 3) return;
        int tris = points.Length - 2;
        Rlgl.CheckRenderBatchLimit(4 * ((tris + 1) / 2));
        Begin(c);
        var o = points[0];
        for (int i = 1; i + 1 < points.Length; i += 2)
        {
            var last = i + 2 < points.Length ? points[i + 2] : points[i + 1];
            Quad(o, points[i], points[i + 1], last);
        }
        End();
    }

    /// <summary>A straight stroke <paramref name="thick"/> wide from <paramref name="a"/> to <paramref name="b"/>, as one quad (no switch out of quads, which would start a new draw call).</summary>
    public static void Line(Vector2 a, Vector2 b, float thick, Color c)
    {
        var d = b - a;
        float len = d.Length();
        if (!(len > 0) || !(thick > 0)) return;
        var n = new Vector2(-d.Y, d.X) * (thick * 0.5f / len);
        Rlgl.CheckRenderBatchLimit(4);
        Begin(c);
        Quad(a - n, a + n, b + n, b - n);
        End();
    }

    /// <summary>Where <see cref="Band"/> starts drawing: bands wholly above it are left out, one across it is cut there.</summary>
    private static float clipFrom = float.NegativeInfinity;

    private static void Band(float y0, float l0, float r0, float y1, float l1, float r1)
    {
        if (y1 <= clipFrom) return;
        if (y0 < clipFrom)
        {
            // The sides are straight along the band, so the cut keeps exactly the pixels below it.
            float t = (clipFrom - y0) / (y1 - y0);
            l0 += (l1 - l0) * t; r0 += (r1 - r0) * t; y0 = clipFrom;
        }
        Rlgl.Vertex2f(l0, y0);
        Rlgl.Vertex2f(l1, y1);
        Rlgl.Vertex2f(r1, y1);
        Rlgl.Vertex2f(r0, y0);
    }

    public static void RoundedFrame(Rectangle r, float radius, int segments, float thick, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0 || thick <= 0) return;
        segments = Math.Clamp(segments, 1, MaxSegments);
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) * 0.5f);
        thick = MathF.Min(thick, MathF.Min(r.Width, r.Height) * 0.5f);
        int n = 4 * (segments + 1);
        Span<Vector2> outer = stackalloc Vector2[n];
        Span<Vector2> inner = stackalloc Vector2[n];
        Outline(r, radius, segments, outer);
        // Same corner centres, a smaller radius: the band keeps one width all round.
        var ir = new Rectangle(r.X + thick, r.Y + thick, r.Width - 2 * thick, r.Height - 2 * thick);
        float rin = MathF.Max(0, radius - thick);
        if (rin > 0) Outline(ir, rin, segments, inner);
        else
        {
            // Square inner corners: every point of a corner sits on the inner rectangle's corner.
            Span<Vector2> cs = stackalloc Vector2[] { new(ir.X, ir.Y), new(ir.X + ir.Width, ir.Y), new(ir.X + ir.Width, ir.Y + ir.Height), new(ir.X, ir.Y + ir.Height) };
            for (int q = 0; q < 4; q++) for (int i = 0; i <= segments; i++) inner[q * (segments + 1) + i] = cs[q];
        }
        Rlgl.CheckRenderBatchLimit(4 * n);
        Begin(c);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Quad(outer[i], inner[i], inner[j], outer[j]);
        }
        End();
    }

    private static void Begin(Color c)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(white.X, white.Y);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Vertex2f(d.X, d.Y);
    }
}

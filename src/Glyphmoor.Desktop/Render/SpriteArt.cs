using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// The game's sprites, drawn from shapes by name into a box (local y-down units). Each sprite has a natural
/// colour. A white tint keeps it; a grey tint darkens it (disabled buttons); any other tint becomes the
/// sprite's main colour, with its darker and lighter parts shaded from it. Alpha always applies.
/// </summary>
public static class SpriteArt
{
    private static readonly Dictionary<string, (Engine.Color natural, Action<Pen> draw)> sprites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["coin"] = (Engine.Color.Hex("#FFC928"), Coin),
        ["key"] = (Engine.Color.Hex("#FFC928"), Key),
        ["chest"] = (Engine.Color.Hex("#B8733A"), Chest),
        ["star"] = (Engine.Color.Hex("#FFD54A"), Star),
        ["lock"] = (Engine.Color.Hex("#FFB300"), Lock),
        ["hand"] = (Engine.Color.Hex("#FFD9B8"), Hand),
        ["arrow"] = (Engine.Color.Hex("#4CD964"), Arrow),
        ["gear"] = (Engine.Color.Hex("#9AA7B8"), Gear),
        ["book"] = (Engine.Color.Hex("#4F7FE0"), Book),
        ["bag"] = (Engine.Color.Hex("#C98B4E"), Bag),
        ["trash"] = (Engine.Color.Hex("#E2544B"), Trash),
        ["wheel"] = (Engine.Color.Hex("#FFC928"), Wheel),
        ["check"] = (Engine.Color.Hex("#3CC75A"), Check),
        ["cross"] = (Engine.Color.Hex("#E8453C"), Cross),
        ["heart"] = (Engine.Color.Hex("#F0435A"), Heart),
        ["sword"] = (Engine.Color.Hex("#CFD8E3"), Sword),
        ["bow"] = (Engine.Color.Hex("#A8682F"), Bow),
        ["shield"] = (Engine.Color.Hex("#3F7BD9"), Shield),
        ["trap"] = (Engine.Color.Hex("#8E99A6"), Trap),
        ["gift"] = (Engine.Color.Hex("#E8453C"), Gift),
        ["video"] = (Engine.Color.Hex("#7A4FE0"), Video),
    };

    private static readonly HashSet<string> warned = new();
    private static readonly Pen pen = new(0, 0, 1, Engine.Color.white, false);

    public static bool Has(string name) => sprites.ContainsKey(name) || IsSky(name) || IsCutout(name);

    /// <summary>
    /// "cutout" is no picture but a dim over the whole screen with a soft rounded hole where its image
    /// lies (the lesson's spotlight): its corner radius rounds the hole, its outline width is the soft edge.
    /// </summary>
    public static bool IsCutout(string name) => string.Equals(name, "cutout", StringComparison.OrdinalIgnoreCase);
    public static IEnumerable<string> Names => sprites.Keys.Append("sky");
    public static bool IsSky(string name) => string.Equals(name, "sky", StringComparison.OrdinalIgnoreCase);

    /// <summary>Warns once per unknown name; the caller then draws a plain rounded rectangle.</summary>
    public static void WarnUnknown(string name)
    {
        if (warned.Add(name)) Log.Error($"no sprite named '{name}'; drawing a plain panel");
    }

    /// <summary>Whether a tint leaves a sprite in its natural colours (alpha aside), as <see cref="BaseColor"/> decides.</summary>
    internal static bool IsNatural(Engine.Color tint) => MathF.Min(tint.r, MathF.Min(tint.g, tint.b)) > 0.98f;

    /// <summary>The main colour the sprite is drawn in under a tint.</summary>
    public static Engine.Color BaseColor(Engine.Color natural, Engine.Color tint)
    {
        float max = MathF.Max(tint.r, MathF.Max(tint.g, tint.b)), min = MathF.Min(tint.r, MathF.Min(tint.g, tint.b));
        Engine.Color c;
        if (min > 0.98f) c = natural;
        else if (max - min < 0.04f) c = new Engine.Color(natural.r * tint.r, natural.g * tint.g, natural.b * tint.b);
        else c = tint;
        return c.WithAlpha(natural.a * tint.a);
    }

    private static SpritePictures? pictures;
    private static Texture2D picturesTexture;

    /// <summary>The texture holding the sprites' pictures (the UI's shared atlas) and where they are; null to draw every sprite from shapes.</summary>
    public static void UsePictures(Texture2D texture, SpritePictures? table)
    {
        pictures = table;
        picturesTexture = texture;
    }

    /// <summary>The sprites that have a picture (all but the sky, which is a gradient).</summary>
    internal static IEnumerable<string> PictureNames => sprites.Keys;

    /// <summary>
    /// Draws a named sprite in the square box at (x, y) of side <paramref name="size"/>; <paramref name="flat"/> draws it in one colour (a shadow).
    /// In its natural colours or flat, and no larger on screen than its picture keeps sharp, it is one quad
    /// of its picture in the shared atlas; otherwise (another tint, a big one) it is drawn from its shapes.
    /// </summary>
    public static bool Draw(string name, float x, float y, float size, Engine.Color tint, Engine.Color? flat = null)
    {
        if (!sprites.TryGetValue(name, out var s)) return false;
        if (pictures != null && (flat.HasValue || IsNatural(tint)) && size * Shapes.PixelScale <= SpritePictures.Box
            && pictures.TryGet(name, flat.HasValue, out var src))
        {
            var colour = flat ?? Engine.Color.white.WithAlpha(s.natural.a * tint.a);
            if (colour.a <= 0) return true;
            float m = size * SpritePictures.Margin;
            Draw2D.TexturePro(picturesTexture, src, new Rectangle(x - m, y - m, size + 2 * m, size + 2 * m), ToRl(colour));
            return true;
        }
        // One pen for every sprite: a HUD draws dozens a frame, and none draws another while it draws.
        pen.Set(x, y, size, flat ?? BaseColor(s.natural, tint), flat.HasValue);
        s.draw(pen);
        return true;
    }

    /// <summary>The sky: a vertical gradient filling the whole rect, deeper at the top, hazy at the bottom.</summary>
    public static void DrawSky(Rectangle r, Engine.Color tint)
    {
        var top = ToRl(Engine.Color.Lerp(tint, new Engine.Color(0.12f, 0.36f, 0.78f, tint.a), 0.35f));
        var bottom = ToRl(Engine.Color.Lerp(tint, new Engine.Color(1, 1, 1, tint.a), 0.5f));
        Draw2D.RectGradient(r, top, bottom, bottom, top);
    }

    public static RColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    /// <summary>Draws in a sprite's box with coordinates 0..1 (y down).</summary>
    public sealed class Pen
    {
        private float x, y, s;
        public Engine.Color Base { get; private set; }
        private bool flat;
        /// <summary>Set while the sprite is painted into a picture instead of drawn: every shape goes there as a polygon.</summary>
        internal SpriteRaster? Raster;

        public Pen(float x, float y, float s, Engine.Color baseColor, bool flat) => Set(x, y, s, baseColor, flat);

        internal void Set(float x, float y, float s, Engine.Color baseColor, bool flat) { this.x = x; this.y = y; this.s = s; Base = baseColor; this.flat = flat; }

        public Vector2 P(float u, float v) => new(x + u * s, y + v * s);
        public float L(float u) => u * s;

        public RColor C(Engine.Color c) => ToRl(flat ? Base : c.WithAlpha(c.a * Base.a));
        public RColor Main => C(Base);
        public RColor Dark => C(Base.Shade(0.68f));
        public RColor Darker => C(Base.Shade(0.45f));
        public RColor Light => C(Engine.Color.Lerp(Base, Engine.Color.white, 0.45f).WithAlpha(1));
        public RColor White => C(Engine.Color.white);
        public RColor Fixed(string hex) => C(FixedColour(hex));

        public void Circle(float u, float v, float r, RColor c)
        {
            if (Raster != null) { Raster.Arc(P(u, v), 0, L(r), 0, 360, c); return; }
            // Whole circles come from the atlas's smooth discs where it has them: one quad instead of 6 to 24.
            if (Shapes.HasDiscs)
            {
                var centre = P(u, v);
                float rr = L(r);
                if (rr > 0) Draw2D.Pill(new Rectangle(centre.X - rr, centre.Y - rr, 2 * rr, 2 * rr), Shapes.DiscFor(2 * rr * Shapes.PixelScale), c);
                return;
            }
            Draw2D.Sector(P(u, v), L(r), 0, 360, Segments(r), c);
        }
        public void Ring(float u, float v, float r0, float r1, float a0, float a1, RColor c)
        {
            if (Raster != null) Raster.Arc(P(u, v), L(r0), L(r1), a0, a1, c);
            else Draw2D.Ring(P(u, v), L(r0), L(r1), a0, a1, ArcSegments(r1, a1 - a0), c);
        }
        public void Sector(float u, float v, float r, float a0, float a1, RColor c)
        {
            if (Raster != null) Raster.Arc(P(u, v), 0, L(r), a0, a1, c);
            else Draw2D.Sector(P(u, v), L(r), a0, a1, Math.Max(2, Segments(r) * (int)MathF.Ceiling(MathF.Abs(a1 - a0)) / 360), c);
        }
        /// <summary>A rectangle whose corners' diameter is <paramref name="round"/> of its shorter side (0 square, 1 a pill).</summary>
        public void Rect(float u, float v, float w, float h, float round, RColor c)
        {
            var r = new Rectangle(P(u, v), L(w), L(h));
            float radius = Math.Clamp(round, 0, 1) * MathF.Min(r.Width, r.Height) * 0.5f;
            if (Raster != null)
            {
                Span<Vector2> pts = stackalloc Vector2[4 * (SpriteRaster.CornerSegments + 1)];
                Shapes.Outline(r, radius, SpriteRaster.CornerSegments, pts);
                Raster.Polygon(pts, c);
            }
            else Draw2D.RoundedRect(r, radius, Shapes.PixelScale, c);
        }
        public void Tri(Vector2 a, Vector2 b, Vector2 c, RColor col)
        {
            if (Raster != null) { Span<Vector2> pts = stackalloc Vector2[] { P(a.X, a.Y), P(b.X, b.Y), P(c.X, c.Y) }; Raster.Polygon(pts, col); }
            else Draw2D.Triangle(P(a.X, a.Y), P(b.X, b.Y), P(c.X, c.Y), col);
        }
        public void Line(float u0, float v0, float u1, float v1, float thick, RColor c)
        {
            if (Raster != null)
            {
                Vector2 a = P(u0, v0), b = P(u1, v1), d = b - a;
                float len = d.Length();
                if (len > 0)
                {
                    var n = new Vector2(-d.Y, d.X) * (L(thick) * 0.5f / len);
                    Span<Vector2> pts = stackalloc Vector2[] { a - n, a + n, b + n, b - n };
                    Raster.Polygon(pts, c);
                }
            }
            else Draw2D.Line(P(u0, v0), P(u1, v1), L(thick), c);
            Circle(u0, v0, thick * 0.5f, c);
            Circle(u1, v1, thick * 0.5f, c);
        }
        public void Fan(Vector2[] pts, RColor c)
        {
            Span<Vector2> p = pts.Length <= 64 ? stackalloc Vector2[pts.Length] : new Vector2[pts.Length];
            for (int i = 0; i < pts.Length; i++) p[i] = P(pts[i].X, pts[i].Y);
            // Every fan here is drawn from a point that sees its whole rim, so it is the polygon of its rim.
            if (Raster != null) Raster.Polygon(p[1..], c);
            else Draw2D.TriangleFan(p, c);
        }

        /// <summary>Turns everything drawn inside <paramref name="body"/> about a point of the box (a static body: nothing allocated per frame).</summary>
        public void Rotated(float u, float v, float degrees, Action<Pen> body)
        {
            var c = P(u, v);
            if (Raster != null)
            {
                var before = Raster.Transform;
                Raster.Transform = Matrix3x2.CreateRotation(degrees * MathX.Deg2Rad, c) * before;
                body(this);
                Raster.Transform = before;
                return;
            }
            Draw2D.PushMatrix();
            Draw2D.Translate(c.X, c.Y);
            Draw2D.Rotate(degrees);
            Draw2D.Translate(-c.X, -c.Y);
            body(this);
            Draw2D.PopMatrix();
        }

        private int Segments(float r) => Math.Clamp((int)(L(r) * 0.6f), 12, 48);

        /// <summary>Segments for an arc of <paramref name="degrees"/>: as many as its radius shows on screen, in proportion to its span.</summary>
        internal int ArcSegments(float r, float degrees)
        {
            float quarters = Math.Clamp(MathF.Abs(degrees), 0, 360) / 90f;
            return Math.Max(2, (int)MathF.Ceiling(Shapes.SegmentsFor(L(r) * Shapes.PixelScale) * quarters));
        }
    }

    private static Vector2 V(float u, float v) => new(u, v);

    // Sprites are drawn every frame from the same few constants: parse and build them once.
    // Concurrent: the pictures are painted on worker threads while the window opens.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Engine.Color> fixedColours = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float, float, float, int), Vector2[]> stars = new();

    private static Engine.Color FixedColour(string hex) => fixedColours.GetOrAdd(hex, static h => Engine.Color.Hex(h));

    private static Vector2[] StarPoints(float cu, float cv, float outer, float inner, int points = 5)
    {
        return stars.GetOrAdd((cu, cv, outer, inner, points), static k => BuildStar(k.Item1, k.Item2, k.Item3, k.Item4, k.Item5));
    }

    private static Vector2[] BuildStar(float cu, float cv, float outer, float inner, int points)
    {
        var pts = new Vector2[points * 2 + 2];
        pts[0] = V(cu, cv);
        for (int i = 0; i <= points * 2; i++)
        {
            float a = -MathF.PI / 2 - i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            pts[i + 1] = V(cu + MathF.Cos(a) * r, cv + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static void Coin(Pen p)
    {
        p.Circle(0.5f, 0.53f, 0.45f, p.Darker);
        p.Circle(0.5f, 0.5f, 0.45f, p.Dark);
        p.Circle(0.5f, 0.5f, 0.37f, p.Main);
        p.Ring(0.5f, 0.5f, 0.27f, 0.31f, 0, 360, p.Dark);
        p.Fan(StarPoints(0.5f, 0.5f, 0.2f, 0.09f), p.Dark);
        p.Ring(0.5f, 0.5f, 0.38f, 0.42f, 200, 250, p.Light);
    }

    private static void Key(Pen p)
    {
        p.Ring(0.3f, 0.38f, 0.1f, 0.22f, 0, 360, p.Dark);
        p.Ring(0.3f, 0.35f, 0.1f, 0.2f, 0, 360, p.Main);
        p.Rect(0.45f, 0.3f, 0.48f, 0.1f, 0.4f, p.Main);
        p.Rect(0.72f, 0.38f, 0.07f, 0.18f, 0.3f, p.Main);
        p.Rect(0.84f, 0.38f, 0.07f, 0.12f, 0.3f, p.Main);
        p.Ring(0.3f, 0.35f, 0.15f, 0.18f, 200, 260, p.Light);
    }

    private static void Chest(Pen p)
    {
        p.Rect(0.08f, 0.42f, 0.84f, 0.5f, 0.2f, p.Dark);
        p.Rect(0.12f, 0.45f, 0.76f, 0.43f, 0.15f, p.Main);
        p.Rect(0.08f, 0.16f, 0.84f, 0.32f, 0.5f, p.Main);
        p.Rect(0.08f, 0.4f, 0.84f, 0.07f, 0.2f, p.Fixed("#FFC928"));
        p.Rect(0.22f, 0.16f, 0.08f, 0.76f, 0.2f, p.Fixed("#E0A21C"));
        p.Rect(0.70f, 0.16f, 0.08f, 0.76f, 0.2f, p.Fixed("#E0A21C"));
        p.Rect(0.42f, 0.36f, 0.16f, 0.2f, 0.3f, p.Fixed("#FFD54A"));
        p.Circle(0.5f, 0.45f, 0.03f, p.Darker);
    }

    private static void Star(Pen p)
    {
        p.Fan(StarPoints(0.5f, 0.55f, 0.48f, 0.22f), p.Dark);
        p.Fan(StarPoints(0.5f, 0.52f, 0.46f, 0.2f), p.Main);
        p.Fan(StarPoints(0.44f, 0.45f, 0.16f, 0.07f), p.Light);
    }

    private static void Lock(Pen p)
    {
        p.Ring(0.5f, 0.4f, 0.17f, 0.26f, 180, 360, p.Fixed("#9AA7B8"));
        p.Rect(0.24f, 0.38f, 0.09f, 0.1f, 0, p.Fixed("#9AA7B8"));
        p.Rect(0.67f, 0.38f, 0.09f, 0.1f, 0, p.Fixed("#9AA7B8"));
        p.Rect(0.16f, 0.44f, 0.68f, 0.5f, 0.25f, p.Dark);
        p.Rect(0.16f, 0.42f, 0.68f, 0.48f, 0.25f, p.Main);
        p.Circle(0.5f, 0.6f, 0.07f, p.Darker);
        p.Tri(V(0.5f, 0.62f), V(0.44f, 0.78f), V(0.56f, 0.78f), p.Darker);
    }

    private static void Hand(Pen p)
    {
        var outline = p.Fixed("#8A5A3C");
        p.Rect(0.38f, 0.04f, 0.2f, 0.52f, 1f, outline);
        p.Rect(0.24f, 0.4f, 0.56f, 0.56f, 0.5f, outline);
        p.Rect(0.41f, 0.07f, 0.14f, 0.48f, 1f, p.Main);
        p.Rect(0.27f, 0.43f, 0.5f, 0.5f, 0.5f, p.Main);
        p.Rect(0.12f, 0.5f, 0.2f, 0.14f, 1f, p.Main);
        p.Line(0.58f, 0.48f, 0.58f, 0.6f, 0.03f, p.Dark);
        p.Line(0.68f, 0.5f, 0.68f, 0.62f, 0.03f, p.Dark);
    }

    private static void Arrow(Pen p)
    {
        p.Rect(0.1f, 0.4f, 0.5f, 0.2f, 0.3f, p.Main);
        p.Tri(V(0.52f, 0.16f), V(0.92f, 0.5f), V(0.52f, 0.84f), p.Main);
        p.Rect(0.1f, 0.4f, 0.5f, 0.06f, 0.3f, p.Light);
    }

    private static void Gear(Pen p)
    {
        for (int i = 0; i < 8; i++)
            p.Rotated(0.5f, 0.5f, i * 45f, static q => q.Rect(0.42f, 0.04f, 0.16f, 0.2f, 0.3f, q.Dark));
        p.Circle(0.5f, 0.5f, 0.34f, p.Dark);
        p.Circle(0.5f, 0.5f, 0.3f, p.Main);
        p.Circle(0.5f, 0.5f, 0.12f, p.Darker);
    }

    private static void Book(Pen p)
    {
        p.Rect(0.14f, 0.1f, 0.72f, 0.82f, 0.15f, p.Dark);
        p.Rect(0.2f, 0.12f, 0.64f, 0.72f, 0.12f, p.Main);
        p.Rect(0.2f, 0.8f, 0.64f, 0.09f, 0.3f, p.Fixed("#F4EEDC"));
        p.Rect(0.14f, 0.1f, 0.1f, 0.82f, 0.3f, p.Darker);
        p.Rect(0.36f, 0.3f, 0.36f, 0.07f, 0.5f, p.Light);
        p.Rect(0.36f, 0.44f, 0.28f, 0.06f, 0.5f, p.Light);
    }

    private static void Bag(Pen p)
    {
        p.Circle(0.5f, 0.64f, 0.34f, p.Dark);
        p.Circle(0.5f, 0.62f, 0.32f, p.Main);
        p.Tri(V(0.34f, 0.12f), V(0.66f, 0.12f), V(0.5f, 0.34f), p.Main);
        p.Rect(0.36f, 0.28f, 0.28f, 0.07f, 0.5f, p.Fixed("#7A4A22"));
        p.Circle(0.4f, 0.52f, 0.08f, p.Light);
        p.Fan(StarPoints(0.5f, 0.66f, 0.12f, 0.05f), p.Fixed("#FFD54A"));
    }

    private static readonly Vector2[] TrashBody = { V(0.5f, 0.6f), V(0.22f, 0.3f), V(0.3f, 0.92f), V(0.7f, 0.92f), V(0.78f, 0.3f), V(0.22f, 0.3f) };

    private static void Trash(Pen p)
    {
        p.Fan(TrashBody, p.Main);
        p.Rect(0.16f, 0.2f, 0.68f, 0.1f, 0.4f, p.Dark);
        p.Rect(0.4f, 0.1f, 0.2f, 0.1f, 0.4f, p.Dark);
        p.Line(0.38f, 0.4f, 0.4f, 0.82f, 0.04f, p.Dark);
        p.Line(0.5f, 0.4f, 0.5f, 0.82f, 0.04f, p.Dark);
        p.Line(0.62f, 0.4f, 0.6f, 0.82f, 0.04f, p.Dark);
    }

    private static readonly string[] WheelSegments = { "#F0435A", "#FFC928", "#3F7BD9", "#3CC75A", "#F0435A", "#FFC928", "#3F7BD9", "#9B59D0" };

    private static void Wheel(Pen p)
    {
        var seg = WheelSegments;
        p.Circle(0.5f, 0.5f, 0.48f, p.Dark);
        for (int i = 0; i < seg.Length; i++) p.Sector(0.5f, 0.5f, 0.42f, i * 45f, (i + 1) * 45f, p.Fixed(seg[i]));
        for (int i = 0; i < seg.Length; i++)
        {
            float a = i * MathF.PI / 4;
            p.Circle(0.5f + MathF.Cos(a) * 0.45f, 0.5f + MathF.Sin(a) * 0.45f, 0.025f, p.Light);
        }
        p.Circle(0.5f, 0.5f, 0.1f, p.Main);
        p.Circle(0.5f, 0.5f, 0.05f, p.Dark);
    }

    private static void Check(Pen p)
    {
        p.Line(0.18f, 0.54f, 0.42f, 0.78f, 0.16f, p.Dark);
        p.Line(0.42f, 0.78f, 0.84f, 0.26f, 0.16f, p.Dark);
        p.Line(0.18f, 0.5f, 0.42f, 0.74f, 0.13f, p.Main);
        p.Line(0.42f, 0.74f, 0.84f, 0.22f, 0.13f, p.Main);
    }

    private static void Cross(Pen p)
    {
        p.Line(0.22f, 0.24f, 0.78f, 0.8f, 0.16f, p.Dark);
        p.Line(0.78f, 0.24f, 0.22f, 0.8f, 0.16f, p.Dark);
        p.Line(0.22f, 0.2f, 0.78f, 0.76f, 0.13f, p.Main);
        p.Line(0.78f, 0.2f, 0.22f, 0.76f, 0.13f, p.Main);
    }

    private static void Heart(Pen p)
    {
        p.Circle(0.32f, 0.38f, 0.22f, p.Main);
        p.Circle(0.68f, 0.38f, 0.22f, p.Main);
        p.Tri(V(0.11f, 0.45f), V(0.5f, 0.9f), V(0.89f, 0.45f), p.Main);
        p.Tri(V(0.3f, 0.35f), V(0.5f, 0.6f), V(0.7f, 0.35f), p.Main);
        p.Circle(0.28f, 0.32f, 0.07f, p.Light);
    }

    private static void Sword(Pen p)
    {
        p.Rotated(0.5f, 0.5f, 45f, static p =>
        {
            p.Rect(0.44f, 0.04f, 0.12f, 0.62f, 0.3f, p.Main);
            p.Rect(0.5f, 0.06f, 0.05f, 0.58f, 0.3f, p.Light);
            p.Rect(0.28f, 0.64f, 0.44f, 0.08f, 0.5f, p.Fixed("#E0A21C"));
            p.Rect(0.45f, 0.72f, 0.1f, 0.16f, 0.3f, p.Fixed("#7A4A22"));
            p.Circle(0.5f, 0.91f, 0.05f, p.Fixed("#E0A21C"));
        });
    }

    private static void Bow(Pen p)
    {
        p.Ring(0.36f, 0.5f, 0.34f, 0.42f, -70, 70, p.Main);
        p.Line(0.5f, 0.1f, 0.5f, 0.9f, 0.02f, p.Fixed("#F4EEDC"));
        p.Line(0.18f, 0.5f, 0.86f, 0.5f, 0.04f, p.Fixed("#7A4A22"));
        p.Tri(V(0.86f, 0.42f), V(0.96f, 0.5f), V(0.86f, 0.58f), p.Fixed("#9AA7B8"));
    }

    private static readonly Vector2[] ShieldRim = { V(0.5f, 0.5f), V(0.12f, 0.14f), V(0.12f, 0.5f), V(0.5f, 0.94f), V(0.88f, 0.5f), V(0.88f, 0.14f), V(0.12f, 0.14f) };
    private static readonly Vector2[] ShieldFace = { V(0.5f, 0.5f), V(0.18f, 0.19f), V(0.18f, 0.5f), V(0.5f, 0.86f), V(0.82f, 0.5f), V(0.82f, 0.19f), V(0.18f, 0.19f) };

    private static void Shield(Pen p)
    {
        p.Fan(ShieldRim, p.Dark);
        p.Fan(ShieldFace, p.Main);
        p.Rect(0.45f, 0.19f, 0.1f, 0.62f, 0.3f, p.Fixed("#FFD54A"));
        p.Rect(0.18f, 0.38f, 0.64f, 0.1f, 0.3f, p.Fixed("#FFD54A"));
    }

    private static void Trap(Pen p)
    {
        p.Rect(0.08f, 0.7f, 0.84f, 0.18f, 0.4f, p.Dark);
        for (int i = 0; i < 4; i++)
        {
            float u = 0.14f + i * 0.19f;
            p.Tri(V(u, 0.72f), V(u + 0.08f, 0.2f), V(u + 0.16f, 0.72f), p.Main);
            p.Tri(V(u + 0.06f, 0.6f), V(u + 0.08f, 0.26f), V(u + 0.1f, 0.6f), p.Light);
        }
    }

    private static void Gift(Pen p)
    {
        p.Rect(0.12f, 0.4f, 0.76f, 0.52f, 0.12f, p.Dark);
        p.Rect(0.14f, 0.42f, 0.72f, 0.48f, 0.12f, p.Main);
        p.Rect(0.08f, 0.3f, 0.84f, 0.16f, 0.25f, p.Main);
        p.Rect(0.44f, 0.3f, 0.12f, 0.62f, 0, p.Fixed("#FFD54A"));
        p.Circle(0.38f, 0.24f, 0.1f, p.Fixed("#FFD54A"));
        p.Circle(0.62f, 0.24f, 0.1f, p.Fixed("#FFD54A"));
        p.Circle(0.5f, 0.3f, 0.06f, p.Fixed("#E0A21C"));
    }

    private static void Video(Pen p)
    {
        p.Rect(0.06f, 0.18f, 0.88f, 0.66f, 0.3f, p.Dark);
        p.Rect(0.06f, 0.16f, 0.88f, 0.64f, 0.3f, p.Main);
        p.Tri(V(0.4f, 0.32f), V(0.4f, 0.64f), V(0.68f, 0.48f), p.White);
    }

    /// <summary>
    /// Paints a sprite into a square RGBA picture of <paramref name="size"/> pixels (straight alpha, rows top
    /// down) covering the box grown by <paramref name="margin"/> of its side on every side: in its natural
    /// colours, or as a white silhouette for flat shadows. Null for an unknown name.
    /// </summary>
    public static byte[]? Paint(string name, int size, float margin, bool silhouette)
    {
        if (!sprites.TryGetValue(name, out var s) || size <= 0) return null;
        var raster = new SpriteRaster(size);
        // The box's 0..1 spans the picture less its margins.
        float side = size / (1 + 2 * margin);
        var painter = new Pen(margin * side, margin * side, side, silhouette ? Engine.Color.white : s.natural, silhouette) { Raster = raster };
        s.draw(painter);
        return raster.ToRgba();
    }
}

/// <summary>
/// A small CPU rasteriser for sprite pictures: even-odd polygons with 4 × 4 samples a pixel, each laid over
/// what is there with straight-alpha blending, as the GPU would have drawn the shapes one after another.
/// </summary>
internal sealed class SpriteRaster
{
    public const int CornerSegments = 8;
    private const int Samples = 4;
    private readonly int size;
    // Premultiplied colour and alpha per pixel, so laying shapes over each other is one rule.
    private readonly float[] acc;
    private readonly int[] cover;
    private readonly List<float> crossings = new();
    public Matrix3x2 Transform = Matrix3x2.Identity;

    public SpriteRaster(int size)
    {
        this.size = size;
        acc = new float[size * size * 4];
        cover = new int[size * size];
    }

    /// <summary>A ring (inner radius 0: a sector or disc) from <paramref name="a0"/> to <paramref name="a1"/> degrees, y down.</summary>
    public void Arc(Vector2 centre, float r0, float r1, float a0, float a1, RColor c)
    {
        if (r1 <= 0) return;
        bool whole = MathF.Abs(a1 - a0) >= 360;
        const int N = 96;
        int steps = Math.Max(2, (int)MathF.Ceiling(N * MathF.Min(MathF.Abs(a1 - a0), 360) / 360));
        var pts = new List<Vector2>(2 * steps + 4);
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathX.Deg2Rad;
            pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r1);
        }
        if (r0 > 0)
            for (int i = steps; i >= 0; i--)
            {
                float a = (a0 + (a1 - a0) * i / steps) * MathX.Deg2Rad;
                pts.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r0);
            }
        else if (!whole) pts.Add(centre);
        // A whole ring's two circles joined by a seam: the seam's two edges cancel under the even-odd rule.
        Polygon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pts), c);
    }

    public void Polygon(ReadOnlySpan<Vector2> points, RColor c)
    {
        int n = points.Length;
        if (n < 3 || c.A == 0) return;
        Span<Vector2> p = n <= 256 ? stackalloc Vector2[n] : new Vector2[n];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            p[i] = Vector2.Transform(points[i], Transform) * Samples;
            minX = MathF.Min(minX, p[i].X); maxX = MathF.Max(maxX, p[i].X);
            minY = MathF.Min(minY, p[i].Y); maxY = MathF.Max(maxY, p[i].Y);
        }
        int full = size * Samples;
        int sy0 = Math.Max(0, (int)MathF.Floor(minY)), sy1 = Math.Min(full - 1, (int)MathF.Ceiling(maxY));
        int px0 = Math.Max(0, (int)MathF.Floor(minX) / Samples), px1 = Math.Min(size - 1, (int)MathF.Ceiling(maxX) / Samples);
        if (sy1 < sy0 || px1 < px0) return;
        int py0 = sy0 / Samples, py1 = sy1 / Samples;
        for (int y = py0; y <= py1; y++) Array.Clear(cover, y * size + px0, px1 - px0 + 1);
        for (int sy = sy0; sy <= sy1; sy++)
        {
            float yc = sy + 0.5f;
            crossings.Clear();
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                var a = p[j]; var b = p[i];
                if ((a.Y <= yc) == (b.Y <= yc)) continue;
                crossings.Add(a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            crossings.Sort();
            int row = sy / Samples * size;
            for (int k = 0; k + 1 < crossings.Count; k += 2)
            {
                // Samples whose centres lie inside the span.
                int xa = Math.Max(0, (int)MathF.Ceiling(crossings[k] - 0.5f)), xb = Math.Min(full - 1, (int)MathF.Ceiling(crossings[k + 1] - 0.5f) - 1);
                for (int sx = xa; sx <= xb; sx++) cover[row + sx / Samples]++;
            }
        }
        float ca = c.A / 255f, cr = c.R / 255f * ca, cg = c.G / 255f * ca, cb = c.B / 255f * ca;
        for (int y = py0; y <= py1; y++)
            for (int x = px0; x <= px1; x++)
            {
                int k = cover[y * size + x];
                if (k == 0) continue;
                float t = k / (float)(Samples * Samples), keep = 1 - t * ca;
                int o = (y * size + x) * 4;
                acc[o] = cr * t + acc[o] * keep;
                acc[o + 1] = cg * t + acc[o + 1] * keep;
                acc[o + 2] = cb * t + acc[o + 2] * keep;
                acc[o + 3] = ca * t + acc[o + 3] * keep;
            }
    }

    /// <summary>Transparent texels this close to ink take its colour (see <see cref="ToRgba"/>).</summary>
    private const int Bleed = 8;

    /// <summary>
    /// The picture in straight-alpha RGBA bytes. Transparent texels near the ink carry the colour of the ink
    /// beside them, so filtering across an edge blends towards the edge's own colour and not towards white
    /// (which left a pale halo); farther ones are white, like the font's.
    /// </summary>
    public byte[] ToRgba()
    {
        int n = size * size;
        var o = new byte[n * 4];
        var coloured = new bool[n];
        for (int i = 0; i < n; i++)
        {
            float a = acc[i * 4 + 3];
            if (a <= 0) { o[i * 4] = o[i * 4 + 1] = o[i * 4 + 2] = 255; continue; }
            for (int ch = 0; ch < 3; ch++) o[i * 4 + ch] = (byte)Math.Clamp(acc[i * 4 + ch] / a * 255f + 0.5f, 0, 255);
            o[i * 4 + 3] = (byte)Math.Clamp(a * 255f + 0.5f, 0, 255);
            coloured[i] = o[i * 4 + 3] > 0;
        }
        var next = new List<int>();
        for (int pass = 0; pass < Bleed; pass++)
        {
            next.Clear();
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    if (coloured[i]) continue;
                    int r = 0, g = 0, b = 0, k = 0;
                    void Take(int j) { if (coloured[j]) { r += o[j * 4]; g += o[j * 4 + 1]; b += o[j * 4 + 2]; k++; } }
                    if (x > 0) Take(i - 1);
                    if (x + 1 < size) Take(i + 1);
                    if (y > 0) Take(i - size);
                    if (y + 1 < size) Take(i + size);
                    if (k == 0) continue;
                    o[i * 4] = (byte)(r / k); o[i * 4 + 1] = (byte)(g / k); o[i * 4 + 2] = (byte)(b / k);
                    next.Add(i);
                }
            foreach (int i in next) coloured[i] = true;
        }
        return o;
    }
}

/// <summary>
/// The sprites' pictures in the UI atlas: each sprite painted once, in its natural colours and as a white
/// silhouette (for flat shadows), into a cell below what the font and its outlines use. The atlas becomes
/// RGBA for them; its glyph texels stay white with their coverage as alpha, so text looks as before.
/// </summary>
public sealed class SpritePictures
{
    /// <summary>
    /// A picture's side in texels. HUD icons are 20 to 60 pixels on a phone-sized window; 64 keeps them
    /// sharp, and the font's atlas has room for every picture at this size (not at twice it).
    /// </summary>
    public const int Size = 64;
    /// <summary>Cells sit this far apart (eight-aligned, with empty texels between) so small mip levels do not mix neighbours.</summary>
    public const int Pitch = 72;
    /// <summary>The picture spans the sprite's box grown by this share of its side on each side (some shapes reach past it).</summary>
    public const float Margin = 0.05f;
    /// <summary>The sprite's box in the picture, in texels: drawn any larger on screen, the picture would be magnified, so shapes draw it.</summary>
    public const float Box = Size / (1 + 2 * Margin);
    private const int PatchRows = 8;

    private readonly Dictionary<string, (Rectangle natural, Rectangle silhouette)> cells;

    private SpritePictures(Dictionary<string, (Rectangle, Rectangle)> cells) => this.cells = cells;

    public int Count => cells.Count;

    /// <summary>
    /// Empty squares of <see cref="Pitch"/> texels (eight-aligned, off the white patch's rows), found with a
    /// summed-area table of the texels that have any alpha; taken greedily, top to bottom.
    /// </summary>
    internal static unsafe List<(int x, int y)> FindHoles(byte* ga, int w, int h)
    {
        // Squares start on eight-texel steps and span nine blocks of eight, so a table of which 8 × 8 blocks
        // hold any ink answers the same question as one of single texels, for a 64th of the table.
        const int B = 8, Span = Pitch / B;
        int bw = (w + B - 1) / B, bh = (h + B - 1) / B;
        var inked = new bool[bw * bh];
        Parallel.For(0, bh, by =>
        {
            for (int y = by * B, yEnd = Math.Min(h, y + B); y < yEnd; y++)
            {
                byte* row = ga + (long)y * w * 2;
                for (int bx = 0; bx < bw; bx++)
                {
                    if (inked[by * bw + bx]) continue;
                    for (int x = bx * B, xEnd = Math.Min(w, x + B); x < xEnd; x++)
                        if (row[x * 2 + 1] != 0) { inked[by * bw + bx] = true; break; }
                }
            }
        });
        var sat = new int[(bw + 1) * (bh + 1)];
        for (int by = 0; by < bh; by++)
        {
            int run = 0;
            for (int bx = 0; bx < bw; bx++)
            {
                run += inked[by * bw + bx] ? 1 : 0;
                sat[(by + 1) * (bw + 1) + bx + 1] = sat[by * (bw + 1) + bx + 1] + run;
            }
        }
        int Ink(int bx, int by) => sat[(by + Span) * (bw + 1) + bx + Span] - sat[by * (bw + 1) + bx + Span] - sat[(by + Span) * (bw + 1) + bx] + sat[by * (bw + 1) + bx];
        var found = new List<(int x, int y)>();
        for (int y = 0; y + Pitch <= h - PatchRows; y += B)
            for (int x = 0; x + Pitch <= w; x += B)
            {
                if (Ink(x / B, y / B) != 0) continue;
                bool overlaps = false;
                foreach (var (fx, fy) in found)
                    if (x < fx + Pitch && fx < x + Pitch && y < fy + Pitch && fy < y + Pitch) { overlaps = true; break; }
                if (overlaps) continue;
                found.Add((x, y));
                x += Pitch - B;
            }
        return found;
    }

    public bool TryGet(string name, bool silhouette, out Rectangle src)
    {
        if (cells.TryGetValue(name, out var c)) { src = silhouette ? c.silhouette : c.natural; return true; }
        src = default;
        return false;
    }

    /// <summary>Every sprite's picture, naturals first and silhouettes after: the order they take the atlas's holes in.</summary>
    public sealed record Painted(string[] Names, byte[][] Pictures);

    /// <summary>
    /// Paints the pictures on worker threads. They need nothing from the atlas, so start-up starts this
    /// before the font is rasterised and the atlas only waits for the copying in.
    /// </summary>
    public static Task<Painted> PaintAhead() => Task.Run(PaintAll);

    private static Painted PaintAll()
    {
        var names = SpriteArt.PictureNames.ToArray();
        var painted = new byte[names.Length * 2][];
        Parallel.For(0, painted.Length, i => painted[i] = SpriteArt.Paint(names[i % names.Length], Size, Margin, silhouette: i >= names.Length)!);
        return new Painted(names, painted);
    }

    /// <summary>
    /// Paints the pictures into a grey-alpha atlas (turned RGBA), each into an empty square the font and its
    /// outlines left (the ends of their shelves): the atlas keeps its size, so start-up does not pay for a
    /// taller one. Natural pictures go first; a picture that finds no room is drawn from shapes. Null (atlas
    /// untouched) when the atlas is not in the expected format or no picture fits.
    /// </summary>
    public static unsafe SpritePictures? Build(ref Raylib_cs.Image atlas, Task<Painted>? paintedAhead = null)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || atlas.Width < Pitch || atlas.Height < Pitch) return null;
        int w = atlas.Width, h = atlas.Height;
        var ga = (byte*)atlas.Data;
        var holes = FindHoles(ga, w, h);
        if (holes.Count == 0) return null;
        var (names, painted) = paintedAhead?.GetAwaiter().GetResult() ?? PaintAll();
        int count = Math.Min(holes.Count, painted.Length);

        var rgba = (byte*)Raylib.MemAlloc((uint)(w * h * 4));
        if (rgba == null) return null;
        // Grey and alpha to four bytes, a row of the atlas to a task.
        Parallel.For(0, h, y =>
        {
            ushort* from = (ushort*)ga + (long)y * w;
            uint* to = (uint*)rgba + (long)y * w;
            for (int x = 0; x < w; x++)
            {
                uint v = from[x], g = v & 0xFF;
                to[x] = g | g << 8 | g << 16 | (v >> 8) << 24;
            }
        });

        var naturals = new Dictionary<string, Rectangle>(StringComparer.OrdinalIgnoreCase);
        var cells = new Dictionary<string, (Rectangle, Rectangle)>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < count; i++)
        {
            var (hx, hy) = holes[i];
            int cx = hx + (Pitch - Size) / 2, cy = hy + (Pitch - Size) / 2;
            var px = painted[i];
            for (int y = 0; y < Size; y++)
                fixed (byte* s = &px[y * Size * 4])
                    Buffer.MemoryCopy(s, rgba + ((long)(cy + y) * w + cx) * 4, Size * 4, Size * 4);
            var at = new Rectangle(cx, cy, Size, Size);
            string name = names[i % names.Length];
            if (i < names.Length) naturals[name] = at;
            // A sprite has a picture when it has both; a flat shadow of one without would look different from its face.
            else cells[name] = (naturals[name], at);
        }
        if (cells.Count == 0) { Raylib.MemFree(rgba); return null; }
        Raylib.MemFree(atlas.Data);
        atlas.Data = rgba;
        atlas.Format = PixelFormat.UncompressedR8G8B8A8;
        return new SpritePictures(cells);
    }
}

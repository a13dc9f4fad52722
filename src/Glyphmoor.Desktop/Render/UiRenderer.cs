using System.Numerics;
using Glyphmoor.Engine;
using Raylib_cs;
using Image = Glyphmoor.Engine.Image;
using Color = Glyphmoor.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Draws the canvases: world-space ones (hp bars, floating texts) first, as camera-facing cards placed at
/// their anchor's projection, far to near; then the screen-space ones in sorting order. Inside a canvas,
/// graphics draw in hierarchy order. Each graphic is drawn in its own rect frame: its local-to-canvas
/// matrix, turned y-down, composed with the canvas-to-screen mapping (<see cref="Coords"/>), so rotation
/// and scale of rect transforms are honoured. Text and shapes share one texture, so runs of graphics
/// batch into few draw calls; clipping panels cost one flush each.
/// </summary>
public sealed class UiRenderer
{
    private readonly FontSource fonts;
    private readonly List<Canvas> screenCanvases = new();
    private readonly List<(float depth, Canvas canvas, Matrix4x4 frame)> worldCanvases = new();
    private readonly ScissorStack clips = new();
    // Keyed by what decides the layout, not by label: the floating numbers of a fight repeat their texts
    // across many short-lived labels, and a label whose text did not change finds its layout again.
    private readonly Dictionary<LayoutKey, TextLayout.Result> layouts = new();
    private readonly Func<string, float, float> measure;
    private Font measureFont;
    // The text of a line in UTF-8, for raylib; reused so drawing a label allocates nothing.
    private byte[] utf8 = new byte[256];

    private readonly record struct LayoutKey(string Text, float W, float H, int Size, int Min, bool Fit, FontStyle Style);
    private readonly HashSet<string> missingTextures = new();
    private int screenW, screenH;
    private int frame;

    public UiRenderer(FontSource fonts)
    {
        this.fonts = fonts;
        measure = MeasureLine;
    }

    public void Draw(int screenWidth, int screenHeight)
    {
        screenW = screenWidth; screenH = screenHeight;
        frame++;
        clips.Reset();
        Draw2D.SetShapesTexture(fonts.Font.Texture, fonts.WhitePatch, fonts.BoldGlyphs.Outlines?.Discs);
        SpriteArt.UsePictures(fonts.Font.Texture, fonts.Pictures);
        Draw2D.Culling(false);
        Gather();
        foreach (var (_, canvas, f) in worldCanvases) DrawCanvas(canvas, f);
        foreach (var c in screenCanvases)
        {
            var frameM = Coords.CanvasToScreen(c.rootCanvas.scaleFactor, Vector2.Zero, screenH);
            DrawCanvas(c, frameM);
        }
        Draw2D.Flush();
        Draw2D.Culling(true);
        // Changing labels (a running count) leave layouts nobody asks for again.
        if (layouts.Count > 2048) layouts.Clear();
    }

    private void Gather()
    {
        screenCanvases.Clear();
        worldCanvases.Clear();
        var cam = Camera.main;
        var all = Canvas.All;
        for (int k = 0; k < all.Count; k++)
        {
            var c = all[k];
            if (!c.isActiveAndEnabled || IsNested(c)) continue;
            if (c.renderMode == RenderMode.ScreenSpaceOverlay) { c.Refresh(); screenCanvases.Add(c); continue; }
            if (cam == null) continue;
            var anchor = c.transform.position;
            var sp = cam.WorldToScreenPoint(anchor);
            if (sp.Z <= cam.nearClipPlane) continue;
            // Pixels per world unit at the anchor's depth, so the card shrinks with distance like the scene.
            float ppu = screenH / (2f * sp.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad));
            // Screen sizes differ from Screen.width/height only between a resize and the next tick.
            var px = new Vector2(sp.X / MathF.Max(Screen.width, 1) * screenW, sp.Y / MathF.Max(Screen.height, 1) * screenH);
            var f = Coords.CanvasToScreen(c.worldScale * ppu, px, screenH);
            worldCanvases.Add((sp.Z, c, f));
        }
        // A stable order: canvases of equal sorting order keep their order from frame to frame (no flicker).
        // Insertion sort: stable, and nothing allocated per frame (a handful of canvases).
        for (int i = 1; i < screenCanvases.Count; i++)
        {
            var c = screenCanvases[i];
            int order = c.effectiveSortingOrder, j = i - 1;
            while (j >= 0 && screenCanvases[j].effectiveSortingOrder > order) { screenCanvases[j + 1] = screenCanvases[j]; j--; }
            screenCanvases[j + 1] = c;
        }
        worldCanvases.Sort((a, b) => b.depth.CompareTo(a.depth));
    }

    /// <summary>A canvas inside another draws as part of it, in hierarchy order, unless it overrides sorting.</summary>
    private static bool IsNested(Canvas c) => !c.isRootCanvas && !c.overrideSorting;

    private static bool DrawsOnItsOwn(Engine.GameObject go) => CanvasOf(go) is { } c && c.enabled && c.overrideSorting && !c.isRootCanvas;

    // The object's first live component of a type, as GetComponent finds it. Asked for every node of every
    // canvas each frame: a loop written for the one type spares the generic lookup that shared code makes.
    private static Canvas? CanvasOf(Engine.GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c.IsDestroyed) return c;
        return null;
    }

    private static Button? ButtonOf(Engine.GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Button b && !b.IsDestroyed) return b;
        return null;
    }

    /// <summary>
    /// Graphics are placed relative to their canvas, in canvas units, then mapped to the screen. For a world
    /// canvas this keeps only the canvas's position (the projected anchor): the card faces the camera.
    /// </summary>
    private void DrawCanvas(Canvas canvas, Matrix4x4 canvasToScreen)
    {
        // Canvas space is the root canvas's frame; a nested canvas drawn on its own keeps its place in it.
        if (!Matrix4x4.Invert(canvas.rootCanvas.transform.localToWorldMatrix, out var toCanvas)) return;
        DrawNode(canvas.transform, toCanvas * canvasToScreen, canvas.transform);
    }

    private void DrawNode(Engine.Transform t, Matrix4x4 worldToScreen, Engine.Transform start)
    {
        var root = (RectTransform)t;
        DrawNode(t, worldToScreen, start, root.rect, root.localToWorldMatrix);
    }

    /// <param name="rect">This node's rect, worked out top-down by the caller.</param>
    /// <param name="localToWorld">This node's local-to-world matrix, likewise.</param>
    private void DrawNode(Engine.Transform t, Matrix4x4 worldToScreen, Engine.Transform start, UIRect rect, Matrix4x4 localToWorld)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!ReferenceEquals(t, start) && DrawsOnItsOwn(go)) return;
        bool clipped = false;
        bool isRect = t is RectTransform;
        if (isRect)
        {
            var comps = go.Components;
            // Worked out for the first graphic only: most nodes of a HUD are layout and have none.
            Matrix4x4 m = default;
            bool haveM = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is ParticleEffect fx && fx.isActiveAndEnabled && fx.Count > 0) { DrawParticles(fx, worldToScreen); continue; }
                if (comps[i] is not Graphic g || !g.isActiveAndEnabled) continue;
                if (!haveM) { m = localToWorld * worldToScreen; haveM = true; }
                DrawGraphic(g, rect, m);
                if (g.clipChildren && !clipped) { clips.Push(rect, m); clipped = true; }
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (isRect && child is RectTransform crt)
            {
                var (cr, cm) = ChildFrame(rect, localToWorld, crt);
                DrawNode(child, worldToScreen, start, cr, cm);
            }
            else DrawNode(child, worldToScreen, start, child is RectTransform r2 ? r2.rect : default, child.localToWorldMatrix);
        }
        if (clipped) clips.Pop();
    }

    /// <summary>
    /// A child's rect and local-to-world matrix from its parent's, by the rect transform's own rules (anchors,
    /// pivot, anchored position, size delta; scale and rotation about the pivot). Asking the transform would
    /// walk up to the canvas again for every node; going down once keeps a deep HUD cheap.
    /// </summary>
    internal static (UIRect rect, Matrix4x4 localToWorld) ChildFrame(UIRect parentRect, Matrix4x4 parentLocalToWorld, RectTransform rt)
    {
        var span = parentRect.size * (rt.anchorMax - rt.anchorMin);
        var size = span + rt.sizeDelta;
        var pivotAt = parentRect.min + parentRect.size * rt.anchorMin + span * rt.pivot + rt.anchoredPosition;
        var rect = new UIRect(-size * rt.pivot, size);
        if (rt.localScale == Vector3.One && rt.localRotation == Quaternion.Identity)
        {
            // Most rects are only moved: the product with a translation, without the 64 products of a full one
            // (the same sums in the same order, so the same result).
            var m = parentLocalToWorld;
            m.M41 = pivotAt.X * m.M11 + pivotAt.Y * m.M21 + m.M41;
            m.M42 = pivotAt.X * m.M12 + pivotAt.Y * m.M22 + m.M42;
            m.M43 = pivotAt.X * m.M13 + pivotAt.Y * m.M23 + m.M43;
            m.M44 = pivotAt.X * m.M14 + pivotAt.Y * m.M24 + m.M44;
            return (rect, m);
        }
        var local = Matrix4x4.CreateScale(rt.localScale) * Matrix4x4.CreateFromQuaternion(rt.localRotation) * Matrix4x4.CreateTranslation(pivotAt.X, pivotAt.Y, 0);
        return (rect, local * parentLocalToWorld);
    }

    /// <summary>Particles of an effect on a canvas (confetti over a popup): round dots, in canvas space.</summary>
    private static void DrawParticles(ParticleEffect fx, Matrix4x4 worldToScreen)
    {
        float unit = new Vector2(worldToScreen.M11, worldToScreen.M12).Length();
        foreach (var p in fx.Particles)
        {
            if (p.color.a <= 0.004f || p.size <= 0) continue;
            var c = Vector3.Transform(p.position, worldToScreen);
            float r = p.size * 0.5f * unit;
            // A dot is one quad from the smooth discs where the atlas has them, not a fan of dozens of slivers.
            if (Shapes.HasDiscs) Draw2D.Pill(new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), Shapes.DiscFor(2 * r), SpriteArt.ToRl(p.color));
            else Draw2D.Circle(new Vector2(c.X, c.Y), r, SpriteArt.ToRl(p.color));
        }
    }

    // ---- graphics ----

    private void DrawGraphic(Graphic g, UIRect r, Matrix4x4 localToScreen)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var m = Flat(Coords.LocalYDown * localToScreen);
        // The rect in the y-down frame: top-left corner and size.
        var rect = new Rectangle(r.xMin, -r.yMax, r.width, r.height);
        if (!Visible(PaintBox(g, rect, out var layout), m, clips.Count > 0 ? clips.Top : new Rectangle(0, 0, screenW, screenH))) return;
        pixelScale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        Shapes.PixelScale = pixelScale;
        Draw2D.PushMatrix();
        Draw2D.MultMatrix(m);
        try
        {
            switch (g)
            {
                case Image img: DrawImage(img, rect); break;
                case Text txt: DrawText(txt, rect, layout); break;
                case RawImage raw: DrawRaw(raw, rect); break;
            }
        }
        finally { Draw2D.PopMatrix(); }
    }

    /// <summary>
    /// The frame with depth passed through unchanged. raylib gives each 2D shape a depth near the far end of
    /// the screen's view volume; a rect scaled in z (a whole-vector scale tween, as a label's "pop" to 1.1)
    /// would push that depth past the far plane and the graphic would vanish for as long as it is enlarged.
    /// A canvas is flat, so z takes no part in where anything lands.
    /// </summary>
    internal static Matrix4x4 Flat(Matrix4x4 m)
    {
        m.M13 = 0; m.M23 = 0; m.M43 = 0;
        m.M31 = 0; m.M32 = 0; m.M33 = 1; m.M34 = 0;
        return m;
    }

    /// <summary>
    /// Where a graphic may paint, in its y-down frame: its rect with its drop shadow, and for a label the lines
    /// as laid out (a long word or a size that does not fit overflows the rect) with their outline and shadow.
    /// A label's layout comes out too, for drawing it (default for anything else).
    /// </summary>
    private Rectangle PaintBox(Graphic g, Rectangle rect, out TextLayout.Result layout)
    {
        layout = default;
        float grow = 1;
        if (g is Image img) grow += MathF.Abs(img.shadowOffset.X) + MathF.Abs(img.shadowOffset.Y);
        else if (g is Text t && !string.IsNullOrEmpty(t.text))
        {
            var lay = layout = LayoutOf(t, rect);
            int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
            float lx = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - lay.Width) * 0.5f, _ => rect.X + rect.Width - lay.Width };
            float ly = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - lay.Height) * 0.5f, _ => rect.Y + rect.Height - lay.Height };
            float x0 = MathF.Min(rect.X, lx), y0 = MathF.Min(rect.Y, ly);
            float x1 = MathF.Max(rect.X + rect.Width, lx + lay.Width), y1 = MathF.Max(rect.Y + rect.Height, ly + lay.Height);
            rect = new Rectangle(x0, y0, x1 - x0, y1 - y0);
            // Glyph boxes reach past the pen's advance and below the line by a fraction of the size.
            grow += MathF.Abs(t.shadowOffset.X) + MathF.Abs(t.shadowOffset.Y) + t.outlineWidth + lay.FontSize * 0.5f;
        }
        return new Rectangle(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow);
    }

    /// <summary>
    /// Whether any of <paramref name="box"/>, mapped by <paramref name="m"/>, falls inside <paramref name="area"/>
    /// (the screen, or the clip in force): what lies wholly outside would cost its triangles and show nothing.
    /// </summary>
    internal static bool Visible(Rectangle box, Matrix4x4 m, Rectangle area)
    {
        if (area.Width <= 0 || area.Height <= 0) return false;
        float x0 = box.X, y0 = box.Y, x1 = box.X + box.Width, y1 = box.Y + box.Height;
        var a = Vector2.Transform(new Vector2(x0, y0), m);
        var b = Vector2.Transform(new Vector2(x1, y0), m);
        var c = Vector2.Transform(new Vector2(x0, y1), m);
        var d = Vector2.Transform(new Vector2(x1, y1), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        // NaN (a degenerate frame) compares false everywhere: drawn, as before.
        return !(maxX < area.X || minX > area.X + area.Width || maxY < area.Y || minY > area.Y + area.Height);
    }

    /// <summary>Screen pixels per canvas unit of the graphic being drawn, so corners get as many segments as they show.</summary>
    private static float pixelScale = 1f;

    private static int Segments(float radius) => Shapes.SegmentsFor(radius * pixelScale);

    private static void RoundedRect(Rectangle r, float radius, RColor c)
    {
        // A panel faded out (or its shadow, which keeps a trace of alpha) would cost its triangles for nothing.
        if (c.A == 0) return;
        if (radius <= 0.5f) Draw2D.Rect(r, c);
        else if (Shapes.HasDiscs && Shapes.IsPill(r, radius, pixelScale)) Draw2D.Pill(r, Shapes.DiscFor(MathF.Min(r.Width, r.Height) * pixelScale), c);
        else Draw2D.RoundedBox(r, radius, Segments(radius), c);
    }

    /// <summary>
    /// Whether a panel's drop shadow can only show below the row where the panel's bottom corners begin: the
    /// shadow falls straight down and the panel, opaque and whole, covers its own rect with hard edges (the
    /// same shape shifted down lies inside the panel above that row).
    /// </summary>
    internal static bool ShadowShowsBelowOnly(Image img, Rectangle rect, float radius, float fill, RColor face)
    {
        if (img.shadowOffset.X != 0 || img.shadowOffset.Y >= 0 || fill < 1f || face.A != 255) return false;
        // The smooth discs' soft edge would let the hidden part of the shadow through.
        return radius <= 0.5f || !(Shapes.HasDiscs && Shapes.IsPill(rect, radius, pixelScale));
    }

    /// <summary>The part of a shadow at or below <paramref name="from"/>, drawn as the whole shadow would draw it there.</summary>
    private static void ShadowBelow(Rectangle r, float radius, float from, RColor c)
    {
        if (radius <= 0.5f)
        {
            float top = MathF.Max(r.Y, from), bottom = r.Y + r.Height;
            if (bottom > top) Draw2D.Rect(new Rectangle(r.X, top, r.Width, bottom - top), c);
        }
        else Draw2D.RoundedBox(r, radius, Segments(radius), c, from);
    }

    /// <summary>A button's own graphic shows its state: darker while pressed, greyed when it cannot be pressed.</summary>
    internal static Color EffectiveColor(Graphic g)
    {
        var c = g.color;
        if (ButtonOf(g.gameObject) is { } b && b.isActiveAndEnabled && ReferenceEquals(b.targetGraphic ?? g, g))
        {
            if (!b.interactable) c *= b.disabledTint;
            else if (b.IsPressed) c *= b.pressedTint;
        }
        return c;
    }

    /// <summary>
    /// The dim all round <paramref name="hole"/>: one rounded frame so wide that its outer edge lies past any
    /// screen, whose inner edge is the hole's soft rim, and a few thin bands of rising darkness on that rim.
    /// </summary>
    private static void DrawCutout(Rectangle hole, Image img, Engine.Color tint)
    {
        const float Far = 8000f;
        const int Bands = 6;
        float radius = MathF.Max(0, MathF.Min(img.cornerRadius, MathF.Min(hole.Width, hole.Height) * 0.5f));
        float soft = MathF.Max(img.outlineWidth, 0);
        int segments = Math.Max(Segments(radius + soft), 6);
        static Rectangle Grow(Rectangle r, float d) => new(r.X - d, r.Y - d, r.Width + 2 * d, r.Height + 2 * d);
        Draw2D.RoundedFrame(Grow(hole, soft + Far), radius + soft + Far, segments, Far, SpriteArt.ToRl(tint));
        if (soft <= 0) return;
        float band = soft / Bands;
        for (int i = 0; i < Bands; i++)
        {
            // Band i reaches from i to i + 1 band widths out of the hole, darker the further out.
            float alpha = tint.a * (i + 0.5f) / Bands;
            Draw2D.RoundedFrame(Grow(hole, band * (i + 1)), radius + band * (i + 1), segments, band, SpriteArt.ToRl(tint.WithAlpha(alpha)));
        }
    }

    private void DrawImage(Image img, Rectangle rect)
    {
        var tint = EffectiveColor(img);
        string? name = string.IsNullOrEmpty(img.sprite) ? null : img.sprite;
        if (name != null && !SpriteArt.Has(name)) { SpriteArt.WarnUnknown(name); name = null; }
        float fill = img.type == ImageType.Filled || img.fillAmount < 1f ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (fill <= 0f) return;

        if (name != null && SpriteArt.IsCutout(name))
        {
            DrawCutout(rect, img, tint);
            return;
        }

        if (name != null && SpriteArt.IsSky(name))
        {
            SpriteArt.DrawSky(FillRect(rect, img, fill), tint);
            return;
        }

        if (name == null)
        {
            float radius = MathF.Min(img.cornerRadius, MathF.Min(rect.Width, rect.Height) * 0.5f);
            var tintRl = SpriteArt.ToRl(tint);
            if (img.shadowOffset != Vector2.Zero && img.shadowColor.a > 0)
            {
                var sr = new Rectangle(rect.X + img.shadowOffset.X, rect.Y - img.shadowOffset.Y, rect.Width, rect.Height);
                var sc = SpriteArt.ToRl(img.shadowColor.WithAlpha(img.shadowColor.a * MathF.Max(tint.a, 0.001f)));
                if (sc.A != 0)
                {
                    if (ShadowShowsBelowOnly(img, rect, radius, fill, tintRl)) ShadowBelow(sr, radius, rect.Y + rect.Height - radius, sc);
                    else RoundedRect(sr, radius, sc);
                }
            }
            if (fill >= 1f && img.outlineWidth > 0 && img.outlineWidth * 2 < MathF.Min(rect.Width, rect.Height) && tintRl.A == 255 && img.outlineColor.a >= 1f)
            {
                // Opaque face, opaque rim: the rim's colour whole, then the face inset on it, with the rim's
                // inner corners. The same picture as face then rim, with about half the triangles (a rim's
                // band of quads is the dearest shape on a software rasteriser).
                float w = img.outlineWidth;
                // Drawn from the smooth discs, a round rim loses half a pixel of solid colour to the face's soft
                // edge, and a thin rim all but vanished; the face gives that half pixel back.
                if (Shapes.HasDiscs && Shapes.IsPill(rect, radius, pixelScale)) w += 0.5f / MathF.Max(pixelScale, 1e-3f);
                RoundedRect(rect, radius, SpriteArt.ToRl(img.outlineColor));
                if (w * 2 < MathF.Min(rect.Width, rect.Height))
                    RoundedRect(new Rectangle(rect.X + w, rect.Y + w, rect.Width - 2 * w, rect.Height - 2 * w), MathF.Max(0, radius - w), tintRl);
                return;
            }
            if (fill < 1f && img.fillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360)
                RadialFill(rect, img, fill, tintRl);
            else
            {
                var fr = FillRect(rect, img, fill);
                RoundedRect(fr, MathF.Min(radius, MathF.Min(fr.Width, fr.Height) * 0.5f), tintRl);
            }
            if (img.outlineWidth > 0 && img.outlineColor.a > 0)
            {
                float w = img.outlineWidth;
                var oc = SpriteArt.ToRl(img.outlineColor.WithAlpha(img.outlineColor.a * tint.a));
                if (radius <= 0.5f) Draw2D.RectLines(rect, w, oc);
                else Draw2D.RoundedFrame(rect, radius, Segments(radius), w, oc);
            }
            return;
        }

        // A named sprite: drawn in a square box centred in the rect, stretched to the whole rect when it need
        // not keep its aspect; its shadow as a flat silhouette; clipped when partly filled.
        bool clip = fill < 1f;
        if (clip)
        {
            if (img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical) clips.PushLocal(FillRect(rect, img, fill));
            else clip = false; // radial fills of pictures are drawn whole
        }
        float side = MathF.Min(rect.Width, rect.Height);
        bool stretch = !img.preserveAspect && MathF.Abs(rect.Width - rect.Height) > 0.5f;
        if (stretch)
        {
            // Draw the square art in a unit box and let the matrix stretch it over the rect.
            Draw2D.PushMatrix();
            Draw2D.Translate(rect.X, rect.Y);
            Draw2D.Scale(rect.Width / side, rect.Height / side);
            rect = new Rectangle(0, 0, side, side);
        }
        var box = new Rectangle(rect.X + (rect.Width - side) * 0.5f, rect.Y + (rect.Height - side) * 0.5f, side, side);
        if (img.shadowOffset != Vector2.Zero && img.shadowColor.a > 0)
            SpriteArt.Draw(name, box.X + img.shadowOffset.X, box.Y - img.shadowOffset.Y, box.Width, tint, img.shadowColor.WithAlpha(img.shadowColor.a * tint.a));
        SpriteArt.Draw(name, box.X, box.Y, box.Width, tint);
        if (stretch) Draw2D.PopMatrix();
        if (clip) clips.Pop();
    }

    /// <summary>The part of the rect a horizontal or vertical fill leaves showing (y-down frame).</summary>
    internal static Rectangle FillRect(Rectangle r, Image img, float fill)
    {
        if (fill >= 1f) return r;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                return img.fillOrigin == 1
                    ? new Rectangle(r.X + r.Width * (1 - fill), r.Y, r.Width * fill, r.Height)
                    : new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
            case FillMethod.Vertical:
                // Origin 0 is the bottom, which is the larger y in this frame.
                return img.fillOrigin == 1
                    ? new Rectangle(r.X, r.Y, r.Width, r.Height * fill)
                    : new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill);
            default: return r;
        }
    }

    /// <summary>A radial fill: the wedge from the fill origin, cut to the rect (corners not rounded).</summary>
    private static void RadialFill(Rectangle r, Image img, float fill, RColor c)
    {
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float span = img.fillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        // Origins 0..3 are bottom, right, top, left; angles here are screen-style (y down), 90 = bottom.
        float start = (img.fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        float sweep = span * fill * (img.fillClockwise ? 1f : -1f);
        // Clockwise on screen is increasing angle in a y-down frame.
        int steps = Math.Max(2, (int)(MathF.Abs(sweep) / 6f));
        float reach = MathF.Max(r.Width, r.Height);
        var prev = Clamp(centre, start, reach, r);
        for (int i = 1; i <= steps; i++)
        {
            float a = start + sweep * i / steps;
            var p = Clamp(centre, a, reach, r);
            Draw2D.Triangle(centre, prev, p, c);
            prev = p;
        }
    }

    private static Vector2 Clamp(Vector2 c, float deg, float reach, Rectangle r)
    {
        var d = new Vector2(MathF.Cos(deg * MathX.Deg2Rad), MathF.Sin(deg * MathX.Deg2Rad));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : (r.Width * 0.5f) / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : (r.Height * 0.5f) / MathF.Abs(d.Y);
        return c + d * MathF.Min(MathF.Min(tx, ty), reach);
    }

    private void DrawRaw(RawImage raw, Rectangle rect)
    {
        if (raw.texture != null && TextureRegistry.TryGet(raw.texture, out var e))
        {
            var src = new Rectangle(0, 0, e.Texture.Width, e.FlipY ? -e.Texture.Height : e.Texture.Height);
            Draw2D.TexturePro(e.Texture, src, rect, SpriteArt.ToRl(EffectiveColor(raw)));
            return;
        }
        if (raw.texture != null && missingTextures.Add(raw.texture)) Log.Debug($"no texture '{raw.texture}' registered yet; drawing a panel");
        RoundedRect(rect, raw.cornerRadius, SpriteArt.ToRl(raw.color.WithAlpha(raw.color.a * 0.5f)));
    }

    // ---- text ----

    private Font FontOf(Text t) => t.fontStyle == FontStyle.Normal ? fonts.Regular : fonts.Font;
    private static float Spacing(float size) => size * 0.02f;

    private TextLayout.Result LayoutOf(Text t, Rectangle rect)
    {
        var key = new LayoutKey(t.text ?? "", rect.Width, rect.Height, t.fontSize, t.minFontSize, t.bestFit, t.fontStyle);
        if (layouts.TryGetValue(key, out var res)) return res;
        measureFont = FontOf(t);
        res = TextLayout.Fit(key.Text, rect.Width, rect.Height, t.fontSize, t.minFontSize, t.bestFit, measure);
        layouts[key] = res;
        return res;
    }

    private unsafe float MeasureLine(string s, float size)
    {
        fixed (byte* p = Utf8(s)) return Raylib.MeasureTextEx(measureFont, (sbyte*)p, size, Spacing(size)).X;
    }

    /// <summary>The text in UTF-8 with a closing zero, in the shared buffer (valid until the next call).</summary>
    private byte[] Utf8(string s)
    {
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        int n = System.Text.Encoding.UTF8.GetBytes(s, utf8);
        utf8[n] = 0;
        return utf8;
    }

    /// <param name="lay">The label's layout in <paramref name="rect"/>, as <see cref="PaintBox"/> worked it out.</param>
    private void DrawText(Text t, Rectangle rect, in TextLayout.Result lay)
    {
        if (string.IsNullOrEmpty(t.text) || t.color.a <= 0.002f) return;
        float size = lay.FontSize;
        float lineStep = size * TextLayout.LineSpacing;
        int col = (int)t.alignment % 3, row = (int)t.alignment / 3;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - lay.Height) * 0.5f,
            _ => rect.Y + rect.Height - lay.Height,
        };
        var fill = SpriteArt.ToRl(t.color);
        var glyphs = t.fontStyle == FontStyle.Normal ? fonts.RegularGlyphs : fonts.BoldGlyphs;
        bool outline = t.outlineWidth > 0 && t.outlineColor.a > 0;
        var oc = SpriteArt.ToRl(t.outlineColor.WithAlpha(t.outlineColor.a * t.color.a));
        bool shadow = t.shadowOffset != Vector2.Zero && t.shadowColor.a > 0;
        var sc = SpriteArt.ToRl(t.shadowColor.WithAlpha(t.shadowColor.a * t.color.a));
        float spacing = Spacing(size);
        for (int i = 0; i < lay.Lines.Count; i++)
        {
            var line = lay.Lines[i];
            if (line.Length == 0) continue;
            float w = lay.LineWidths[i];
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) * 0.5f, _ => rect.X + rect.Width - w };
            // Glyph boxes carry space above the capitals; nudge down slightly so the line looks centred.
            var pos = new Vector2(x, top + i * lineStep + size * 0.02f);
            if (shadow) GlyphText.Fill(glyphs, line, pos + new Vector2(t.shadowOffset.X, -t.shadowOffset.Y), size, spacing, sc);
            if (outline) GlyphText.Outline(glyphs, line, pos, size, spacing, t.outlineWidth, oc);
            GlyphText.Fill(glyphs, line, pos, size, spacing, fill);
        }
    }
}

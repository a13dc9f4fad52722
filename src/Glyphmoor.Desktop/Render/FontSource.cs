using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Loads the game's own faces, DejaVu Sans Bold and DejaVu Sans (carried inside the executable, with their
/// licence in the release's notices), once at a large size, so the text looks the same on every system;
/// Raylib's built-in font stands in only if a face fails to load. The atlas gets a small white patch
/// that shape drawing uses too, so text and shapes share one texture and one draw call.
/// </summary>
public sealed class FontSource : IDisposable
{
    public const int AtlasSize = 128;

    /// <summary>The bundled faces' resource names (see the project file).</summary>
    public const string BoldResource = "Glyphmoor.Fonts.DejaVuSans-Bold.ttf";
    public const string RegularResource = "Glyphmoor.Fonts.DejaVuSans.ttf";

    /// <summary>The bold face, used by most labels; its atlas also carries the white patch for shapes.</summary>
    public Font Font { get; }
    /// <summary>The regular face for <c>FontStyle.Normal</c> texts; the bold one when the regular face fails to load.</summary>
    public Font Regular { get; }
    public bool IsFallback { get; }
    /// <summary>The bold face with its glyph lookup and outline glyphs.</summary>
    public GlyphAtlas BoldGlyphs { get; }
    /// <summary>The regular face with its glyph lookup (outlines are drawn the old way with it).</summary>
    public GlyphAtlas RegularGlyphs { get; }
    /// <summary>The bold face's resource name.</summary>
    public string? Path { get; }
    /// <summary>Where the sprites' pictures sit in <see cref="Font"/>'s texture; null when they are drawn from shapes.</summary>
    public SpritePictures? Pictures { get; }
    private readonly bool hasRegular;

    public FontSource()
    {
        // Usually started by the host before the window opened; otherwise do the same work here.
        var faces = (preparing ?? Task.Run(PrepareFaces)).GetAwaiter().GetResult();
        preparing = null;
        Path = faces.boldPath;
        if (faces.bold != null && Upload(faces.bold) is { } loaded)
        {
            Font = loaded;
            Regular = loaded;
            Log.Debug($"font: {Path}");
            if (faces.regular != null && faces.regularPath != Path && Upload(faces.regular) is { } r)
            {
                Regular = r;
                hasRegular = true;
            }
            else faces.regular?.Discard();
            BoldGlyphs = new GlyphAtlas(Font, faces.bold.outlines);
            Pictures = faces.bold.pictures;
            RegularGlyphs = hasRegular ? new GlyphAtlas(Regular, null) : BoldGlyphs;
            return;
        }
        faces.regular?.Discard();
        Log.Error($"the bundled font '{Path}' did not load; using the built-in font");
        Font = Raylib.GetFontDefault();
        Regular = Font;
        IsFallback = true;
        BoldGlyphs = RegularGlyphs = new GlyphAtlas(Font, null);
    }

    private static Task<Faces>? preparing;

    private sealed record Faces(string? boldPath, Rasterised? bold, string? regularPath, Rasterised? regular);

    /// <summary>
    /// Finds the faces and rasterises their atlases on worker threads; only the texture upload needs the
    /// GL context. Started before the window opens, this work (a fifth of a second) overlaps it.
    /// </summary>
    public static void Prepare() => preparing ??= Task.Run(PrepareFaces);

    private static Faces PrepareFaces()
    {
        Codepoints();
        var pictures = SpritePictures.PaintAhead();
        var bold = Task.Run(() => Rasterise(BoldResource, whitePatch: true, pictures));
        var regular = Rasterise(RegularResource, whitePatch: false);
        return new Faces(BoldResource, bold.GetAwaiter().GetResult(), RegularResource, regular);
    }

    /// <summary>A face rasterised at <see cref="AtlasSize"/> into a CPU atlas, as the font loader would, waiting for its texture.</summary>
    private sealed unsafe class Rasterised
    {
        public Font font;
        public Raylib_cs.Image atlas;
        public OutlineTable? outlines;
        public SpritePictures? pictures;

        public void Discard()
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
    }

    /// <summary>The bytes of a bundled face; null when the executable was built without it.</summary>
    public static byte[]? ReadFace(string resource)
    {
        using var stream = typeof(FontSource).Assembly.GetManifestResourceStream(resource);
        if (stream == null) return null;
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    private static unsafe Rasterised? Rasterise(string resource, bool whitePatch, Task<SpritePictures.Painted>? pictures = null)
    {
        var data = ReadFace(resource);
        if (data == null) return null;
        var cps = Codepoints();
        var f = new Font { BaseSize = AtlasSize, GlyphCount = cps.Length, GlyphPadding = GlyphPadding };
        fixed (byte* d = data)
        fixed (int* c = cps)
            f.Glyphs = Raylib.LoadFontData(d, data.Length, AtlasSize, c, cps.Length, FontType.Default);
        if (f.Glyphs == null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(f.Glyphs, &recs, f.GlyphCount, f.BaseSize, f.GlyphPadding, 0);
        f.Recs = recs;
        // Glyph images cut from the atlas, as the loader leaves them (drawing text into images uses them).
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        // Outlined labels use the main face; their dilated glyphs go into its atlas (which may grow taller).
        var outlines = whitePatch ? OutlineGlyphs.Build(ref atlas, f) : null;
        // The sprites' pictures too, so a HUD's glyphs, shapes and icons all come from one texture.
        var table = whitePatch ? SpritePictures.Build(ref atlas, pictures) : null;
        // The white patch that shape drawing shares with text, in the atlas's bottom-right corner.
        if (whitePatch) Raylib.ImageDrawRectangle(ref atlas, atlas.Width - 4, atlas.Height - 4, 4, 4, Raylib_cs.Color.White);
        AddMipmaps(ref atlas);
        return new Rasterised { font = f, atlas = atlas, outlines = outlines, pictures = table };
    }

    /// <summary>
    /// Appends the atlas's smaller levels, each pixel the rounded mean of the four below it (what the GPU's
    /// mipmap generation does). On a software renderer the first mipmap generation on the GL thread took a
    /// tenth of a second at start-up; here it runs on the worker while the window opens. Atlases in another
    /// format or of an odd size keep one level and get their mipmaps on the GPU as before.
    /// </summary>
    internal static unsafe void AddMipmaps(ref Raylib_cs.Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        if (atlas.Format == PixelFormat.UncompressedR8G8B8A8) { AddMipmapsRgba(ref atlas); return; }
        const int Channels = 2;
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || w <= 1 || h <= 1 || !IsPowerOfTwo(w) || !IsPowerOfTwo(h)) return;
        int levels = 1, total = w * h * Channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += lw * lh * Channels;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(atlas.Data, data, total, w * h * Channels);
        byte* src = data;
        for (int sw = w, sh = h; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + sw * sh * Channels;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < Channels; c++)
                    {
                        int sum = src[(y0 * sw + x0) * Channels + c] + src[(y0 * sw + x1) * Channels + c] + src[(y1 * sw + x0) * Channels + c] + src[(y1 * sw + x1) * Channels + c];
                        dst[(y * dw + x) * Channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst; sw = dw; sh = dh;
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = levels;
    }

    /// <summary>
    /// The same for an RGBA atlas, with each colour weighted by its alpha: a picture's edge keeps its colour
    /// at small sizes instead of taking on the (white) colour of the transparent texels around it.
    /// </summary>
    private static unsafe void AddMipmapsRgba(ref Raylib_cs.Image atlas)
    {
        const int Channels = 4;
        int w = atlas.Width, h = atlas.Height;
        if (atlas.Mipmaps != 1 || w <= 1 || h <= 1 || !IsPowerOfTwo(w) || !IsPowerOfTwo(h)) return;
        int levels = 1;
        long total = (long)w * h * Channels;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2); lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * Channels;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        if (data == null) return;
        Buffer.MemoryCopy(atlas.Data, data, total, (long)w * h * Channels);
        byte* src = data;
        for (int sw = w, sh = h; sw > 1 || sh > 1;)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + sw * sh * Channels;
            int srcW = sw, srcH = sh;
            byte* from = src, to = dst;
            Parallel.For(0, dh, y =>
            {
                int y0 = Math.Min(2 * y, srcH - 1), y1 = Math.Min(2 * y + 1, srcH - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, srcW - 1), x1 = Math.Min(2 * x + 1, srcW - 1);
                    byte* a = from + (y0 * srcW + x0) * Channels, b = from + (y0 * srcW + x1) * Channels;
                    byte* c = from + (y1 * srcW + x0) * Channels, d = from + (y1 * srcW + x1) * Channels;
                    byte* o = to + (y * dw + x) * Channels;
                    // Four equal texels (empty space, the inside of a glyph) give themselves: most of the atlas.
                    uint ua = *(uint*)a;
                    if (ua == *(uint*)b && ua == *(uint*)c && ua == *(uint*)d) { *(uint*)o = ua; continue; }
                    int alpha = a[3] + b[3] + c[3] + d[3];
                    o[3] = (byte)((alpha + 2) >> 2);
                    for (int ch = 0; ch < 3; ch++)
                    {
                        o[ch] = alpha == 0
                            ? (byte)((a[ch] + b[ch] + c[ch] + d[ch] + 2) >> 2)
                            : (byte)((a[ch] * a[3] + b[ch] * b[3] + c[ch] * c[3] + d[ch] * d[3] + alpha / 2) / alpha);
                    }
                }
            });
            src = dst; sw = dw; sh = dh;
        }
        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Mipmaps = levels;
    }

    private static bool IsPowerOfTwo(int v) => (v & (v - 1)) == 0;

    /// <summary>The font loader's padding around each glyph in the atlas.</summary>
    private const int GlyphPadding = 4;

    private static Font? Upload(Rasterised r)
    {
        var f = r.font;
        f.Texture = Raylib.LoadTextureFromImage(r.atlas);
        Raylib.UnloadImage(r.atlas);
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0 || f.Texture.Id == 0)
        {
            Raylib.UnloadFont(f);
            return null;
        }
        if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private static int[]? codepoints;

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2717, 0x221E });
        return codepoints = list.ToArray();
    }

    /// <summary>The white patch's rectangle, for <c>SetShapesTexture</c>.</summary>
    public Rectangle WhitePatch => IsFallback ? Raylib.GetShapesTextureRectangle() : new Rectangle(Font.Texture.Width - 3, Font.Texture.Height - 3, 2, 2);

    public void Dispose()
    {
        if (hasRegular) Raylib.UnloadFont(Regular);
        if (!IsFallback) Raylib.UnloadFont(Font);
    }
}

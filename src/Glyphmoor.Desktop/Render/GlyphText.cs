using System.Numerics;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// A loaded font with a quick codepoint lookup and, for the main face, its outline glyphs. Lines are laid
/// out glyph by glyph the way raylib's own text drawing does (same advance, spacing, offsets and padding,
/// same quads), so a label looks the same as before; drawing the quads here lets an outline be one pass of
/// dilated glyphs instead of many copies of the text.
/// </summary>
public sealed unsafe class GlyphAtlas
{
    public Font Font { get; }
    public OutlineTable? Outlines { get; }
    private readonly int[] low = new int[256];
    private readonly Dictionary<int, int> high = new();
    private readonly int fallback;

    public GlyphAtlas(Font font, OutlineTable? outlines)
    {
        Font = font;
        Outlines = outlines;
        int q = -1;
        for (int i = font.GlyphCount - 1; i >= 0; i--)
        {
            int cp = font.Glyphs[i].Value;
            // The first glyph of a codepoint wins, as in raylib's lookup (hence the walk from the end).
            if ((uint)cp < 256) low[cp] = i + 1;
            else high[cp] = i;
            if (cp == '?') q = i;
        }
        fallback = Math.Max(0, q);
    }

    /// <summary>The glyph drawn for a codepoint: its own, else '?', else the first.</summary>
    public int IndexOf(int codepoint)
    {
        if ((uint)codepoint < 256) { int i = low[codepoint]; return i > 0 ? i - 1 : fallback; }
        return high.TryGetValue(codepoint, out int j) ? j : fallback;
    }

    /// <summary>How far the pen moves after a glyph at <paramref name="scale"/> (font size over base size).</summary>
    public float Advance(int glyph, float scale, float spacing)
    {
        int adv = Font.Glyphs[glyph].AdvanceX;
        return adv == 0 ? Font.Recs[glyph].Width * scale + spacing : adv * scale + spacing;
    }

    /// <summary>The glyph's quad on screen and its texels in the atlas, for a pen at <paramref name="pen"/>.</summary>
    public void Quad(int glyph, Vector2 pen, float scale, out Rectangle src, out Rectangle dst)
    {
        var r = Font.Recs[glyph];
        var g = Font.Glyphs[glyph];
        float pad = Font.GlyphPadding;
        dst = new Rectangle(pen.X + g.OffsetX * scale - pad * scale, pen.Y + g.OffsetY * scale - pad * scale,
            (r.Width + 2.0f * pad) * scale, (r.Height + 2.0f * pad) * scale);
        src = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2.0f * pad, r.Height + 2.0f * pad);
    }
}

/// <summary>Draws one line of text from a <see cref="GlyphAtlas"/>: its fill, or its outline.</summary>
public static class GlyphText
{
    private static bool Drawn(int codepoint) => codepoint != ' ' && codepoint != '\t';

    /// <summary>The line's glyphs in one colour, the pen's top-left at <paramref name="pos"/>.</summary>
    public static void Fill(GlyphAtlas atlas, string line, Vector2 pos, float size, float spacing, Color tint)
    {
        var tex = atlas.Font.Texture;
        float scale = size / atlas.Font.BaseSize;
        float x = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            int g = atlas.IndexOf(cp);
            if (Drawn(cp))
            {
                atlas.Quad(g, new Vector2(pos.X + x, pos.Y), scale, out var src, out var dst);
                Draw2D.TexturePro(tex, src, dst, tint);
            }
            x += atlas.Advance(g, scale, spacing);
        }
    }

    /// <summary>
    /// The line's outline, <paramref name="width"/> units wide: one dilated quad per glyph where the atlas has
    /// one near that width, else the glyph drawn 8 or 16 times around its place (the look it approximates).
    /// </summary>
    public static void Outline(GlyphAtlas atlas, string line, Vector2 pos, float size, float spacing, float width, Color tint)
    {
        var tex = atlas.Font.Texture;
        float scale = size / atlas.Font.BaseSize;
        var table = atlas.Outlines;
        int level = table?.LevelFor(width / scale) ?? -1;
        var solid = level >= 0 ? StackedTint(tint) : tint;
        float x = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            int g = atlas.IndexOf(cp);
            if (Drawn(cp))
            {
                var pen = new Vector2(pos.X + x, pos.Y);
                var os = level >= 0 ? table!.Source(level, g) : default;
                if (os.Width > 0)
                {
                    atlas.Quad(g, pen, scale, out _, out var dst);
                    float m = table!.Margins[level] * scale;
                    float k = table.Scales[level] * scale;
                    Draw2D.TexturePro(tex, os, new Rectangle(dst.X - m, dst.Y - m, os.Width * k, os.Height * k), solid);
                }
                else
                {
                    int dirs = width > 4 ? 16 : 8;
                    for (int d = 0; d < dirs; d++)
                    {
                        float a = MathF.Tau * d / dirs;
                        atlas.Quad(g, pen + new Vector2(MathF.Cos(a), MathF.Sin(a)) * width, scale, out var src, out var dst);
                        Draw2D.TexturePro(tex, src, dst, tint);
                    }
                }
            }
            x += atlas.Advance(g, scale, spacing);
        }
    }

    /// <summary>
    /// An outline used to be several overlapping copies, so a translucent outline colour built up to nearly
    /// solid where three of them met. One dilated pass takes the alpha three copies reach, to keep that look.
    /// </summary>
    public static Color StackedTint(Color c)
    {
        if (c.A == 255 || c.A == 0) return c;
        float t = 1f - c.A / 255f;
        return new Color(c.R, c.G, c.B, (byte)MathF.Round(255f * (1f - t * t * t)));
    }
}

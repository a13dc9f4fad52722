using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Where the outline ("dilated") copies of a font's glyphs sit in its atlas. An outlined label draws one
/// dilated quad per glyph in the outline colour and then the glyph itself, instead of 8 or 16 offset
/// copies of the glyph: on a software rasteriser those copies of large glyphs were most of the HUD's cost.
/// The copies live in the font's own texture, so text and shapes still batch into one draw call.
/// </summary>
public sealed class OutlineTable
{
    /// <summary>Outline radii, in the font's base-size pixels, smallest first.</summary>
    public float[] Radii { get; }
    /// <summary>Base-size pixels per atlas texel of each radius's dilated glyphs (they are stored at a lower resolution).</summary>
    public int[] Scales { get; }
    /// <summary>The dilated glyph's box reaches this far (base-size pixels) outside the glyph's padded box, per radius.</summary>
    public float[] Margins { get; }
    private readonly Rectangle[] src;
    private readonly int glyphCount;
    /// <summary>Anti-aliased discs of growing size, each filling its square of the atlas (round badges and pills are drawn from them).</summary>
    public Rectangle[] Discs { get; }

    public OutlineTable(float[] radii, int[] scales, float[] margins, Rectangle[] src, int glyphCount, Rectangle[]? discs = null)
    {
        Radii = radii; Scales = scales; Margins = margins; this.src = src; this.glyphCount = glyphCount; Discs = discs ?? Array.Empty<Rectangle>();
    }

    /// <summary>The dilated glyph's rectangle in the atlas; width 0 when this glyph has none.</summary>
    public Rectangle Source(int level, int glyph) => (uint)glyph < (uint)glyphCount ? src[level * glyphCount + glyph] : default;

    /// <summary>
    /// The level whose radius is nearest (by ratio) to <paramref name="radius"/> base-size pixels, or −1 when
    /// it lies outside the built range by more than half a step: such outlines are drawn the old way.
    /// </summary>
    public int LevelFor(float radius)
    {
        if (!(radius > 0) || Radii.Length == 0) return -1;
        float step = Radii.Length > 1 ? Radii[1] / Radii[0] : 1.25f;
        float slack = MathF.Sqrt(step);
        if (radius < Radii[0] / slack || radius > Radii[^1] * slack) return -1;
        int best = 0;
        float bestErr = float.MaxValue;
        for (int i = 0; i < Radii.Length; i++)
        {
            float err = MathF.Abs(MathF.Log(radius / Radii[i]));
            if (err < bestErr) { bestErr = err; best = i; }
        }
        return best;
    }
}

/// <summary>Builds the dilated glyphs: pure image work on byte arrays, plus writing them into a raylib atlas image.</summary>
public static class OutlineGlyphs
{
    /// <summary>Empty texels around each stored glyph, so that smaller mip levels do not bleed neighbours in.</summary>
    public const int Gap = 3;

    /// <summary>Radii in base-size pixels: about 2.3 % to 17 % of the font size, a quarter apart, so any outline is within 12 % of one.</summary>
    public static float[] DefaultRadii(int baseSize)
    {
        var r = new List<float>();
        for (float q = 0.0234f; q < 0.18f; q *= 1.25f) r.Add(q * baseSize);
        return r.ToArray();
    }

    /// <summary>
    /// Grey-scale dilation by a disc of <paramref name="radius"/> texels, with a soft rim so the outline stays
    /// smooth: each output texel is the largest input within reach, weighted down across the rim's last
    /// texel. The output is <paramref name="margin"/> texels larger on every side.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static byte[] Dilate(byte[] src, int w, int h, float radius, int margin)
    {
        int ow = w + 2 * margin, oh = h + 2 * margin;
        var ext = new byte[ow * oh];
        for (int y = 0; y < h; y++) Array.Copy(src, y * w, ext, (y + margin) * ow + margin, w);
        // Where each row of the input has ink (first and last non-empty column; first > last when none):
        // most of a glyph's box is empty, and every pass below only visits what can be reached from ink.
        var first = new int[oh];
        var last = new int[oh];
        for (int y = 0; y < oh; y++)
        {
            var row = ext.AsSpan(y * ow, ow);
            int a = row.IndexOfAnyExcept((byte)0);
            first[y] = a < 0 ? ow : a;
            last[y] = a < 0 ? -1 : row.LastIndexOfAnyExcept((byte)0);
        }
        var output = new byte[ow * oh];
        float inner = radius - 0.5f;
        int k = inner >= 0 ? (int)MathF.Floor(inner) : -1;
        if (k >= 0)
        {
            // Row maxima over windows of half-width 0..k; the full-weight disc is then a max over rows.
            var layers = new byte[k + 1][];
            layers[0] = ext;
            for (int j = 1; j <= k; j++)
            {
                var prev = layers[j - 1];
                var cur = new byte[ow * oh];
                for (int y = 0; y < oh; y++)
                {
                    if (first[y] > last[y]) continue;
                    int row = y * ow, x0 = Math.Max(0, first[y] - j), x1 = Math.Min(ow - 1, last[y] + j);
                    for (int x = x0; x <= x1; x++)
                    {
                        byte m = prev[row + x];
                        if (x > 0 && prev[row + x - 1] > m) m = prev[row + x - 1];
                        if (x + 1 < ow && prev[row + x + 1] > m) m = prev[row + x + 1];
                        cur[row + x] = m;
                    }
                }
                layers[j] = cur;
            }
            for (int dy = -k; dy <= k; dy++)
            {
                float rest = inner * inner - dy * dy;
                if (rest < 0) continue;
                int hw = Math.Min(k, (int)MathF.Floor(MathF.Sqrt(rest)));
                var layer = layers[hw];
                for (int y = Math.Max(0, -dy); y < Math.Min(oh, oh - dy); y++)
                {
                    int sy = y + dy;
                    if (first[sy] > last[sy]) continue;
                    int x0 = Math.Max(0, first[sy] - hw), x1 = Math.Min(ow - 1, last[sy] + hw);
                    var from = layer.AsSpan(sy * ow + x0, x1 - x0 + 1);
                    var to = output.AsSpan(y * ow + x0, x1 - x0 + 1);
                    for (int x = 0; x < from.Length; x++)
                        if (from[x] > to[x]) to[x] = from[x];
                }
            }
        }
        // The rim: offsets farther than the full-weight disc, weighted by how much of the last texel they keep.
        int reach = (int)MathF.Ceiling(radius + 0.5f);
        for (int dy = -reach; dy <= reach; dy++)
        {
            for (int dx = -reach; dx <= reach; dx++)
            {
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (k >= 0 && dy * dy + dx * dx <= inner * inner && MathF.Floor(MathF.Sqrt(MathF.Max(0, inner * inner - dy * dy))) >= MathF.Abs(dx)) continue;
                float wgt = Math.Clamp(radius + 0.5f - d, 0f, 1f);
                if (wgt <= 0) continue;
                int wi = (int)(wgt * 256f + 0.5f);
                for (int y = Math.Max(0, -dy); y < Math.Min(oh, oh - dy); y++)
                {
                    int sy = y + dy;
                    if (first[sy] > last[sy]) continue;
                    // Output x reads input x + dx: only where that lands on this row's ink.
                    int x0 = Math.Max(Math.Max(0, -dx), first[sy] - dx), x1 = Math.Min(Math.Min(ow, ow - dx) - 1, last[sy] - dx);
                    if (x0 > x1) continue;
                    var from = ext.AsSpan(sy * ow + x0 + dx, x1 - x0 + 1);
                    var to = output.AsSpan(y * ow + x0, x1 - x0 + 1);
                    for (int x = 0; x < from.Length; x++)
                    {
                        int v = (from[x] * wi + 128) >> 8;
                        if (v > to[x]) to[x] = (byte)v;
                    }
                }
            }
        }
        return output;
    }

    /// <summary>Halves an alpha image by the mean of each 2 × 2 block (an odd last row or column counts its missing half as empty).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static byte[] Halve(byte[] src, int w, int h, out int hw, out int hh)
    {
        hw = (w + 1) / 2; hh = (h + 1) / 2;
        var d = new byte[hw * hh];
        for (int y = 0; y < hh; y++)
            for (int x = 0; x < hw; x++)
            {
                int sum = 0;
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++)
                    {
                        int sx = 2 * x + i, sy = 2 * y + j;
                        if (sx < w && sy < h) sum += src[sy * w + sx];
                    }
                d[y * hw + x] = (byte)((sum + 2) >> 2);
            }
        return d;
    }

    /// <summary>
    /// Shelf packing of boxes into the strip from <paramref name="top"/> to <paramref name="bottom"/> of a
    /// <paramref name="width"/>-wide area, tallest first. Returns the top-left corners, or null when they do not fit.
    /// </summary>
    public static (int x, int y)[]? Pack(IReadOnlyList<(int w, int h)> boxes, int width, int top, int bottom)
    {
        var order = Enumerable.Range(0, boxes.Count).OrderByDescending(i => boxes[i].h).ThenByDescending(i => boxes[i].w).ToArray();
        var at = new (int x, int y)[boxes.Count];
        int x = 0, y = top, shelf = 0;
        foreach (int i in order)
        {
            var (w, h) = boxes[i];
            if (w > width) return null;
            if (x + w > width) { y += shelf; x = 0; shelf = 0; }
            if (y + h > bottom) return null;
            at[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        return at;
    }

    /// <summary>
    /// Disc diameters in texels, a quarter apart: a badge is drawn from the largest disc no bigger than it is
    /// on screen, so it is only ever slightly magnified and keeps a one-pixel soft edge (a minified disc
    /// would be sampled from the blurrier mip levels).
    /// </summary>
    public static readonly int[] DiscSizes = { 6, 8, 10, 12, 15, 19, 24, 30, 37, 46, 58, 72, 90, 112 };

    /// <summary>A disc filling a <paramref name="size"/>-texel square, each texel its covered share (16 samples).</summary>
    public static byte[] DiscImage(int size)
    {
        var img = new byte[size * size];
        float c = size * 0.5f, r2 = c * c;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int inside = 0;
                for (int j = 0; j < 4; j++)
                    for (int i = 0; i < 4; i++)
                    {
                        float dx = x + (i + 0.5f) / 4f - c, dy = y + (j + 0.5f) / 4f - c;
                        if (dx * dx + dy * dy <= r2) inside++;
                    }
                img[y * size + x] = (byte)((inside * 255 + 8) / 16);
            }
        return img;
    }

    /// <summary>The codepoints that get outline copies: printable ASCII (every outlined label the game shows). Others draw the old way.</summary>
    private static bool WantsOutline(int codepoint) => codepoint > 32 && codepoint < 127;

    /// <summary>
    /// Adds the dilated glyphs (and the discs) to a grey-alpha atlas below what the font loader packed. Wide
    /// outlines are stored at a quarter of the atlas's resolution: they belong to small labels, and so the
    /// whole set fits the atlas as it is (a taller one costs start-up time to build its mipmaps and upload).
    /// Only when it does not fit does the atlas grow (up to 4096 rows), and then the widest radii are dropped.
    /// The last rows stay free for the white patch. Returns null (atlas untouched) when nothing fits or the
    /// atlas is not in the expected format.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static unsafe OutlineTable? Build(ref Image atlas, Font font)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || font.GlyphCount <= 0 || font.Recs == null || font.Glyphs == null) return null;
        int aw = atlas.Width, ah = atlas.Height, pad = font.GlyphPadding, n = font.GlyphCount;
        var data = (byte*)atlas.Data;
        int used = 0;
        var glyphs = new List<int>();
        for (int g = 0; g < n; g++)
        {
            var r = font.Recs[g];
            used = Math.Max(used, (int)MathF.Ceiling(r.Y + r.Height) + pad);
            if (WantsOutline(font.Glyphs[g].Value) && r.Width > 0 && r.Height > 0) glyphs.Add(g);
        }
        if (glyphs.Count == 0) return null;
        int count = glyphs.Count;

        // Each glyph's padded box at half and at a quarter of the resolution: what the radii dilate.
        var half = new (byte[] px, int w, int h)[count];
        var quarter = new (byte[] px, int w, int h)[count];
        var recs = new Rectangle[count];
        for (int i = 0; i < count; i++) recs[i] = font.Recs[glyphs[i]];
        var atlasData = (IntPtr)atlas.Data;
        Parallel.For(0, count, i =>
        {
            var pixels = (byte*)atlasData;
            var r = recs[i];
            int x0 = (int)r.X - pad, y0 = (int)r.Y - pad, w = (int)r.Width + 2 * pad, h = (int)r.Height + 2 * pad;
            var px = new byte[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int sx = x0 + x, sy = y0 + y;
                    if (sx >= 0 && sy >= 0 && sx < aw && sy < ah) px[y * w + x] = pixels[(sy * aw + sx) * 2 + 1];
                }
            var hp = Halve(px, w, h, out int hw, out int hh);
            half[i] = (hp, hw, hh);
            var qp = Halve(hp, hw, hh, out int qw, out int qh);
            quarter[i] = (qp, qw, qh);
        });

        var radii = DefaultRadii(font.BaseSize);
        int levelsAll = radii.Length;
        var scales = new int[levelsAll];
        var margins = new int[levelsAll];
        for (int k = 0; k < levelsAll; k++)
        {
            scales[k] = radii[k] >= QuarterFrom * font.BaseSize ? 4 : 2;
            margins[k] = (int)MathF.Ceiling(radii[k] / scales[k] + 0.5f);
        }
        (byte[] px, int w, int h) Source(int k, int i) => scales[k] == 4 ? quarter[i] : half[i];
        var images = new byte[levelsAll * count][];
        // One work item per glyph and radius, so no single radius holds up the rest.
        Parallel.For(0, levelsAll * count, item =>
        {
            int k = item / count, i = item % count;
            var (px, w, h) = Source(k, i);
            images[item] = Dilate(px, w, h, radii[k] / scales[k], margins[k]);
        });

        const int PatchRows = 8;
        for (int height = ah; height <= Math.Max(ah, 4096); height *= 2)
        {
            for (int levels = levelsAll; levels > 0; levels--)
            {
                var boxes = new List<(int w, int h)>();
                foreach (int d in DiscSizes) boxes.Add((d + Gap, d + Gap));
                for (int k = 0; k < levels; k++)
                    for (int i = 0; i < count; i++)
                    {
                        var (_, w, h) = Source(k, i);
                        boxes.Add((w + 2 * margins[k] + Gap, h + 2 * margins[k] + Gap));
                    }
                var at = Pack(boxes, aw, used + Gap, height - PatchRows);
                // In the atlas as it is, take what fits; grow it only for the whole set.
                if (at == null || (height != ah && levels < levelsAll && height < 4096)) continue;
                if (height != ah) Grow(ref atlas, height);
                data = (byte*)atlas.Data;
                var discs = new Rectangle[DiscSizes.Length];
                for (int d = 0; d < DiscSizes.Length; d++)
                {
                    int size = DiscSizes[d];
                    var (x, y) = at[d];
                    Blit(data, aw, x, y, DiscImage(size), size, size);
                    discs[d] = new Rectangle(x, y, size, size);
                }
                var src = new Rectangle[levels * n];
                int b = DiscSizes.Length;
                for (int k = 0; k < levels; k++)
                    for (int i = 0; i < count; i++, b++)
                    {
                        var (x, y) = at[b];
                        var (_, sw, sh) = Source(k, i);
                        int w = sw + 2 * margins[k], h = sh + 2 * margins[k];
                        Blit(data, aw, x, y, images[k * count + i], w, h);
                        src[k * n + glyphs[i]] = new Rectangle(x, y, w, h);
                    }
                var marginPx = new float[levels];
                for (int k = 0; k < levels; k++) marginPx[k] = margins[k] * scales[k];
                return new OutlineTable(radii[..levels], scales[..levels], marginPx, src, n, discs);
            }
        }
        return null;
    }

    /// <summary>Outlines of this share of the font size and wider are stored at a quarter of the resolution.</summary>
    public const float QuarterFrom = 0.08f;

    private static unsafe void Blit(byte* data, int atlasWidth, int x, int y, byte[] alpha, int w, int h)
    {
        for (int yy = 0; yy < h; yy++)
            for (int xx = 0; xx < w; xx++)
            {
                int o = ((y + yy) * atlasWidth + x + xx) * 2;
                data[o] = 255;
                data[o + 1] = alpha[yy * w + xx];
            }
    }

    /// <summary>Makes the atlas taller, keeping its rows; the new rows are transparent white.</summary>
    private static unsafe void Grow(ref Image atlas, int height)
    {
        int w = atlas.Width, oldBytes = w * atlas.Height * 2, newBytes = w * height * 2;
        var data = (byte*)Raylib.MemAlloc((uint)newBytes);
        Buffer.MemoryCopy(atlas.Data, data, newBytes, oldBytes);
        for (int i = oldBytes; i < newBytes; i += 2) { data[i] = 255; data[i + 1] = 0; }
        Raylib.MemFree(atlas.Data);
        atlas.Data = data;
        atlas.Height = height;
    }
}

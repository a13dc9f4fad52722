/*
 * Tests the processing behind outlined text and rounded shapes without opening a window. Glyph
 * images are dilated, halved and packed by OutlineGlyphs, and the results are compared with a slow
 * reference, hand-worked numbers or geometric rules. The second class checks the corner points,
 * disc choice and segment counts of Shapes, which draws on the same disc sizes. Shapes keeps its
 * disc table in static state, so the test that sets it also clears it.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Raylib_cs;

namespace Glyphmoor.Desktop.Tests;

public class OutlineGlyphTests
{
    /// <summary>The plain definition: the largest input within reach, weighted across the rim's last texel.</summary>
    private static byte[] SlowDilate(byte[] src, int w, int h, float radius, int margin)
    {
        int ow = w + 2 * margin, oh = h + 2 * margin;
        var o = new byte[ow * oh];
        // The weight reaches zero at a distance of radius + 0.5, so offsets beyond this cannot
        // matter. A radius of 1.5 gives a reach of 2.
        int reach = (int)MathF.Ceiling(radius + 0.5f);
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
            {
                int best = 0;
                for (int dy = -reach; dy <= reach; dy++)
                    for (int dx = -reach; dx <= reach; dx++)
                    {
                        int sx = x - margin + dx, sy = y - margin + dy;
                        // The output is larger than the source by the margin on each side, so many
                        // offsets fall outside the source; they count as empty.
                        if (sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                        float wgt = Math.Clamp(radius + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        // The weight is rounded to 1/256 steps and the product is rounded again.
                        // Full weight is 256, so 255 stays 255; half weight gives (255 * 128 +
                        // 128) >> 8 = 128. The test compares exact bytes, so changing either
                        // rounding here can break the match with Dilate.
                        int v = (src[sy * w + sx] * (int)(wgt * 256f + 0.5f) + 128) >> 8;
                        best = Math.Max(best, v);
                    }
                o[y * ow + x] = (byte)best;
            }
        return o;
    }

    [Theory]
    [InlineData(0.4f, 1, 1)]
    [InlineData(1.5f, 3, 2)]
    [InlineData(2.34f, 3, 3)]
    [InlineData(4.58f, 6, 4)]
    [InlineData(7.15f, 8, 5)]
    [InlineData(11.2f, 12, 6)]
    public void Dilation_matches_the_plain_definition_on_random_glyph_like_images(float radius, int margin, int seed)
    {
        // The seed comes from the table, so a failing image can be built again.
        var rand = new Random(seed);
        int w = 9 + rand.Next(12), h = 7 + rand.Next(12);
        var src = new byte[w * h];
        // Blobs with soft edges and a few isolated specks, like an anti-aliased glyph.
        for (int i = 0; i < src.Length; i++) src[i] = rand.Next(10) switch { < 5 => 0, < 7 => 255, _ => (byte)rand.Next(256) };
        Assert.Equal(SlowDilate(src, w, h, radius, margin), OutlineGlyphs.Dilate(src, w, h, radius, margin));
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(3.66f)]
    [InlineData(8.94f)]
    public void A_single_texel_grows_into_a_round_disc_of_the_radius(float radius)
    {
        // This margin is just wide enough for the whole soft rim, so the disc is not cut off at
        // the image's edge.
        int m = (int)MathF.Ceiling(radius + 0.5f);
        var o = OutlineGlyphs.Dilate(new byte[] { 255 }, 1, 1, radius, m);
        int side = 1 + 2 * m;
        Assert.Equal(side * side, o.Length);
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float d = MathF.Sqrt((x - m) * (x - m) + (y - m) * (y - m));
                byte v = o[y * side + x];
                // Three zones: full inside, empty outside, and a linear ramp one texel wide
                // between them. With radius 1.5, distance 1 gives 255, distance 2 gives 0, and the
                // diagonal at 1.414 gives about 255 * 0.586 = 149, with 2 allowed for rounding.
                if (d <= radius - 0.5f) Assert.Equal(255, v);
                else if (d >= radius + 0.5f) Assert.Equal(0, v);
                else Assert.InRange(v, (int)(255 * (radius + 0.5f - d)) - 2, (int)(255 * (radius + 0.5f - d)) + 2);
            }
    }

    /// <summary>
    /// In the first row the top left block sums to 255, and a quarter of that rounds to 64. In the
    /// second, the image is one texel high and of odd width, yet the divisor stays 4: (200 + 100) /
    /// 4 = 75 and 40 / 4 = 10.
    /// </summary>
    [Theory]
    [InlineData(4, 4, new byte[] { 0, 255, 255, 255, 0, 0, 255, 255, 10, 20, 30, 40, 50, 60, 70, 80 }, new byte[] { 64, 255, 35, 55 })]
    [InlineData(3, 1, new byte[] { 200, 100, 40 }, new byte[] { 75, 10 })]
    public void Halving_takes_the_mean_of_each_block_and_counts_missing_texels_as_empty(int w, int h, byte[] src, byte[] expected)
    {
        var d = OutlineGlyphs.Halve(src, w, h, out int hw, out int hh);
        Assert.Equal(((w + 1) / 2, (h + 1) / 2), (hw, hh));
        Assert.Equal(expected, d);
    }

    [Theory]
    [InlineData(1, 256, 40)]
    [InlineData(2, 512, 300)]
    [InlineData(3, 128, 60)]
    public void Packed_boxes_stay_inside_the_strip_and_never_overlap(int seed, int width, int count)
    {
        var rand = new Random(seed);
        var boxes = Enumerable.Range(0, count).Select(_ => (rand.Next(3, 40), rand.Next(3, 50))).ToList();
        const int Top = 17;
        var at = OutlineGlyphs.Pack(boxes, width, Top, 100_000);
        Assert.NotNull(at);
        var rects = boxes.Select((b, i) => (x: at![i].x, y: at[i].y, b.Item1, b.Item2)).ToList();
        foreach (var r in rects) Assert.True(r.x >= 0 && r.y >= Top && r.x + r.Item3 <= width, $"{r} outside");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Two boxes are apart when one ends at or before the start of the other on either
                // axis; sharing an edge is allowed.
                bool apart = a.x + a.Item3 <= b.x || b.x + b.Item3 <= a.x || a.y + a.Item4 <= b.y || b.y + b.Item4 <= a.y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        int bottom = rects.Max(r => r.y + r.Item4);
        // Packing must give null rather than a partial layout when the height limit is one row
        // short of the bottom just reached. The next line does the same for a box one texel wider
        // than the strip, which no height can help.
        Assert.Null(OutlineGlyphs.Pack(boxes, width, Top, bottom - 1));
        Assert.Null(OutlineGlyphs.Pack(new[] { (width + 1, 5) }, width, 0, 1000));
    }

    [Theory]
    [InlineData(3.0f, 0)]     // the smallest radius itself
    [InlineData(2.7f, 0)]     // a little under it: still the nearest
    [InlineData(2.5f, -1)]    // far under: drawn the old way
    [InlineData(9.1f, 5)]     // the tier badges' 2/28 of the size (9.14 at 128)
    [InlineData(6.9f, 4)]     // the coin texts' 3/56 (6.86): 7.3 is nearer by ratio than 5.85
    [InlineData(22.3f, 9)]
    [InlineData(26f, -1)]
    [InlineData(0f, -1)]
    [InlineData(float.NaN, -1)]
    public void An_outline_takes_the_level_nearest_by_ratio_or_none_out_of_range(float radius, int level)
    {
        var radii = OutlineGlyphs.DefaultRadii(128);
        Assert.Equal(10, radii.Length);
        // Only the radii carry values; the other arrays just match their length, as the level is
        // expected to depend on the radius alone.
        var table = new OutlineTable(radii, new int[radii.Length], new float[radii.Length], new Rectangle[radii.Length], 1);
        Assert.Equal(level, table.LevelFor(radius));
    }

    [Theory]
    [InlineData(255, 255)]
    [InlineData(0, 0)]
    [InlineData(153, 239)]   // 0.6 → 1 − 0.4³
    [InlineData(128, 223)]
    public void A_single_pass_outline_takes_the_alpha_three_stacked_copies_reached(byte alpha, byte expected)
    {
        var c = GlyphText.StackedTint(new Color((byte)10, (byte)20, (byte)30, alpha));
        Assert.Equal((10, 20, 30), (c.R, c.G, c.B));
        // Rounding may differ by one. For 128 the exact value is 255 * (1 - (127/255)³), about
        // 223.5, which falls between two bytes.
        Assert.InRange(c.A, expected - 1, expected + 1);
    }
}

/// <summary>
/// Covers the geometry of rounded boxes: where the outline points lie, when a box counts as a pill,
/// which disc fits it and how finely its corners are divided.
/// </summary>
public class ShapeTests
{
    [Theory]
    [InlineData(0, 0, 100, 40, 12, 3)]
    [InlineData(5, 7, 40, 40, 20, 4)]     // a circle
    [InlineData(0, 0, 112, 20, 10, 2)]    // a pill
    [InlineData(0, 0, 30, 80, 50, 5)]     // radius capped at half the shorter side
    [InlineData(1, 2, 10, 10, 0, 1)]      // square corners
    public void Corner_points_lie_on_the_rounded_outline_in_order_round_the_box(float x, float y, float w, float h, float radius, int segments)
    {
        var r = new Rectangle(x, y, w, h);
        // Each corner arc includes both of its ends, so it has segments + 1 points; 3 segments
        // make 16 points in all.
        var p = new Vector2[4 * (segments + 1)];
        Shapes.Outline(r, radius, segments, p);
        float rad = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        // The order must match the order of the points: top left, top right, bottom right, bottom
        // left. Dividing a point's index by segments + 1 then picks its centre.
        var centres = new[] { new Vector2(x + rad, y + rad), new Vector2(x + w - rad, y + rad), new Vector2(x + w - rad, y + h - rad), new Vector2(x + rad, y + h - rad) };
        for (int k = 0; k < p.Length; k++)
        {
            var c = centres[k / (segments + 1)];
            Assert.Equal(rad, Vector2.Distance(p[k], c), 0.01f);
            Assert.InRange(p[k].X, x - 0.01f, x + w + 0.01f);
            Assert.InRange(p[k].Y, y - 0.01f, y + h + 0.01f);
        }
        // Clockwise on screen (y down) and convex: every turn goes the same way.
        for (int k = 0; k < p.Length; k++)
        {
            var a = p[k]; var b = p[(k + 1) % p.Length]; var c = p[(k + 2) % p.Length];
            // The cross product of two successive edges is positive for a clockwise turn with y
            // down. Zero has to pass too, because points coincide where the radius is 0 or where
            // two arcs meet.
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(cross >= -0.01f, $"turns back at point {k}");
        }
        // The first point is where the left side meets the top left arc, which fixes the starting
        // place as well as the order.
        Assert.True(Vector2.Distance(new Vector2(x, y + rad), p[0]) < 0.001f, $"starts at {p[0]}");
    }

    [Theory]
    [InlineData(112, 20, 10, 0.5f, true)]    // corners meet: a pill
    [InlineData(104, 13, 6, 0.55f, true)]    // an hp fill: half a unit of straight edge, a quarter pixel
    [InlineData(104, 13, 6, 4f, false)]      // the same, magnified: two pixels of straight edge show
    [InlineData(40, 40, 20, 10f, true)]      // a circle at any scale
    [InlineData(250, 50, 15, 1f, false)]     // a panel
    public void Shapes_whose_straight_sides_are_under_a_pixel_count_as_pills(float w, float h, float radius, float pixelScale, bool pill)
        => Assert.Equal(pill, Shapes.IsPill(new Rectangle(0, 0, w, h), radius, pixelScale));

    [Theory]
    [InlineData(3f, 0)]      // smaller than every disc: the smallest
    [InlineData(6f, 0)]
    [InlineData(11.9f, 2)]   // 10 fits, 12 does not
    [InlineData(22f, 5)]     // a tier badge: 19
    [InlineData(500f, 13)]
    public void A_pill_takes_the_largest_disc_no_wider_than_it_is_on_screen(float px, int disc)
    {
        // One rectangle per disc size, in the same order, so the index DiscFor returns is also an
        // index into DiscSizes.
        var rects = OutlineGlyphs.DiscSizes.Select((d, i) => new Rectangle(i * 120, 0, d, d)).ToArray();
        Shapes.Use(new Texture2D { Id = 1, Width = 2048, Height = 2048 }, new Rectangle(2045, 2045, 2, 2), rects);
        Assert.True(Shapes.HasDiscs);
        Assert.Equal(disc, Shapes.DiscFor(px));
        // Null takes the discs away again, so this table does not carry over into later tests.
        Shapes.Use(new Texture2D { Id = 1, Width = 2048, Height = 2048 }, new Rectangle(2045, 2045, 2, 2), null);
        Assert.False(Shapes.HasDiscs);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(19)]
    [InlineData(112)]
    public void A_disc_image_covers_the_circles_area_and_is_symmetric(int size)
    {
        var img = OutlineGlyphs.DiscImage(size);
        double area = img.Sum(v => v / 255.0);
        // The summed coverage must equal the circle's area, with a tolerance that grows with the
        // size: for size 6 that is 28.27, give or take 0.6.
        Assert.Equal(Math.PI * size * size / 4, area, size * 0.1);
        // Each texel is compared with its place after a quarter turn, which makes all four
        // quadrants agree.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Assert.Equal(img[y * size + x], img[x * size + (size - 1 - y)]);
        Assert.Equal(255, img[size / 2 * size + size / 2]);
        Assert.Equal(0, img[0]);
    }

    [Fact]
    public void Corner_segments_keep_every_chord_within_a_quarter_pixel_and_grow_with_the_radius()
    {
        int last = 0;
        // Growing by a factor samples small radii closely and still gets to 200 quickly.
        for (float px = 0.1f; px < 200; px *= 1.07f)
        {
            int n = Shapes.SegmentsFor(px);
            Assert.InRange(n, 2, 12);
            Assert.True(n >= last, $"fewer segments at {px} px than below it");
            last = n;
            // A quarter circle in n segments gives each chord a half-angle of π/4/n, and the arc
            // rises r * (1 - cos) above it. The limit is checked only below 12 segments, because
            // at that cap a large radius may stray further.
            float sagitta = px * (1 - MathF.Cos(MathF.PI / 4 / n));
            if (n < 12) Assert.True(sagitta <= 0.25f + 1e-4f, $"{px} px with {n} segments strays {sagitta} px");
        }
        // Three segments would stray 0.27 px at this radius and four stray 0.15, so four is the
        // fewest within the limit.
        Assert.Equal(4, Shapes.SegmentsFor(8f));
    }
}

/*
 * Checks the UI pass's choices and the making of sprite pictures on plain memory, with no GL
 * context. The first tests ask the renderer whether a box lands on screen and whether a shadow can
 * be cut. The next ones paint shapes and sprites into pixel arrays and read single channels back.
 * The last two hand a font atlas to the picture builder, which either places the sprites in its
 * empty space and converts it to RGBA, or returns null and leaves it alone.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Glyphmoor.Desktop.Tests;

/// <summary>The UI pass's decisions and the sprite pictures, without a window.</summary>
public class UiDrawingTests
{
    public UiDrawingTests() { EngineRun.Reset(); }

    private static readonly Rectangle Screen540 = new(0, 0, 540, 960);

    [Theory]
    [InlineData(10, 10, true)]       // inside
    [InlineData(-60, 10, false)]     // wholly left of the screen
    [InlineData(-45, 10, true)]      // its right edge just on screen
    [InlineData(545, 10, false)]     // right
    [InlineData(10, -55, false)]     // above
    [InlineData(10, 965, false)]     // below
    [InlineData(530, 950, true)]     // a corner on screen
    public void A_graphic_is_drawn_when_any_of_its_box_is_on_screen(float x, float y, bool visible)
    {
        // The box is 50 wide, so at x = -60 it spans -60 to -10 and misses the screen, while at
        // -45 it ends at 5 and shows.
        var m = Matrix4x4.CreateTranslation(x, y, 0);
        Assert.Equal(visible, UiRenderer.Visible(new Rectangle(0, 0, 50, 50), m, Screen540));
    }

    [Fact]
    public void Turned_and_scaled_boxes_are_judged_by_where_they_land_and_a_closed_clip_shows_nothing()
    {
        // A 100-wide box turned 45 degrees about its corner at (-60, 50): its far corner reaches x = 10.
        var turned = Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(-60, 50, 0);
        Assert.True(UiRenderer.Visible(new Rectangle(0, 0, 100, 0.1f), turned, Screen540));
        // Scale applies before translation: the box becomes 10 wide and spans -20 to -10. In the
        // other order it would span -2 to 8 and be visible.
        var small = Matrix4x4.CreateScale(0.1f) * Matrix4x4.CreateTranslation(-20, 50, 0);
        Assert.False(UiRenderer.Visible(new Rectangle(0, 0, 100, 100), small, Screen540));
        Assert.False(UiRenderer.Visible(new Rectangle(0, 0, 100, 100), Matrix4x4.Identity, new Rectangle(10, 10, 0, 40)));
        // Comparisons with NaN are false, so the answer depends on how the check is phrased; a box
        // of unknown position must count as visible, not vanish.
        var nan = Matrix4x4.Identity; nan.M41 = float.NaN;
        Assert.True(UiRenderer.Visible(new Rectangle(0, 0, 10, 10), nan, Screen540));
    }

    [Theory]
    [InlineData(0, -6, 1f, 255, true)]    // straight down under an opaque whole panel
    [InlineData(3, -6, 1f, 255, false)]   // sideways too: shows beside the panel
    [InlineData(0, 6, 1f, 255, false)]    // up
    [InlineData(0, -6, 0.5f, 255, false)] // a half-filled panel leaves the shadow bare
    [InlineData(0, -6, 1f, 200, false)]   // a see-through panel shows it
    public void A_drop_shadow_is_cut_to_its_visible_rows_only_under_an_opaque_whole_panel(float dx, float dy, float fill, int alpha, bool cut)
    {
        var img = new GameObject("panel", true).AddComponent<Engine.Image>();
        // The offset's y points up, so -6 puts the shadow below the panel.
        img.shadowOffset = new Vector2(dx, dy);
        img.shadowColor = new Engine.Color(0, 0, 0, 0.35f);
        Assert.Equal(cut, UiRenderer.ShadowShowsBelowOnly(img, new Rectangle(0, 0, 200, 80), 20, fill, new RColor(40, 60, 90, alpha)));
    }

    /// <summary>
    /// Pixels are stored row by row, four bytes each, with ch running from 0 for red to 3 for
    /// alpha.
    /// </summary>
    private static byte At(byte[] px, int size, int x, int y, int ch) => px[(y * size + x) * 4 + ch];

    [Fact]
    public void The_picture_rasteriser_covers_by_area_and_leaves_a_rings_hole_empty()
    {
        var r = new SpriteRaster(16);
        // Pixels 0..3 wholly inside; pixel 4 half covered (x from 4 to 4.5).
        Span<Vector2> half = stackalloc Vector2[] { new(0, 0), new(4.5f, 0), new(4.5f, 2), new(0, 2) };
        r.Polygon(half, new RColor(255, 0, 0, 255));
        r.Arc(new Vector2(10, 10), 2, 5, 0, 360, new RColor(0, 0, 255, 255));
        var px = r.ToRgba();
        Assert.Equal(255, At(px, 16, 2, 1, 3));
        Assert.Equal(255, At(px, 16, 2, 1, 0));
        // Half of 255 is 127.5; the range leaves room for the rasteriser's own precision.
        Assert.InRange(At(px, 16, 4, 1, 3), 120, 136);
        Assert.Equal(255, At(px, 16, 4, 1, 0)); // straight alpha: the colour stays red at the edge
        // The ring runs from radius 2 to 5. This pixel's centre lies about 0.7 from the middle,
        // and that of (13, 10) about 3.5.
        Assert.Equal(0, At(px, 16, 10, 10, 3));  // the ring's hole
        Assert.Equal(255, At(px, 16, 13, 10, 3)); // on the ring
        Assert.Equal(0, At(px, 16, 15, 0, 3));
    }

    [Fact]
    public void Every_sprite_paints_inside_its_picture_and_its_silhouette_has_the_same_outline()
    {
        const int size = 64;
        foreach (var name in SpriteArt.Names.Where(n => !SpriteArt.IsSky(n)))
        {
            var natural = SpriteArt.Paint(name, size, SpritePictures.Margin, silhouette: false)!;
            var flat = SpriteArt.Paint(name, size, SpritePictures.Margin, silhouette: true)!;
            int opaque = 0, edgeInk = 0, mismatch = 0;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int a = At(natural, size, x, y, 3), b = At(flat, size, x, y, 3);
                    if (a == 255) opaque++;
                    // Ink on the outermost texels would mean that the margin was not kept.
                    if ((x == 0 || y == 0 || x == size - 1 || y == size - 1) && a > 0) edgeInk++;
                    if (Math.Abs(a - b) > 8) mismatch++;
                    if (b > 0) Assert.True(At(flat, size, x, y, 0) == 255 && At(flat, size, x, y, 1) == 255, $"{name}: silhouette not white at {x},{y}");
                }
            // At size 64 this asks for more than 204 opaque texels, so a blank or nearly blank
            // picture fails.
            Assert.True(opaque > size * size / 20, $"{name}: {opaque} opaque texels");
            Assert.True(edgeInk == 0, $"{name}: {edgeInk} texels reach the picture's edge");
            Assert.True(mismatch < size, $"{name}: silhouette differs from the picture's outline at {mismatch} texels");
        }
    }

    [Fact]
    public unsafe void Pictures_take_empty_squares_of_the_atlas_which_keeps_its_size_and_texels_and_turns_rgba()
    {
        const int w = 1024, h = 1024;
        var img = new Raylib_cs.Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        img.Data = Raylib.MemAlloc(w * h * 2);
        var ga = new Span<byte>(img.Data, w * h * 2);
        for (int i = 0; i < w * h; i++) { ga[i * 2] = 255; ga[i * 2 + 1] = 0; }
        // Packed glyphs over the top rows, and one stray texel lower down.
        for (int y = 0; y < 300; y++) for (int x = 0; x < w; x += 3) ga[(y * w + x) * 2 + 1] = 200;
        (int x, int y) stray = (500, 610);
        ga[(stray.y * w + stray.x) * 2 + 1] = 77;
        try
        {
            // RGBA needs twice the bytes, so the image's data may now be another buffer. The old
            // span must not be used after this call; a new one is taken below.
            var table = SpritePictures.Build(ref img);
            Assert.NotNull(table);
            Assert.Equal(PixelFormat.UncompressedR8G8B8A8, img.Format);
            Assert.Equal((w, h), (img.Width, img.Height));
            var rgba = new Span<byte>(img.Data, w * h * 4);
            Assert.Equal(new byte[] { 255, 255, 255, 77 }, rgba.Slice((stray.y * w + stray.x) * 4, 4).ToArray());
            // Column 3 is a multiple of 3, so this is one of the glyph texels with alpha 200.
            Assert.Equal(new byte[] { 255, 255, 255, 200 }, rgba.Slice((10 * w + 3) * 4, 4).ToArray());
            var seen = new List<Rectangle>();
            foreach (var name in SpriteArt.Names.Where(n => !SpriteArt.IsSky(n)))
                foreach (bool flat in new[] { false, true })
                {
                    Assert.True(table!.TryGet(name, flat, out var src), name);
                    // Pictures must start below the 300 glyph rows and leave the bottom 8 rows
                    // free.
                    Assert.True(src.Y >= 300 && src.X >= 0 && src.X + src.Width <= w && src.Y + src.Height <= h - 8, $"{name} at {src}");
                    // The stray texel must also stay clear of a border of 4 texels around each
                    // picture.
                    Assert.False(stray.x >= src.X - 4 && stray.x < src.X + src.Width + 4 && stray.y >= src.Y - 4 && stray.y < src.Y + src.Height + 4, $"{name} covers the stray texel");
                    // The comparisons are strict, so pictures may touch but not overlap.
                    Assert.DoesNotContain(seen, o => o.X < src.X + src.Width && src.X < o.X + o.Width && o.Y < src.Y + src.Height && src.Y < o.Y + o.Height);
                    seen.Add(src);
                }
            Assert.False(table!.TryGet("no such sprite", false, out _));
        }
        finally { Raylib.UnloadImage(img); }
    }

    [Fact]
    public unsafe void A_full_atlas_gets_no_pictures_and_stays_as_it_was()
    {
        const int w = 256, h = 256;
        var img = new Raylib_cs.Image { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        img.Data = Raylib.MemAlloc(w * h * 2);
        var ga = new Span<byte>(img.Data, w * h * 2);
        // One texel in seven is inked, so no row has more than six empty texels in a run and no
        // picture fits.
        for (int i = 0; i < w * h; i++) { ga[i * 2] = 255; ga[i * 2 + 1] = (byte)(i % 7 == 0 ? 9 : 0); }
        var before = (nint)img.Data;
        try
        {
            Assert.Null(SpritePictures.Build(ref img));
            Assert.Equal(PixelFormat.UncompressedGrayAlpha, img.Format);
            // The same address and format show that nothing was converted before the builder gave
            // up.
            Assert.Equal(before, (nint)img.Data);
        }
        finally { Raylib.UnloadImage(img); }
    }
}

using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// The cheaper ways of drawing the HUD's shapes against the ways they replace, by their pixels in a hidden
/// window: a cut drop shadow, fans in quads, sprites from their pictures.
/// </summary>
public sealed class UiShapesWindowTests : IClassFixture<DisplayFixture>
{
    private readonly XvfbDisplay display;
    private const int W = 320, H = 240;

    public UiShapesWindowTests(DisplayFixture f)
    {
        display = f.Display;
        EngineRun.Reset();
    }

    private static byte[] Render(RenderTexture2D target, Action draw)
    {
        GlFrame.BeginTexture(target);
        Raylib.ClearBackground(new RColor(200, 180, 140, 255));
        draw();
        Rlgl.DrawRenderBatchActive();
        GlFrame.EndTexture();
        return HiddenWindow.ReadPixels(target);
    }

    private static byte[] Halved(byte[] px)
    {
        var o = new byte[W / 2 * (H / 2) * 4];
        for (int y = 0; y < H / 2; y++)
            for (int x = 0; x < W / 2; x++)
                for (int c = 0; c < 4; c++)
                {
                    int Px(int dx, int dy) => px[((2 * y + dy) * W + 2 * x + dx) * 4 + c];
                    o[(y * (W / 2) + x) * 4 + c] = (byte)((Px(0, 0) + Px(1, 0) + Px(0, 1) + Px(1, 1) + 2) / 4);
                }
        return o;
    }

    /// <param name="channels">4 to compare alpha too; 3 for colour alone (a target's alpha is blended like a colour, which a screen never shows).</param>
    private static int Differing(byte[] a, byte[] b, int tolerance, int channels = 4)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            for (int c = 0; c < channels; c++)
                if (Math.Abs(a[i + c] - b[i + c]) > tolerance) { n++; break; }
        return n;
    }

    [WindowFact]
    public void Cut_shadows_and_fans_in_quads_give_the_same_pixels_as_whole_shadows_and_raylibs_fans()
    {
        HiddenWindow.Open(display, W, H, "ui shapes test");
        try
        {
            using var fonts = new FontSource();
            var target = Raylib.LoadRenderTexture(W, H);
            Draw2D.SetShapesTexture(fonts.Font.Texture, fonts.WhitePatch, null);
            var shadow = new RColor(0, 0, 0, 90);
            var face = new RColor(60, 90, 160, 255);
            foreach (var (rect, radius, segments, drop) in new[]
            {
                (new Rectangle(20.3f, 15.6f, 140, 90), 24f, 5, 7f),
                (new Rectangle(180, 30, 100, 100), 50f, 6, 4.5f),
                (new Rectangle(30, 140, 250, 60), 3f, 2, 10f),
            })
            {
                var sr = new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height);
                var whole = Render(target, () => { Shapes.RoundedBox(sr, radius, segments, shadow); Shapes.RoundedBox(rect, radius, segments, face); });
                var cut = Render(target, () => { Shapes.RoundedBox(sr, radius, segments, shadow, rect.Y + rect.Height - radius); Shapes.RoundedBox(rect, radius, segments, face); });
                Assert.Equal(0, Differing(whole, cut, 0));
            }

            var star = new Vector2[12];
            star[0] = new Vector2(160, 120);
            for (int i = 0; i <= 10; i++)
            {
                float a = -MathF.PI / 2 - i * MathF.PI / 5, r = i % 2 == 0 ? 100 : 42;
                star[i + 1] = star[0] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            var colour = new RColor(255, 200, 40, 255);
            var theirs = Render(target, () => { unsafe { fixed (Vector2* p = star) Raylib.DrawTriangleFan(p, star.Length, colour); } });
            var ours = Render(target, () => Shapes.Fan(star, colour));
            Assert.True(theirs.Count(v => v == 40) > 1000, "the star is missing");
            // Shared edges may fall to the other triangle of a pair; no more than a few pixels along them.
            Assert.True(Differing(theirs, ours, 0) < 40, $"{Differing(theirs, ours, 0)} pixels differ");
            Raylib.UnloadRenderTexture(target);
        }
        finally { HiddenWindow.Close(); }
    }

    [WindowFact]
    public void A_sprite_from_its_picture_looks_like_the_sprite_drawn_from_its_shapes()
    {
        HiddenWindow.Open(display, W, H, "sprite picture test");
        try
        {
            using var fonts = new FontSource();
            Assert.NotNull(fonts.Pictures);
            var target = Raylib.LoadRenderTexture(W, H);
            Draw2D.SetShapesTexture(fonts.Font.Texture, fonts.WhitePatch, fonts.BoldGlyphs.Outlines?.Discs);
            Shapes.PixelScale = 1;
            foreach (var name in new[] { "coin", "gear", "wheel", "check", "shield" })
            {
                void DrawIt() => SpriteArt.Draw(name, 60, 20, 56, Engine.Color.white);
                SpriteArt.UsePictures(fonts.Font.Texture, null);
                var shapes = Render(target, DrawIt);
                SpriteArt.UsePictures(fonts.Font.Texture, fonts.Pictures);
                var rec = new Draw2DRecording();
                var picture = Render(target, () => { Draw2D.Recorder = rec; try { DrawIt(); } finally { Draw2D.Recorder = null; } });
                Assert.Equal(1, rec.Count(Draw2DKind.Texture));
                Assert.Equal(rec.Calls.Count, rec.Count(Draw2DKind.Texture));
                int inked = 0;
                var bg = new byte[] { 200, 180, 140, 255 };
                for (int i = 0; i < shapes.Length; i += 4)
                    if (shapes[i] != bg[0] || shapes[i + 1] != bg[1] || shapes[i + 2] != bg[2]) inked++;
                // Edges are smooth in the picture and stepped in the shapes: compared a 2 x 2 block at a time,
                // so an edge's half-covered pixels meet their stepped neighbours (the picture is a little softer
                // too, filtered from its smaller levels); inside, the colours are the same.
                int off = Differing(Halved(shapes), Halved(picture), 40, channels: 3);
                Assert.True(inked > 400 && off < inked / 4 / 10, $"{name}: {off} blocks differ ({inked} inked pixels)");
                long ink(byte[] px) { long t = 0; for (int i = 0; i < px.Length; i += 4) t += Math.Abs(px[i] - bg[0]) + Math.Abs(px[i + 1] - bg[1]) + Math.Abs(px[i + 2] - bg[2]); return t; }
                Assert.InRange(ink(picture), ink(shapes) * 0.94, ink(shapes) * 1.06);
            }
            // Larger on screen than its picture, or tinted, a sprite is drawn from its shapes.
            foreach (var (size, tint) in new[] { (SpritePictures.Box * 1.5f, Engine.Color.white), (40f, Engine.Color.Hex("#3F7BD9")) })
            {
                var big = new Draw2DRecording();
                Draw2D.Recorder = big;
                try { SpriteArt.Draw("coin", 10, 10, size, tint); }
                finally { Draw2D.Recorder = null; }
                Assert.True(big.Count(Draw2DKind.Texture) == 0 && big.Calls.Count > 3, $"{big.Calls.Count} calls for a coin of {size} tinted {tint}");
            }
            Rlgl.DrawRenderBatchActive();
            SpriteArt.UsePictures(fonts.Font.Texture, null);
            Raylib.UnloadRenderTexture(target);
        }
        finally { HiddenWindow.Close(); }
    }
}

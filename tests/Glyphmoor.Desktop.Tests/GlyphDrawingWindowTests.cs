/*
 * Tests drawing by reading pixels back from the GPU instead of inspecting draw calls alone. A test
 * opens the hidden window, passes a drawing callback to Render, which runs it against an
 * off-screen texture, and then asserts on the returned RGBA bytes. Fonts, textures and the UI
 * renderer need the window's GL context, so they are created after Open and released before
 * HiddenWindow.Close in the finally block. The UI tests also rely on static engine state (Screen,
 * World, Draw2D.Recorder), which has to be reset or restored between scenes.
 */
using System.Numerics;
using Glyphmoor.Desktop.Render;
using Glyphmoor.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// Draws in a hidden window of this process (under the test display) and compares pixels: text laid out
/// glyph by glyph against raylib's own text drawing, dilated outlines against the copies they replace, and
/// a recorded UI frame against its replay.
/// </summary>
public sealed class GlyphDrawingWindowTests : IClassFixture<DisplayFixture>
{
    private readonly XvfbDisplay display;

    public GlyphDrawingWindowTests(DisplayFixture f)
    {
        display = f.Display;
        // xUnit constructs the class anew for each test, so no test starts with game objects left
        // in the static world by the one before.
        EngineRun.Reset();
    }

    /// <summary>
    /// Size of the window, the textures and the UI screen alike; a read-back is 420 * 160 * 4 =
    /// 268,800 bytes.
    /// </summary>
    private const int W = 420, H = 160;

    private void Open() => HiddenWindow.Open(display, W, H, "glyph test");

    /// <summary>
    /// Two results can be compared byte by byte because both start from the same cleared texture
    /// and come back in the same layout.
    /// </summary>
    private static byte[] Render(RenderTexture2D target, Action draw)
    {
        GlFrame.BeginTexture(target);
        // Transparent black makes an untouched pixel four zero bytes, which the "drew nothing"
        // checks and the alpha counts depend on.
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        draw();
        GlFrame.EndTexture();
        return HiddenWindow.ReadPixels(target);
    }

    [WindowFact]
    public void Glyph_by_glyph_lines_match_raylibs_text_and_one_pass_outlines_cover_what_the_copies_did()
    {
        Open();
        try
        {
            using var fonts = new FontSource();
            var atlas = fonts.BoldGlyphs;
            var a = Raylib.LoadRenderTexture(W, H);
            var b = Raylib.LoadRenderTexture(W, H);
            // Fractional positions and sizes make rounding differences visible; the tab, the
            // accented letters and U+4E00 take the lookup beyond plain ASCII.
            var cases = new (string text, float size, Vector2 pos)[]
            {
                ("$302K", 56f, new Vector2(10.3f, 12.7f)),
                ("LEVEL 31 / 100", 31f, new Vector2(4, 90)),
                ("Tab\tand spaces, é ü ½ € — ★", 22.5f, new Vector2(0.5f, 40)),
                ("unknown \u4E00 glyph", 18f, new Vector2(3, 120)),
                ("12", 11.2f, new Vector2(200.25f, 130.5f)),
            };
            // Not pure white: three different channel values, so a tint with swapped channels
            // would break the match.
            var white = new RColor(255, 240, 200, 255);
            foreach (var (text, size, pos) in cases)
            {
                float spacing = size * 0.02f;
                var own = Render(a, () => Raylib.DrawTextEx(atlas.Font, text, pos, size, spacing, white));
                // The explicit flush sends what raylib's batch still holds to the texture while it
                // is the render target.
                var ours = Render(b, () => { GlyphText.Fill(atlas, text, pos, size, spacing, white); Rlgl.DrawRenderBatchActive(); });
                // Without this, two blank textures would count as a perfect match.
                Assert.True(own.Any(v => v != 0), $"'{text}' drew nothing");
                Assert.True(own.AsSpan().SequenceEqual(ours), $"'{text}' at {size}: {own.Zip(ours).Count(p => p.First != p.Second)} bytes differ");
            }

            if (atlas.Outlines == null) { Console.WriteLine("no outline glyphs (fallback font): outline part skipped"); return; }
            // Same font but no outline glyphs, so GlyphText.Outline has to build the outline from
            // copies; that result is the reference for the one-pass version.
            var copies = new GlyphAtlas(atlas.Font, null);
            var ink = new RColor(60, 30, 0, 255);
            foreach (var (text, size, width) in new[] { ("$302K", 56f, 3f), ("LEVEL 31", 40f, 4f), ("11", 28f, 2f), ("SHOP", 30f, 4f) })
            {
                var pos = new Vector2(8, 20);
                float spacing = size * 0.02f;
                var old = Render(a, () => { GlyphText.Outline(copies, text, pos, size, spacing, width, ink); Rlgl.DrawRenderBatchActive(); });
                var one = Render(b, () => { GlyphText.Outline(atlas, text, pos, size, spacing, width, ink); Rlgl.DrawRenderBatchActive(); });
                int inOld = 0, inOne = 0, differ = 0;
                // Starts at 3 and steps by 4 to visit only the alpha bytes.
                for (int i = 3; i < old.Length; i += 4)
                {
                    // Half coverage decides whether a pixel is in the mask, so softer edges alone
                    // do not count: alpha 255 against 140 agrees, 130 against 120 differs.
                    bool o = old[i] >= 128, n = one[i] >= 128;
                    if (o) inOld++;
                    if (n) inOne++;
                    if (o != n) differ++;
                }
                // Keeps the tolerance below from being judged on a handful of pixels; with 1000
                // covered, it lets at most 119 differ.
                Assert.True(inOld > 200, $"'{text}': the copies covered only {inOld} pixels");
                // Round instead of octagonal, and within 12 % of the width: the two masks nearly agree.
                Assert.True(differ < inOld * 0.12, $"'{text}' outline {width} at {size}: {differ} of {inOld} pixels differ ({inOne} covered)");
            }
            Raylib.UnloadRenderTexture(a);
            Raylib.UnloadRenderTexture(b);
        }
        finally { HiddenWindow.Close(); }
    }

    [WindowFact]
    public void A_recorded_ui_frame_replays_to_the_same_pixels()
    {
        Open();
        try
        {
            // Set before the canvas is built and ticked, so layout works with the same size that
            // ui.Draw is given later.
            Screen.width = W; Screen.height = H;
            var canvasGo = new GameObject("Canvas", true);
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            Engine.Transform root = canvasGo.transform;
            // Position and size are canvas units measured from the centre, not texture pixels: an
            // x of -600 would miss a 420 pixel wide target without the scaler.
            Engine.Image Panel(Vector2 at, Vector2 size, float radius, Engine.Color color, float outline, Engine.Color rim)
            {
                var go = new GameObject("panel", true);
                go.transform.SetParent(root, false);
                var rt = (RectTransform)go.transform;
                rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
                rt.sizeDelta = size; rt.anchoredPosition = at;
                var img = go.AddComponent<Engine.Image>();
                img.color = color; img.cornerRadius = radius; img.outlineWidth = outline; img.outlineColor = rim;
                return img;
            }
            Panel(new Vector2(-600, 200), new Vector2(500, 200), 40, Engine.Color.Hex("#2E3A7A"), 8, Engine.Color.Hex("#141A33"));
            // The radius is half the side, which gives a circle; the bar's 40 is likewise half its
            // height of 80, while the first panel keeps straight sides between its corners.
            Panel(new Vector2(-600, -200), new Vector2(300, 300), 150, Engine.Color.Hex("#8E99A6"), 12, Engine.Color.white);
            var bar = Panel(new Vector2(300, 0), new Vector2(700, 80), 40, new Engine.Color(0.1f, 0.1f, 0.1f, 0.85f), 6, new Engine.Color(0, 0, 0, 0.5f));
            bar.type = ImageType.Filled; bar.fillAmount = 0.6f;
            var labelGo = new GameObject("label", true);
            labelGo.transform.SetParent(root, false);
            ((RectTransform)labelGo.transform).sizeDelta = new Vector2(900, 200);
            var label = labelGo.AddComponent<Text>();
            label.text = "$302K"; label.fontSize = 150; label.color = Engine.Color.Hex("#FFC928");
            label.outlineWidth = 8; label.outlineColor = new Engine.Color(0.35f, 0.2f, 0, 1);
            label.shadowOffset = new Vector2(6, -6);
            World.Tick(0.016f);

            using var fonts = new FontSource();
            var ui = new UiRenderer(fonts);
            var target = Raylib.LoadRenderTexture(W, H);
            var rec = new Draw2DRecording();
            var drawn = Render(target, () =>
            {
                // The recorder is static, so the finally below must clear it even if drawing
                // throws; otherwise later drawing, the replay included, would still be recorded.
                Draw2D.Recorder = rec;
                try { ui.Draw(W, H); }
                finally { Draw2D.Recorder = null; }
            });
            // Proves that the recording holds textures, rounded boxes and pills, so the pixel
            // comparison really covers these kinds.
            Assert.True(rec.Count(Draw2DKind.Texture) > 5 && rec.Count(Draw2DKind.RoundedBox) >= 2 && rec.Count(Draw2DKind.Pill) >= 2, $"{rec.Calls.Count} calls recorded");
            // Reusing the target is fine: the first frame is already copied into its own array,
            // and Render clears the texture before the replay.
            var replayed = Render(target, () => rec.Replay());
            Assert.True(drawn.Count(v => v != 0) > 1000, "the frame is nearly empty");
            Assert.True(drawn.AsSpan().SequenceEqual(replayed), $"{drawn.Zip(replayed).Count(p => p.First != p.Second)} bytes differ");
            Raylib.UnloadRenderTexture(target);
        }
        finally { HiddenWindow.Close(); }
    }
    [WindowFact]
    public void A_label_and_a_panel_enlarged_by_a_whole_vector_scale_still_draw()
    {
        // One window for the three scales: 1, the pop a changing label makes (1.1), and a large one.
        Open();
        try
        {
            using var fonts = new FontSource();
            var target = Raylib.LoadRenderTexture(W, H);
            foreach (float scale in new[] { 1f, 1.1f, 1.6f })
            {
                // Drops the previous scale's canvas, which would otherwise still be in the world
                // and add its pixels to this count.
                EngineRun.Reset();
                Screen.width = W; Screen.height = H;
                var canvasGo = new GameObject("Canvas", true);
                canvasGo.AddComponent<Canvas>();
                canvasGo.AddComponent<CanvasScaler>();
                var panelGo = new GameObject("panel", true);
                panelGo.transform.SetParent(canvasGo.transform, false);
                ((RectTransform)panelGo.transform).sizeDelta = new Vector2(300, 120);
                ((RectTransform)panelGo.transform).anchoredPosition = new Vector2(-300, 0);
                panelGo.AddComponent<Engine.Image>().color = Engine.Color.Hex("#2E3A7A");
                var labelGo = new GameObject("label", true);
                labelGo.transform.SetParent(canvasGo.transform, false);
                ((RectTransform)labelGo.transform).sizeDelta = new Vector2(400, 200);
                ((RectTransform)labelGo.transform).anchoredPosition = new Vector2(300, 0);
                var label = labelGo.AddComponent<Text>();
                label.text = "25K"; label.fontSize = 120; label.color = Engine.Color.white;
                // Vector3(s): z too, as a scale tween to a plain number sets it.
                panelGo.transform.localScale = new Vector3(scale);
                labelGo.transform.localScale = new Vector3(scale);
                World.Tick(0.016f);

                var ui = new UiRenderer(fonts);
                var px = Render(target, () => ui.Draw(W, H));
                int left = 0, right = 0;
                for (int i = 0; i < px.Length; i += 4)
                {
                    // Counts only nearly opaque pixels, leaving out faint edges.
                    if (px[i + 3] < 200) continue;
                    // Byte index to column: i = 1720 is pixel 430, column 10 of the second row, so
                    // it counts as left. The halves stand for panel and label because these sit at
                    // x -300 and +300.
                    if ((i / 4) % W < W / 2) left++; else right++;
                }
                Assert.True(left > 1000, $"the panel at scale {scale} drew {left} pixels");
                // A lower floor than the panel's, as glyphs fill only part of their box. Both
                // floors show that something was drawn, not that it grew with the scale.
                Assert.True(right > 300, $"the label at scale {scale} drew {right} pixels");
            }
            Raylib.UnloadRenderTexture(target);
        }
        finally { HiddenWindow.Close(); }
    }
}

using System.Numerics;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Outlined lines of text, drawn once into a texture of their own and then shown as one quad. An outline is
/// 8 or 16 offset copies of the text under the fill; on the software renderer those copies of big floating
/// numbers cost more than the whole HUD besides, and the same texts come back frame after frame (a static
/// label, a number that floats up for a second). A fading label fades as one piece. It is made at the label's size on screen, in steps of 1/16 octave, so a label that
/// grows or shrinks reuses a few textures instead of making one a frame.
/// </summary>
public sealed class OutlinedTextCache : IDisposable
{
    public readonly record struct Key(string Text, int FontId, float Size, float Spacing, float Outline, int Dirs, uint Fill, uint OutlineColor);

    private sealed class Entry
    {
        public RenderTexture2D Target;
        public float Margin, Scale;
        public int Step;
        public int LastUsed;
    }

    /// <summary>Textures not asked for in this many frames are let go.</summary>
    public const int KeepFrames = 90;
    /// <summary>At most this many textures at once; past it, the one unused longest goes.</summary>
    public const int MaxEntries = 192;
    /// <summary>At most this many new textures in one frame; the rest draw the plain way until the next.</summary>
    public const int BakesPerFrame = 24;

    private readonly Dictionary<Key, Entry> entries = new();
    private readonly List<Key> stale = new();
    private int frame;

    public int Count => entries.Count;
    public int BakedTotal { get; private set; }

    /// <summary>The scale step for a size on screen: 16 steps an octave.</summary>
    public static int StepOf(float pixelScale) => (int)MathF.Round(MathF.Log2(MathF.Max(pixelScale, 1e-3f)) * 16f);
    public static float ScaleOf(int step) => MathF.Pow(2f, step / 16f);

    public void BeginFrame()
    {
        frame++;
        if (frame % 30 != 0 && entries.Count <= MaxEntries && seen.Count < 512) return;
        stale.Clear();
        foreach (var (k, f) in seen) if (frame - f > 2) stale.Add(k);
        foreach (var k in stale) seen.Remove(k);
        stale.Clear();
        foreach (var (k, e) in entries) if (frame - e.LastUsed > KeepFrames) stale.Add(k);
        foreach (var k in stale) Drop(k);
        while (entries.Count > MaxEntries)
        {
            Key oldest = default; int at = int.MaxValue;
            foreach (var (k, e) in entries) if (e.LastUsed < at) { at = e.LastUsed; oldest = k; }
            Drop(oldest);
        }
    }

    private void Drop(Key k)
    {
        Raylib.UnloadRenderTexture(entries[k].Target);
        entries.Remove(k);
    }

    /// <summary>
    /// Draws the outlined line with its top-left at <paramref name="pos"/> in the current rlgl frame. False
    /// when its texture is not made yet: the caller draws it the plain way this frame, and the texture is
    /// made by <see cref="BakePending"/> before the next frame's UI (not in the middle of a pass, whose
    /// matrices, scissor and batch a render target would upset).
    /// </summary>
    public bool TryDraw(in Key key, Font font, Vector2 pos, float width, float alpha, float pixelScale)
    {
        // Made a little larger than asked (mipmaps take it down smoothly), never below half size: a number
        // popping in from nothing is one texture, not one per frame of its growth.
        int want = Math.Max(MinStep, (StepOf(pixelScale) + 3) / 4 * 4);
        if (!entries.TryGetValue(key, out var e))
        {
            // A line seen in one frame only (a running count) is not worth a texture.
            if (!seen.TryGetValue(key, out int first)) { seen[key] = frame; return false; }
            if (first != frame) Request(key, font, width, want);
            return false;
        }
        if (e.Step < want) Request(key, font, width, want);
        e.LastUsed = frame;
        var tex = e.Target.Texture;
        var dst = new Rectangle(pos.X - e.Margin, pos.Y - e.Margin, tex.Width / e.Scale, tex.Height / e.Scale);
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dst, Vector2.Zero, 0, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, a));
        return true;
    }

    private const int MinStep = -16;
    private readonly Dictionary<Key, int> seen = new();

    private void Request(in Key key, Font font, float width, int step)
    {
        if (pending.Count < BakesPerFrame && pendingKeys.Add(key)) pending.Add((key, font, width, step));
    }

    private readonly List<(Key key, Font font, float width, int step)> pending = new();
    private readonly HashSet<Key> pendingKeys = new();
    private byte[] utf8 = new byte[256];

    /// <summary>Makes the textures asked for since the last call. Between BeginDrawing and EndDrawing, outside any other pass.</summary>
    public void BakePending()
    {
        if (pending.Count == 0) return;
        foreach (var (key, font, width, step) in pending)
        {
            if (entries.TryGetValue(key, out var old))
            {
                if (old.Step >= step) continue;
                Raylib.UnloadRenderTexture(old.Target);
                entries.Remove(key);
            }
            seen.Remove(key);
            var e = Bake(key, font, width, step);
            if (e == null) continue;
            e.LastUsed = frame;
            entries[key] = e;
            BakedTotal++;
        }
        pending.Clear();
        pendingKeys.Clear();
    }

    private unsafe Entry? Bake(in Key key, Font font, float width, int step)
    {
        float scale = ScaleOf(step);
        // Room for the outline and for glyph boxes reaching past their advance.
        float margin = key.Outline + key.Size * 0.2f + 2f / scale;
        int w = (int)MathF.Ceiling((width + 2 * margin) * scale), h = (int)MathF.Ceiling((key.Size * 1.1f + 2 * margin) * scale);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) return null;
        var rt = Raylib.LoadRenderTexture(w, h);
        if (rt.Id == 0) return null;
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(key.Text.Length) + 1;
        if (utf8.Length < most) utf8 = new byte[most];
        utf8[System.Text.Encoding.UTF8.GetBytes(key.Text, utf8)] = 0;

        Raylib.BeginTextureMode(rt);
        // Cleared to the outline's colour at no coverage, colour blended as usual and coverage added up:
        // the outline's rim keeps its colour and the fill blends over it, so the texture holds plain
        // (not premultiplied) colour and draws with the UI's usual blending, without a mode switch.
        var oc = Unpack(key.OutlineColor);
        Raylib.ClearBackground(oc with { A = 0 });
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1);
        Rlgl.Translatef(margin, margin, 0);
        fixed (byte* p = utf8)
        {
            var text = (sbyte*)p;
            for (int k = 0; k < key.Dirs; k++)
            {
                float a = MathF.Tau * k / key.Dirs;
                Raylib.DrawTextEx(font, text, new Vector2(MathF.Cos(a), MathF.Sin(a)) * key.Outline, key.Size, key.Spacing, oc);
            }
            Raylib.DrawTextEx(font, text, Vector2.Zero, key.Size, key.Spacing, Unpack(key.Fill));
        }
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        var tex = rt.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        rt.Texture = tex;
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
        return new Entry { Target = rt, Margin = margin, Scale = scale, Step = step };
    }

    public static uint Pack(Raylib_cs.Color c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);
    private static Raylib_cs.Color Unpack(uint v) => new((byte)v, (byte)(v >> 8), (byte)(v >> 16), (byte)(v >> 24));

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
    }
}

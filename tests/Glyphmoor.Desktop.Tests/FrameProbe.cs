using Raylib_cs;

namespace Glyphmoor.Desktop.Tests;

/// <summary>
/// Reads a screenshot and answers colour questions about it: how much of the frame is near a colour, how
/// many distinct colours it has. Add a named colour to <see cref="Palette"/> when a new part of the game
/// should show up in the window test.
/// </summary>
public sealed class FrameProbe
{
    public static class Palette
    {
        /// <summary>The splash sky (its gradient runs a little darker and lighter around this).</summary>
        public static readonly (byte r, byte g, byte b) Sky = (0x5B, 0xB8, 0xF5);
        public static readonly (byte r, byte g, byte b) TitleWhite = (0xFF, 0xFF, 0xFF);
        public static readonly (byte r, byte g, byte b) StarGold = (0xFF, 0xD5, 0x4A);
        public static readonly (byte r, byte g, byte b) CoinGold = (0xFF, 0xC9, 0x28);
        public static readonly (byte r, byte g, byte b) ButtonOrange = (0xFF, 0x8A, 0x1F);
    }

    /// <summary>Colours by kind, for lit 3D surfaces whose exact shade depends on the light.</summary>
    public static class Kinds
    {
        public static bool Meadow((byte r, byte g, byte b) p) => p.g > p.r + 25 && p.g > p.b + 25;
        /// <summary>The board's cream tiles.</summary>
        public static bool Tile((byte r, byte g, byte b) p) => p.r > 200 && p.g > 185 && p.b > 140 && p.r - p.b > 20 && p.r - p.b < 90;
    }

    private readonly (byte r, byte g, byte b)[] pixels;
    public int Width { get; }
    public int Height { get; }

    private FrameProbe((byte, byte, byte)[] pixels, int w, int h) { this.pixels = pixels; Width = w; Height = h; }

    public static unsafe FrameProbe Load(string path)
    {
        var img = Raylib.LoadImage(path);
        if (img.Width == 0) throw new InvalidDataException($"not an image: {path}");
        try
        {
            var colors = Raylib.LoadImageColors(img);
            var px = new (byte, byte, byte)[img.Width * img.Height];
            for (int i = 0; i < px.Length; i++) px[i] = (colors[i].R, colors[i].G, colors[i].B);
            Raylib.UnloadImageColors(colors);
            return new FrameProbe(px, img.Width, img.Height);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Share of pixels within <paramref name="tolerance"/> (per channel) of a colour, optionally in a band of rows (0 = top).</summary>
    public double Fraction((byte r, byte g, byte b) c, int tolerance = 24, double fromRow = 0, double toRow = 1)
    {
        int y0 = (int)(fromRow * Height), y1 = (int)(toRow * Height);
        long hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = pixels[y * Width + x];
                all++;
                if (Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance) hit++;
            }
        return all == 0 ? 0 : (double)hit / all;
    }

    /// <summary>Share of pixels for which <paramref name="kind"/> holds, optionally in a band of rows (0 = top).</summary>
    public double Fraction(Func<(byte r, byte g, byte b), bool> kind, double fromRow = 0, double toRow = 1)
    {
        int y0 = (int)(fromRow * Height), y1 = (int)(toRow * Height);
        long hit = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < Width; x++)
                if (kind(pixels[y * Width + x])) hit++;
        return y1 <= y0 ? 0 : (double)hit / ((long)(y1 - y0) * Width);
    }

    /// <summary>Distinct colours after dropping the low 3 bits of each channel (so gradients count, noise does not).</summary>
    public int DistinctColors() => pixels.Select(p => (p.r >> 3) << 10 | (p.g >> 3) << 5 | (p.b >> 3)).Distinct().Count();

    /// <summary>The same, inside a band of rows and columns (fractions, 0 = top / left).</summary>
    public int DistinctColors(double fromRow, double toRow, double fromCol = 0, double toCol = 1)
    {
        var seen = new HashSet<int>();
        for (int y = (int)(fromRow * Height); y < (int)(toRow * Height); y++)
            for (int x = (int)(fromCol * Width); x < (int)(toCol * Width); x++)
            {
                var p = pixels[y * Width + x];
                seen.Add((p.r >> 3) << 10 | (p.g >> 3) << 5 | (p.b >> 3));
            }
        return seen.Count;
    }
}

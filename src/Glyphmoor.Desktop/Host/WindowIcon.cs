using System.Numerics;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// The window's icon, painted in code: a rounded tile of sky over meadow with a gold coin on it, the
/// game's colours. RGBA bytes, row by row from the top.
/// </summary>
public static class WindowIcon
{
    public const int Size = 64;

    public static byte[] Paint(int size)
    {
        var px = new byte[size * size * 4];
        float s = size;
        float corner = s * 0.22f;
        var coin = new Vector2(s * 0.5f, s * 0.47f);
        float coinR = s * 0.27f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Coverage of the rounded tile, softened over one pixel at its edge.
                var q = Vector2.Abs(p - new Vector2(s / 2)) - new Vector2(s / 2 - corner);
                float edge = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - corner;
                float alpha = Math.Clamp(0.5f - edge, 0, 1);
                if (alpha <= 0) continue;
                float t = p.Y / s;
                Vector3 c = t < 0.62f
                    ? Vector3.Lerp(new Vector3(80, 170, 245), new Vector3(150, 215, 255), t / 0.62f)
                    : Vector3.Lerp(new Vector3(110, 200, 80), new Vector3(70, 160, 60), (t - 0.62f) / 0.38f);
                float d = (p - coin).Length();
                if (d < coinR + 1)
                {
                    float inCoin = Math.Clamp(coinR + 0.5f - d, 0, 1);
                    var gold = d < coinR * 0.72f ? new Vector3(255, 205, 40) : new Vector3(235, 160, 20);
                    if (d > coinR - s * 0.03f) gold = new Vector3(150, 90, 20);
                    c = Vector3.Lerp(c, gold, inCoin);
                }
                int i = (y * size + x) * 4;
                px[i] = (byte)c.X; px[i + 1] = (byte)c.Y; px[i + 2] = (byte)c.Z; px[i + 3] = (byte)(alpha * 255);
            }
        return px;
    }
}

using System.Globalization;
using System.Runtime.CompilerServices;

namespace Glyphmoor.Engine;

/// <summary>A linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color grey = gray;
    public static readonly Color cyan = new(0, 1, 1);
    public static readonly Color magenta = new(1, 0, 1);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Multiplies the colour part, keeps alpha: handy for shading a base colour.</summary>
    public Color Shade(float k) => new(Math.Clamp(r * k, 0, 1), Math.Clamp(g * k, 0, 1), Math.Clamp(b * k, 0, 1), a);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    /// <remarks>
    /// Component fields and builders call this hundreds of times on every scene load and frames never do:
    /// compiled once, quickly, it is never compiled again (see SceneManager.LoadScene), and plain digit
    /// pairs are read here rather than by the number parser, whose code would otherwise be recompiled
    /// for it too.
    /// </remarks>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static Color Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8) throw new FormatException($"bad colour '{hex}'");
        return new Color(Pair(s, 0) / 255f, Pair(s, 2) / 255f, Pair(s, 4) / 255f, s.Length == 8 ? Pair(s, 6) / 255f : 1f);
    }

    /// <summary>The byte in <paramref name="s"/> at <paramref name="i"/>; anything but two hex digits goes to the number parser (and its errors).</summary>
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static byte Pair(string s, int i)
    {
        int hi = HexDigit(s[i]), lo = HexDigit(s[i + 1]);
        return hi >= 0 && lo >= 0 ? (byte)(hi * 16 + lo) : byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    }

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static int HexDigit(char c) => c is >= '0' and <= '9' ? c - '0' : c is >= 'a' and <= 'f' ? c - 'a' + 10 : c is >= 'A' and <= 'F' ? c - 'A' + 10 : -1;

    public (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)Math.Clamp(r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(g * 255f + 0.5f, 0, 255), (byte)Math.Clamp(b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(a * 255f + 0.5f, 0, 255));
}

using System.Diagnostics;
using Glyphmoor.Engine;
using Raylib_cs;

namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Finds a bold TrueType font on the system (fontconfig first, then the usual paths) and loads it once at
/// a large size; Raylib's built-in font stands in when none is found. The atlas gets a small white patch
/// that shape drawing uses too, so text and shapes share one texture and one draw call.
/// </summary>
public sealed class FontSource : IDisposable
{
    public const int AtlasSize = 128;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    /// <summary>The bold face, used by most labels; its atlas also carries the white patch for shapes.</summary>
    public Font Font { get; }
    /// <summary>The regular face for <c>FontStyle.Normal</c> texts; the bold one when no regular face is found.</summary>
    public Font Regular { get; }
    public bool IsFallback { get; }
    public string? Path { get; }
    private readonly bool hasRegular;

    public FontSource()
    {
        Path = Find();
        if (Path != null)
        {
            var f = Raylib.LoadFontEx(Path, AtlasSize, Codepoints(), Codepoints().Length);
            if (Raylib.IsFontValid(f) && f.GlyphCount > 0)
            {
                var loaded = WithWhitePatch(f);
                Raylib.GenTextureMipmaps(ref loaded.Texture);
                Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                Font = loaded;
                Regular = loaded;
                Log.Debug($"font: {Path}");
                var regularPath = Find("DejaVu Sans", RegularPaths);
                if (regularPath != null && regularPath != Path)
                {
                    var r = Raylib.LoadFontEx(regularPath, AtlasSize, Codepoints(), Codepoints().Length);
                    if (Raylib.IsFontValid(r) && r.GlyphCount > 0)
                    {
                        Raylib.GenTextureMipmaps(ref r.Texture);
                        Raylib.SetTextureFilter(r.Texture, TextureFilter.Trilinear);
                        Regular = r;
                        hasRegular = true;
                    }
                }
                return;
            }
            Log.Error($"font '{Path}' did not load; using the built-in font");
        }
        else Log.Error("no TrueType font found (fontconfig or the usual paths); using the built-in font");
        Font = Raylib.GetFontDefault();
        Regular = Font;
        IsFallback = true;
    }

    private static readonly string[] RegularPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    /// <summary>Asks fontconfig for DejaVu Sans Bold (argument list, no shell), then tries the usual paths.</summary>
    public static string? Find() => Find("DejaVu Sans:bold", KnownPaths);

    public static string? Find(string pattern, string[] knownPaths)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p != null)
            {
                string outText = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (IsFontFile(outText)) return outText;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig here: fall through to the usual places.
        }
        return knownPaths.FirstOrDefault(File.Exists);
    }

    private static bool IsFontFile(string path) =>
        path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static int[]? codepoints;

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2717, 0x221E });
        return codepoints = list.ToArray();
    }

    private static unsafe Font WithWhitePatch(Font f)
    {
        var img = Raylib.LoadImageFromTexture(f.Texture);
        int w = img.Width, h = img.Height;
        Raylib.ImageDrawRectangle(ref img, w - 4, h - 4, 4, 4, Raylib_cs.Color.White);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.UnloadTexture(f.Texture);
        f.Texture = tex;
        return f;
    }

    /// <summary>The white patch's rectangle, for <c>SetShapesTexture</c>.</summary>
    public Rectangle WhitePatch => IsFallback ? Raylib.GetShapesTextureRectangle() : new Rectangle(Font.Texture.Width - 3, Font.Texture.Height - 3, 2, 2);

    public void Dispose()
    {
        if (hasRegular) Raylib.UnloadFont(Regular);
        if (!IsFallback) Raylib.UnloadFont(Font);
    }
}

using System.Globalization;
using Glyphmoor.Engine;

namespace Glyphmoor.Desktop.Host;

/// <summary>
/// Where the window was and how big it was when the game last closed, kept in <c>window.txt</c> in the
/// save folder ("X Y WIDTH HEIGHT"), so the next run opens in the same place. A missing or damaged file
/// means the defaults; a place that no longer lies on a monitor (one was unplugged) is pulled back on.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.txt";
    public const int MinWidth = 180, MinHeight = 320;

    public static string PathIn(string saveDir) => Path.Combine(saveDir, FileName);

    public static WindowPlacement? Load(string saveDir)
    {
        var path = PathIn(saveDir);
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path);
            var p = Parse(text);
            if (p == null) Log.Error($"window placement in {path} is not 'X Y WIDTH HEIGHT' ({LogText.Quote(text.Trim(), 80)}); using the default size");
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read the window placement {path}: {e.Message}");
            return null;
        }
    }

    public static WindowPlacement? Parse(string text)
    {
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return null;
        var v = new int[4];
        for (int i = 0; i < 4; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
        if (v[2] < MinWidth || v[3] < MinHeight || v[2] > 16384 || v[3] > 16384) return null;
        return new WindowPlacement(v[0], v[1], v[2], v[3]);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}");

    public void Save(string saveDir)
    {
        var path = PathIn(saveDir);
        // Written beside and moved over, so a crash mid-write leaves the old placement, not half a line.
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllText(tmp, ToString() + "\n");
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot save the window placement {path}: {e.Message}");
            try { File.Delete(tmp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// This placement made to fit the monitor area (x, y, width, height): no larger than it, and at least
    /// a corner's worth of the title bar on it so the window can still be grabbed.
    /// </summary>
    public WindowPlacement FitTo(int mx, int my, int mw, int mh)
    {
        if (mw <= 0 || mh <= 0) return this;
        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, mw));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, mh));
        const int grab = 64;
        int x = Math.Clamp(X, mx - w + grab, mx + mw - grab);
        int y = Math.Clamp(Y, my, my + mh - grab);
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>Room the window system's title bar and frame take around a window's inside.</summary>
    public const int FrameAllowance = 48;

    /// <summary>
    /// The first window's size where the desktop counts windows in pixels and scales its content by
    /// <paramref name="contentScale"/> (Windows, X11 at 150 % or 200 %): the asked size in the desktop's
    /// scaled units, fitted to the work area there, in pixels. Where the desktop scales windows itself
    /// (macOS, Wayland) the content scale is 1 and this is <see cref="FitInside"/>.
    /// </summary>
    public static (int Width, int Height) FirstSize(int width, int height, float contentScale, int areaWidth, int areaHeight)
    {
        float s = float.IsFinite(contentScale) ? Math.Clamp(contentScale, 1f, 4f) : 1f;
        var (w, h) = FitInside(width, height, (int)(areaWidth / s), (int)(areaHeight / s));
        return ((int)MathF.Round(w * s), (int)MathF.Round(h * s));
    }

    /// <summary>
    /// A window of <paramref name="width"/> × <paramref name="height"/> made small enough, in the same
    /// shape, to fit a work area of <paramref name="areaWidth"/> × <paramref name="areaHeight"/> with its
    /// frame (never larger than asked, never under the minimum size).
    /// </summary>
    public static (int Width, int Height) FitInside(int width, int height, int areaWidth, int areaHeight)
    {
        if (areaWidth <= 0 || areaHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        float scale = MathF.Min(1f, MathF.Min((areaWidth - FrameAllowance / 3f) / width, (areaHeight - (float)FrameAllowance) / height));
        int w = Math.Max(MinWidth, (int)MathF.Floor(width * scale));
        int h = Math.Max(MinHeight, (int)MathF.Floor(height * scale));
        return (w, h);
    }
}

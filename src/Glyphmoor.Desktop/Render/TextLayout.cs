namespace Glyphmoor.Desktop.Render;

/// <summary>
/// Lays a label out in its rect: explicit line breaks, word wrap at the rect's width, and (best fit)
/// the largest font size from the asked one down to the minimum at which the text fits.
/// Pure, so the fitting rules are tested without a window.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;
    private static readonly char[] LineBreaks = { '\n', '\r' };

    public readonly record struct Result(float FontSize, IReadOnlyList<string> Lines, IReadOnlyList<float> LineWidths, float Width, float Height);

    /// <param name="measure">Width of a single line of text at a font size.</param>
    public static Result Fit(string text, float width, float height, float fontSize, float minFontSize, bool bestFit, Func<string, float, float> measure)
    {
        fontSize = MathF.Max(1, fontSize);
        minFontSize = Math.Clamp(minFontSize, 1, fontSize);
        var r = Layout(text, width, fontSize, measure);
        if (!bestFit || Fits(r, width, height)) return r;
        // Shrink in steps of about 4 % (at least one unit) until it fits or reaches the minimum.
        float size = fontSize;
        while (size > minFontSize)
        {
            size = MathF.Max(minFontSize, MathF.Min(size - 1, size * 0.96f));
            r = Layout(text, width, size, measure);
            if (Fits(r, width, height)) return r;
        }
        return r;
    }

    private static bool Fits(Result r, float width, float height) => r.Width <= width + 0.5f && r.Height <= height + 0.5f;

    public static Result Layout(string text, float width, float fontSize, Func<string, float, float> measure)
    {
        // Most labels are one line that fits (counters, damage numbers): one measure and two tiny arrays.
        // Widths grow with every character added, so a line that fits whole would not have wrapped anywhere.
        if (text.IndexOfAny(LineBreaks) < 0)
        {
            float whole = measure(text, fontSize);
            if (whole <= width || !text.Contains(' '))
                return new Result(fontSize, new[] { text }, new[] { whole }, whole, fontSize);
        }
        var lines = new List<string>();
        var widths = new List<float>();
        float widest = 0;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var w in words)
            {
                string candidate = line.Length == 0 ? w : line + " " + w;
                if (line.Length > 0 && measure(candidate, fontSize) > width)
                {
                    float lw = measure(line, fontSize);
                    lines.Add(line); widths.Add(lw);
                    widest = MathF.Max(widest, lw);
                    line = w;
                }
                else line = candidate;
            }
            float last = measure(line, fontSize);
            lines.Add(line); widths.Add(last);
            widest = MathF.Max(widest, last);
        }
        float h = fontSize * (1 + (lines.Count - 1) * LineSpacing);
        return new Result(fontSize, lines, widths, widest, h);
    }
}

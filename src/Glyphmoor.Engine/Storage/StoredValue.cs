using System.Globalization;

namespace Glyphmoor.Engine;

/// <summary>
/// Reads a stored value as the type a getter asks for. A value kept under another type is converted when
/// the conversion is exact (the text "6" as the whole number 6, the whole number 7 as the text "7", 3.0 as
/// 3, a whole float as the text of its digits); a whole number outside the asked range is held at its end,
/// never wrapped. Anything else reads as the caller's default. Either way the first such read of a key is
/// logged once, so a value is never quietly replaced by a default and then overwritten.
/// </summary>
internal sealed class StoredValue
{
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private readonly string where;

    public StoredValue(string where) => this.where = where;

    // What a value is, for the stores: a whole number (long), a float (double, or null for NaN in SQLite),
    // or text (string). Anything else is not a kind we wrote.

    public int Int(string key, object? value, bool isInt, bool isFloat, int fallback)
    {
        // The value as it is held decides, not the kind recorded beside it: a save edited by hand (or by
        // another tool) can keep a number of one kind under the record of another.
        switch (value)
        {
            case long l:
                if (l is >= int.MinValue and <= int.MaxValue) return Report(key, $"the whole number {l}", (int)l, quiet: true);
                return Report(key, $"the whole number {l}, outside the 32-bit range", l < 0 ? int.MinValue : int.MaxValue);
            case string s:
                if (long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    return Report(key, $"the text \"{Clip(s)}\"", n < int.MinValue ? int.MinValue : n > int.MaxValue ? int.MaxValue : (int)n, quiet: n is >= int.MinValue and <= int.MaxValue);
                if (IsHugeWholeNumber(s, out bool negative))
                    return Report(key, "a whole number past the 64-bit range", negative ? int.MinValue : int.MaxValue);
                return Report(key, $"the text \"{Clip(s)}\", not a number", fallback);
            case double d when d == Math.Truncate(d):
                if (d >= int.MinValue && d <= int.MaxValue) return Report(key, $"the float {Show(d)}", (int)d, quiet: true);
                return Report(key, $"the float {Show(d)}, outside the 32-bit range", d < 0 ? int.MinValue : int.MaxValue);
            case double d:
                return Report(key, $"the float {Show(d)}, not a whole number", fallback);
            default:
                return Report(key, "a value of an unknown kind", fallback);
        }
    }

    public float Float(string key, object? value, bool isInt, bool isFloat, float fallback)
    {
        switch (value)
        {
            case double d: return isFloat ? (float)d : Report(key, $"the float {Show(d)}", (float)d, quiet: true);
            case null when isFloat: return float.NaN;
            case long l: return Report(key, $"the whole number {l}", (float)l, quiet: true);
            case string s:
                if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    return Report(key, $"the text \"{Clip(s)}\"", (float)f, quiet: true);
                return Report(key, $"the text \"{Clip(s)}\", not a number", fallback);
            default:
                return Report(key, "a value of an unknown kind", fallback);
        }
    }

    public string Text(string key, object? value, bool isInt, bool isFloat, string fallback)
    {
        switch (value)
        {
            case string s: return isInt || isFloat ? Report(key, "text", s, quiet: true) : s;
            case long l: return Report(key, $"the whole number {l}", l.ToString(CultureInfo.InvariantCulture), quiet: true);
            // A whole float reads as its digits (1e23 as its 23), so a count that was stored as a float still
            // reads as the count it is; other floats as their shortest exact text.
            case double d when d == Math.Truncate(d) && double.IsFinite(d):
                return Report(key, $"the float {Show(d)}", new System.Numerics.BigInteger(d).ToString(CultureInfo.InvariantCulture), quiet: true);
            case double d: return Report(key, $"the float {Show(d)}", Show(d), quiet: true);
            default: return Report(key, "a value of an unknown kind", fallback);
        }
    }

    private static string Show(double d) => d.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Digits only (with an optional sign), too many for a long: a count that grew past the range.</summary>
    public static bool IsHugeWholeNumber(string s, out bool negative)
    {
        var t = s.AsSpan().Trim();
        negative = t.Length > 0 && t[0] == '-';
        if (t.Length > 0 && (t[0] == '-' || t[0] == '+')) t = t[1..];
        if (t.Length < 19) return false;
        foreach (var c in t) if (c is < '0' or > '9') return false;
        return true;
    }

    private T Report<T>(string key, string what, T result, bool quiet = false)
    {
        // A conversion that loses nothing is still worth one debug line; a repair is an error line.
        bool first;
        lock (reported) first = reported.Add(key);
        if (!first) return result;
        var msg = $"{where}: \"{key}\" holds {what}; read as {Describe(result)}";
        if (quiet) Log.Debug(msg);
        else Log.Error(msg);
        return result;
    }

    private static string Describe<T>(T v) => v switch
    {
        string s => $"\"{Clip(s)}\"",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "nothing",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

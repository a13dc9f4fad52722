using System.Globalization;

namespace Glyphmoor.Engine;

/// <summary>
/// Reads a stored value as the type a getter asks for. A value kept under another type is converted when
/// the conversion is exact (the text "6" as the whole number 6, the whole number 7 as the text "7", 3.0 as
/// 3); a whole number outside the asked range is held at its end, never wrapped. Anything else reads as the
/// caller's default. Either way the first such read of a key is logged once, so a value is never quietly
/// replaced by a default and then overwritten.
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
        switch (value)
        {
            case long l when isInt:
                if (l is >= int.MinValue and <= int.MaxValue) return (int)l;
                return Report(key, $"the whole number {l}, outside the 32-bit range", l < 0 ? int.MinValue : int.MaxValue);
            case string s when !isInt && !isFloat:
                if (long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    return Report(key, $"the text \"{s}\"", n < int.MinValue ? int.MinValue : n > int.MaxValue ? int.MaxValue : (int)n, quiet: n is >= int.MinValue and <= int.MaxValue);
                if (IsHugeWholeNumber(s, out bool negative))
                    return Report(key, "a whole number past the 64-bit range", negative ? int.MinValue : int.MaxValue);
                return Report(key, $"the text \"{Clip(s)}\", not a number", fallback);
            case double d when isFloat:
                if (d == Math.Truncate(d) && d >= int.MinValue && d <= int.MaxValue) return Report(key, $"the float {d.ToString("R", CultureInfo.InvariantCulture)}", (int)d, quiet: true);
                return Report(key, $"the float {d.ToString("R", CultureInfo.InvariantCulture)}, not a whole number", fallback);
            default:
                return Report(key, "a value of an unknown kind", fallback);
        }
    }

    public float Float(string key, object? value, bool isInt, bool isFloat, float fallback)
    {
        switch (value)
        {
            case double d when isFloat: return (float)d;
            case null when isFloat: return float.NaN;
            case long l when isInt: return Report(key, $"the whole number {l}", (float)l, quiet: true);
            case string s when !isInt && !isFloat:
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
            case string s when !isInt && !isFloat: return s;
            case long l when isInt: return Report(key, $"the whole number {l}", l.ToString(CultureInfo.InvariantCulture), quiet: true);
            case double d when isFloat: return Report(key, "a float", d.ToString("R", CultureInfo.InvariantCulture), quiet: true);
            default: return Report(key, "a value of an unknown kind", fallback);
        }
    }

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

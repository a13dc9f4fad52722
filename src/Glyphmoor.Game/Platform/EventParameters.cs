namespace Glyphmoor.Game;

/// <summary>
/// The parameter text of an event with one plain pair, which is what every level event has: written
/// here it is the same text the JSON writers give, without their code. Each load sends such events, and
/// through the writers that is some sixty methods (the writer, its escaping, the text conversions) that
/// the runtime compiles twice more once enough loads have called them, and the memory that stays with
/// them.
/// </summary>
internal static class EventParameters
{
    /// <summary><c>{"key":"value"}</c> when both are plain, else null (the caller writes it through the JSON writer).</summary>
    public static string? OnePlainPair(string key, string value)
        => IsPlain(key) && IsPlain(value) ? "{\"" + key + "\":\"" + value + "\"}" : null;

    /// <summary>ASCII letters, digits, spaces and <c>_ - . :</c>: what no JSON encoder escapes.</summary>
    private static bool IsPlain(string s)
    {
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c is not (' ' or '_' or '-' or '.' or ':')) return false;
        return true;
    }
}

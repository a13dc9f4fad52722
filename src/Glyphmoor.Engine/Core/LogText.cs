using System.Text;

namespace Glyphmoor.Engine;

/// <summary>
/// Makes any text safe to put in a log line or on a terminal: line breaks fold to " | " (a stack trace stays
/// one line, and no text from a file can start a line of its own), and every other control character —
/// escape sequences, carriage returns, the invisible direction marks — is written as a \u escape.
/// </summary>
public static class LogText
{
    public static string OneLine(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "";
        int i = 0;
        while (i < message.Length && !NeedsEscape(message[i])) i++;
        if (i == message.Length) return message;

        var sb = new StringBuilder(message.Length + 16);
        sb.Append(message, 0, i);
        for (; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') continue;
            if (c is '\n' or '\r') sb.Append(" | ");
            else if (c == '\t') sb.Append("\\t");
            else if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Text from outside in quotes, one line, at most <paramref name="max"/> characters of it.</summary>
    public static string Quote(string? text, int max = 200)
    {
        text ??= "";
        var clipped = text.Length <= max ? text : text[..max];
        var quoted = "\"" + OneLine(clipped).Replace("\"", "\\\"") + "\"";
        return text.Length <= max ? quoted : quoted + $" (… {text.Length - max} more characters)";
    }

    private static bool NeedsEscape(char c)
        => c < 0x20 || c is '\u007f' || (c >= '\u0080' && c <= '\u009f')
           || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u061c'
           || (c >= '\u202a' && c <= '\u202e') || (c >= '\u2066' && c <= '\u2069');
}

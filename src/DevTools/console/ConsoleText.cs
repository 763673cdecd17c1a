using System.Text;

namespace Splashfield.DevTools.Console;

/// <summary>
/// How captured text is shown: cut to what a row or the details can hold, control characters
/// written as visible escapes, and, for rich text, markup in the message itself made inert.
/// </summary>
internal static class ConsoleText
{
    public const int RowCharacters = 200;
    public const int DetailCharacters = 12_000;
    // Placed after '<' so the text's own tags are shown as written instead of styling the details.
    private const char TagBreaker = '\u200B';

    /// <summary>The first line, cut to <see cref="RowCharacters"/>, escaped; "…" marks what was left out.</summary>
    public static string Row(string message)
    {
        var end = message.Length;
        var newline = message.AsSpan(0, Math.Min(end, RowCharacters + 1)).IndexOfAny('\r', '\n');
        var cut = false;
        if (newline >= 0) { end = newline; cut = !message.AsSpan(newline).Trim().IsEmpty; }
        if (end > RowCharacters) { end = RowCharacters; cut = true; }
        var sb = new StringBuilder(end + 8);
        AppendEscaped(sb, message, 0, end, keepNewlines: false, breakTags: false);
        if (cut) sb.Append(" …");
        return sb.ToString();
    }

    /// <summary>Text for the rich-text details: cut to <paramref name="max"/> characters, newlines kept, tags made inert.</summary>
    public static string Detail(string text, int max = DetailCharacters)
    {
        var end = Math.Min(text.Length, max);
        var sb = new StringBuilder(end + 48);
        AppendEscaped(sb, text, 0, end, keepNewlines: true, breakTags: true);
        if (end < text.Length) sb.Append("\n… [").Append(text.Length - end).Append(" more characters not shown]");
        return sb.ToString();
    }

    private static void AppendEscaped(StringBuilder sb, string text, int start, int end, bool keepNewlines, bool breakTags)
    {
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '\n' when keepNewlines: sb.Append('\n'); continue;
                case '\r' when keepNewlines && i + 1 < end && text[i + 1] == '\n': continue;
                case '\t': sb.Append("    "); continue;
                case '<' when breakTags: sb.Append('<').Append(TagBreaker); continue;
            }
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) && !(char.IsLowSurrogate(c) && i > start && char.IsHighSurrogate(text[i - 1])))
                sb.Append('\uFFFD');
            else sb.Append(c);
        }
    }
}

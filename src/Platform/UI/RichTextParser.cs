/*
 * Turns marked-up text into styled runs in one left-to-right scan. Plain characters gather in a
 * buffer; a tag that can be applied first flushes the buffer as a run, then pushes or pops a value
 * on the stack for its kind. Each kind has its own stack, so tags of different kinds may overlap
 * without being properly nested. StripTags goes through the same scan, so both agree on what
 * counts as a tag.
 */
using System.Globalization;
using System.Text;

namespace Splashfield.Platform.UI;

/// <summary>
/// Splits markup with &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt;, &lt;color=#RRGGBB[AA]|name&gt; and
/// &lt;link=id&gt; into styled runs. Tags nest; a closing tag closes the innermost open tag of its
/// kind. Tags that are unknown, malformed or close nothing are kept as literal text; tags left open
/// run to the end.
/// </summary>
public static class RichTextParser
{
    /// <summary>
    /// Names match in any letter case. Here "green" is the half-strength shade, while Color.Green
    /// goes by "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black, ["white"] = Color.White, ["red"] = Color.Red, ["green"] = new Color(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new Color(1, 1, 0), ["cyan"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["grey"] = Color.Gray, ["gray"] = Color.Gray, ["orange"] = new Color(1, 0.647f, 0),
    };

    public static List<TextRun> Parse(string text, TextStyle baseStyle)
    {
        var runs = new List<TextRun>();
        Parse(text, baseStyle, runs);
        return runs;
    }

    /// <summary>
    /// Replaces the contents of the caller's list, so it can be reused between calls. Empty text
    /// gives no runs, and neighbouring runs of equal style are not merged: "a&lt;b&gt;&lt;/b&gt;c"
    /// gives two.
    /// </summary>
    public static void Parse(string text, TextStyle baseStyle, List<TextRun> runs)
    {
        runs.Clear();
        var bold = new List<bool>();
        var italic = new List<bool>();
        var sizes = new List<float>();
        var colors = new List<Color>();
        var links = new List<string>();
        var sb = new StringBuilder();

        // Bold and italic add to the base style, so markup cannot switch them off; for size,
        // colour and link the innermost open tag wins over the base.
        TextStyle Current()
        {
            var style = baseStyle.FontStyle;
            if (bold.Count > 0) style |= FontStyle.Bold;
            if (italic.Count > 0) style |= FontStyle.Italic;
            return new TextStyle(style, sizes.Count > 0 ? sizes[^1] : baseStyle.Size, colors.Count > 0 ? colors[^1] : baseStyle.Color,
                links.Count > 0 ? links[^1] : baseStyle.Link);
        }

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), Current()));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // IndexOf gives -1 when no '>' follows, which fails the first test and leaves the
                // '<' as text.
                if (close > i && TryTag(text.Substring(i + 1, close - i - 1), out var kind, out var closing, out var value))
                {
                    var applied = closing ? CanClose(kind) : CanOpen(kind, value);
                    if (applied)
                    {
                        // Must run before the stacks change, because Flush reads the style from
                        // them; otherwise the text before the tag would take the new style.
                        Flush();
                        if (closing) Pop(kind); else Push(kind, value!);
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Only one character is consumed, even after a rejected tag, so a later tag is still
            // found: in "1 < 2 <b>x</b>" the first '<' stays as text and the x is still bold.
            sb.Append(c);
            i++;
        }
        Flush();

        // Guards Pop, which would otherwise remove from an empty list and throw.
        bool CanClose(string kind) => kind switch
        {
            "b" => bold.Count > 0,
            "i" => italic.Count > 0,
            "size" => sizes.Count > 0,
            "color" => colors.Count > 0,
            "link" => links.Count > 0,
            _ => false,
        };

        // Checks the value before anything is flushed or pushed, so "<b=1>", "<size>" and
        // "<link=>" stay literal. Push relies on this and ignores the parse results.
        bool CanOpen(string kind, string? value) => kind switch
        {
            "b" or "i" => value is null,
            "size" => ParseSize(value, out _),
            "color" => ParseColor(value, out _),
            "link" => !string.IsNullOrEmpty(value),
            _ => false,
        };

        void Pop(string kind)
        {
            switch (kind)
            {
                case "b": bold.RemoveAt(bold.Count - 1); break;
                case "i": italic.RemoveAt(italic.Count - 1); break;
                case "size": sizes.RemoveAt(sizes.Count - 1); break;
                case "color": colors.RemoveAt(colors.Count - 1); break;
                case "link": links.RemoveAt(links.Count - 1); break;
            }
        }

        void Push(string kind, string value)
        {
            switch (kind)
            {
                case "b": bold.Add(true); break;
                case "i": italic.Add(true); break;
                case "size": ParseSize(value, out var s); sizes.Add(s); break;
                case "color": ParseColor(value, out var col); colors.Add(col); break;
                case "link": links.Add(value); break;
            }
        }
    }

    /// <summary>The text with every tag that would be applied removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder(text.Length);
        // The base style is arbitrary, as only the text of each run is used.
        foreach (var run in Parse(text, new TextStyle(FontStyle.Normal, 1, Color.White))) sb.Append(run.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Splits the text between the brackets at the first '=', so "link=a=b" has the value "a=b".
    /// The kind is trimmed and lower-cased, while the value keeps its case. Whether the tag can be
    /// applied is left to CanOpen and CanClose.
    /// </summary>
    private static bool TryTag(string body, out string kind, out bool closing, out string? value)
    {
        kind = string.Empty;
        value = null;
        closing = body.StartsWith('/');
        if (closing) body = body[1..];
        if (body.Length == 0) return false;
        var eq = body.IndexOf('=');
        if (eq >= 0)
        {
            if (closing) return false;
            kind = body[..eq].Trim().ToLowerInvariant();
            value = body[(eq + 1)..].Trim();
            // Strips one matching pair of quotes; the length test keeps a lone quote from being
            // sliced as a pair.
            if (value.Length >= 2 && (value[0] == '"' && value[^1] == '"' || value[0] == '\'' && value[^1] == '\'')) value = value[1..^1];
        }
        else kind = body.Trim().ToLowerInvariant();
        return kind is "b" or "i" or "size" or "color" or "link";
    }

    private static bool ParseSize(string? value, out float size)
    {
        size = 0;
        // Invariant culture reads "1.5" alike on every device. NaN fails the comparison with 0,
        // and infinity needs the separate test.
        return value is not null && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0 && float.IsFinite(size);
    }

    private static bool ParseColor(string? value, out Color color)
    {
        color = Color.White;
        if (value is null) return false;
        // A leading '#' commits to hex: if that fails, the names are not tried.
        if (value.StartsWith('#')) return Color.TryParseHex(value, out color);
        return Named.TryGetValue(value, out color);
    }
}

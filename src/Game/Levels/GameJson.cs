using System.Text.Json;
using System.Text.Json.Serialization;

namespace Splashfield.Game.Levels;

/// <summary>The one JSON setting used for every content file of the game (read by the game, written by the content tool).</summary>
public static class GameJson
{
    public static JsonSerializerOptions Options { get; } = Create(indented: false);

    public static JsonSerializerOptions Indented { get; } = Create(indented: true);

    private static JsonSerializerOptions Create(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            WriteIndented = indented,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        };
        options.Converters.Add(new VectorJsonConverter());
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static T Deserialize<T>(string json, string what) =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"{what} is empty (null).");

    /// <summary>
    /// What went wrong reading a content file, for a message that names the file: where in the text
    /// the reader stopped and why, with anything unprintable from the file escaped rather than echoed.
    /// </summary>
    public static string Describe(Exception e) => e switch
    {
        JsonException j => DescribeJson(j),
        FileNotFoundException => "the file is missing",
        DirectoryNotFoundException => "its folder is missing",
        UnauthorizedAccessException => "the file cannot be read (no permission, or it is a folder)",
        _ => Printable(e.Message),
    };

    private static string DescribeJson(JsonException e)
    {
        var message = e.Message;
        // The reader's own position suffix is replaced by a plainer one.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        message = Printable(message.TrimEnd('.', ' '));
        if (e.LineNumber is { } line)
        {
            message += $" (line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            if (!string.IsNullOrEmpty(e.Path) && e.Path != "$") message += $", at {Printable(e.Path)}";
            message += ")";
        }
        return message;
    }

    /// <summary>Text from a file made fit for a log line: control and non-ASCII characters escaped, and cut short.</summary>
    public static string Printable(string text, int max = 160)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            if (c >= ' ' && c < 0x7F) sb.Append(c);
            else sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
        }
        return sb.ToString();
    }
}

using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// Reads a comma-separated table with a "Key Id" column into a map from each row's key to the
/// row (column name → cell). There is no quoting: every comma separates cells.
/// </summary>
public static class CSVParser
{
    private const string KeyColumn = "Key Id";

    public static Dictionary<string, Dictionary<string, object>>? ParseAsCSV(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            BrenloSDK.LogError("Parse CSV Content failed! Content can not be empty!");
            return null;
        }
        var lines = content.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        var header = lines[0].Split(',');
        var k = Array.IndexOf(header, KeyColumn);
        var result = new Dictionary<string, Dictionary<string, object>>();
        if (header.Length < 3 || k < 0)
        {
            BrenloSDK.LogError("Missing Headers! Be sure Key Id header exist");
            return result;
        }
        for (var line = 1; line < lines.Length; line++)
        {
            var cells = lines[line].Split(',');
            if (cells.Length <= k || cells[k].Length == 0) continue;
            var key = cells[k];
            if (cells.Length < header.Length)
            {
                BrenloSDK.LogError($"CSV line {line + 1} (key {key}) has {cells.Length} cells, the header has {header.Length}; the row is skipped.");
                continue;
            }
            if (result.ContainsKey(key))
            {
                BrenloSDK.LogError($"CSV line {line + 1} repeats the key {key}; the first row with it is kept.");
                continue;
            }
            var row = new Dictionary<string, object>(header.Length);
            for (var column = 0; column < header.Length; column++) row[header[column]] = cells[column];
            result.Add(key, row);
        }
        return result;
    }

    /// <summary>Parses a text file from the content folder.</summary>
    public static Dictionary<string, Dictionary<string, object>>? ParseAsCSV(TextAsset? file) => ParseAsCSV(file?.Text);
}

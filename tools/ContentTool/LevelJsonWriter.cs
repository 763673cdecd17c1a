/*
 * Serializes the level without its groups, then puts hand-built group text in place of the empty
 * array, since the serializer's indented form would spread each ball over many lines.
 */
using System.Text;
using System.Text.Json;
using Splashfield.Game.Levels;

namespace Splashfield.ContentTool;

/// <summary>Writes a level record as indented JSON with one ball a line.</summary>
internal static class LevelJsonWriter
{
    public static string Write(LevelData level)
    {
        var header = level with { Groups = [] };
        var json = JsonSerializer.Serialize(header, GameJson.Indented);
        var groups = new StringBuilder("[\n");
        for (var g = 0; g < level.Groups.Length; g++)
        {
            // Balls is the only member written for a group, so anything added to Group must be
            // added here too or it is lost.
            groups.Append("    {\n      \"Balls\": [\n");
            var balls = level.Groups[g].Balls;
            for (var b = 0; b < balls.Length; b++)
            {
                groups.Append("        ").Append(JsonSerializer.Serialize(balls[b], GameJson.Options));
                groups.Append(b + 1 < balls.Length ? ",\n" : "\n");
            }
            groups.Append("      ]\n    }").Append(g + 1 < level.Groups.Length ? ",\n" : "\n");
        }
        groups.Append("  ]");
        const string empty = "\"Groups\": []";
        // The swap relies on the serializer's exact spacing; without this check a changed format
        // would silently drop the balls.
        if (!json.Contains(empty, StringComparison.Ordinal)) throw new InvalidOperationException("unexpected level layout");
        return json.Replace(empty, "\"Groups\": " + groups, StringComparison.Ordinal) + "\n";
    }
}

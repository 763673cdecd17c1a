/*
 * Reads the two sides that the tests compare: records from a folder's JSON lines, and cell texts
 * from the report's HTML. Read feeds Count, while Figure and Table cut the page with regular
 * expressions and pass the pieces through Cell. Nothing is cached, so repeated counts read the
 * file again.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Splashfield.Report.Tests;

/// <summary>The test's own reading of a data folder's JSON lines and of the report page, apart from the tool's.</summary>
internal static partial class Lines
{
    public static List<JsonObject> Read(string folder, string stream)
    {
        var result = new List<JsonObject>();
        var path = Path.Combine(folder, stream + ".jsonl");
        // A missing stream counts as no records, since a run may never have written it.
        if (!File.Exists(path)) return result;
        // Empty lines and JSON that is not an object are passed over, but malformed JSON throws
        // and fails the test.
        foreach (var line in File.ReadLines(path))
            if (line.Length > 0 && JsonNode.Parse(line) is JsonObject o) result.Add(o);
        return result;
    }

    public static string Kind(JsonObject o) => (string)o["kind"]!;
    public static string Name(JsonObject o) => (string)o["name"]!;

    public static int Count(string folder, string stream, string kind, string? name = null) =>
        Read(folder, stream).Count(o => Kind(o) == kind && (name is null || Name(o) == name));

    /// <summary>
    /// Fixed at four decimals in the invariant culture, to equal the page's text exactly: 0.5
    /// becomes $0.5000.
    /// </summary>
    public static string Money(double v) => "$" + v.ToString("0.0000", CultureInfo.InvariantCulture);

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();

    /// <summary>
    /// Tags go before entities are decoded, so an escaped &amp;lt;b&amp;gt; survives as text.
    /// </summary>
    private static string Cell(string html) => WebUtility.HtmlDecode(Tag().Replace(html, "")).Trim();

    /// <summary>The text of one summary figure.</summary>
    public static string Figure(string page, string key)
    {
        var m = Regex.Match(page, $"data-figure=\"{key}\"><b>(.*?)</b>");
        Assert.True(m.Success, $"the summary has no figure '{key}'");
        return Cell(m.Groups[1].Value);
    }

    /// <summary>The rows (without the header) of the table with that id, as cell texts.</summary>
    public static List<string[]> Table(string page, string id)
    {
        // The id goes into the pattern unescaped, so it must hold no regex characters.
        var m = Regex.Match(page, $"<table data-table=\"{id}\">(.*?)</table>", RegexOptions.Singleline);
        Assert.True(m.Success, $"the page has no table '{id}'");
        // The header is dropped by position, so the first row must be the header.
        return Regex.Matches(m.Groups[1].Value, "<tr>(.*?)</tr>", RegexOptions.Singleline).Skip(1)
            .Select(r => Regex.Matches(r.Groups[1].Value, "<td[^>]*>(.*?)</td>", RegexOptions.Singleline).Select(c => Cell(c.Groups[1].Value)).ToArray())
            .ToList();
    }

    /// <summary>
    /// Accepts no thousands separators: "1,234" throws.
    /// </summary>
    public static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);
}

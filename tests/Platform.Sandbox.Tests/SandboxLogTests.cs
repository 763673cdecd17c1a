/*
 * Checks the append-only JSON lines log on real files: rotation by size, reading back across the
 * rotated files, and recovery from a line that was cut off while being written.
 */
using System.Text.Json.Nodes;

namespace Splashfield.Platform.Sandbox.Tests;

[Collection("Engine")]
public sealed class SandboxLogTests
{
    [Fact]
    public void A_full_file_is_rotated_keeping_three_older_ones_and_reading_gives_the_newest_records_in_order()
    {
        using var bed = new SandboxTestBed();
        var path = Path.Combine(bed.DataPath, SandboxAnalytics.FileName);
        // The padding alone makes 300 records exceed 12,000 bytes, while four files of at most
        // 2,000 hold 8,000, so the oldest records have to go.
        var log = new SandboxLog(path) { RotateBytes = 2_000 };
        for (var i = 0; i < 300; i++) log.Append("event", "e", new JsonObject { ["n"] = i, ["pad"] = new string('x', 40) });

        foreach (var name in new[] { "analytics.jsonl", "analytics.1.jsonl", "analytics.2.jsonl", "analytics.3.jsonl" })
        {
            var file = new FileInfo(Path.Combine(bed.DataPath, name));
            Assert.True(file.Exists, name);
            Assert.InRange(file.Length, 1, 2_000);
        }
        Assert.False(File.Exists(Path.Combine(bed.DataPath, "analytics.4.jsonl")));
        var numbers = SandboxLog.ReadFile(path).Select(l => (int)l["n"]!).ToList();
        // Oldest first, none twice, nothing missing between the first kept and the last written.
        Assert.Equal(Enumerable.Range(numbers[0], 300 - numbers[0]), numbers);
        Assert.True(numbers[0] > 0, "nothing was dropped");
        // Count covers all appended records, including those that rotation has dropped.
        Assert.Equal(300, log.Count);
    }

    /// <summary>
    /// The last case ends in a newline, so its complete line must survive; the first keeps one line
    /// and loses the fragment.
    /// </summary>
    [Theory]
    [InlineData("{\"kind\":\"event\",\"name\":\"a\"}\n{\"kind\":\"ev", 1)]
    [InlineData("{\"kind\":\"ev", 0)]
    [InlineData("{\"kind\":\"event\",\"name\":\"a\"}\n", 1)]
    public void A_half_line_left_at_the_end_is_dropped_by_the_next_write(string before, int kept)
    {
        using var bed = new SandboxTestBed();
        var path = Path.Combine(bed.DataPath, SandboxAnalytics.FileName);
        File.WriteAllText(path, before);
        new SandboxLog(path).Append("event", "b");
        var lines = File.ReadAllLines(path);
        Assert.Equal(kept + 1, lines.Length);
        // Had the new record been glued to the fragment, that line would not parse.
        Assert.All(lines, l => Assert.IsType<JsonObject>(JsonNode.Parse(l)));
        Assert.Equal("b", (string)SandboxLog.ReadFile(path)[^1]["name"]!);
    }
}

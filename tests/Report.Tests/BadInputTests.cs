using System.Text;

namespace Splashfield.Report.Tests;

/// <summary>Damaged data folders: every problem is counted and named with its file and line, and the report is still written.</summary>
public sealed class BadInputTests(FleetFixture fleet)
{
    private const string Cut = "{\"time\":\"2027-01-01T00:00:00.0000000Z\",\"realtime\":1.5,\"kind\":\"event\",\"na";

    [Fact]
    public void Damaged_cut_unknown_huge_and_foreign_lines_are_named_and_the_rest_is_reported()
    {
        Assert.True(fleet.Result.ExitCode == 0, fleet.Result.StdErr);
        // A quote in the folder name must not end the text it is given to the database in.
        var dir = ReportProcess.NewTempDir("bad-o'quote");
        try
        {
            var source = fleet.Folders[0];
            foreach (var file in Directory.GetFiles(source, "*.jsonl")) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
            var good = File.ReadAllLines(Path.Combine(source, "analytics.jsonl")).ToList();
            var lines = new List<string>(good.Take(3))
            {
                Cut,                                                                                        // line 4
                good[3],
                "{\"time\":\"2027-01-01T00:00:00.0000000Z\",\"realtime\":1.5,\"kind\":\"teleport\",\"name\":\"x\"}", // line 6
                good[4],
                "[1, 2, 3]",                                                                                // line 8
                good[5],
                "{\"kind\":\"event\",\"name\":\"big\",\"realtime\":1,\"params\":{\"a\":\"" + new string('a', 9 << 20) + "\"}}", // line 10
                good[6],
                "{broken",                                                                                  // line 12
            };
            lines.AddRange(good.Skip(7));
            var last = lines[^1];
            lines[^1] = last[..(last.Length / 2)];                                                           // cut off at the end
            File.WriteAllText(Path.Combine(dir, "analytics.jsonl"), string.Join("\n", lines));
            // A rotated copy is read with the live file; the file of another stand-in with a similar name is not.
            File.WriteAllText(Path.Combine(dir, "analytics.1.jsonl"),
                "{\"time\":\"2027-01-01T00:00:00.0000000Z\",\"realtime\":0.5,\"kind\":\"event\",\"name\":\"Rotated\",\"params\":{}}\n");
            // Not JSON lines at all: a pretty-printed JSON array, and bytes that are not text.
            File.WriteAllText(Path.Combine(dir, "attribution.jsonl"), "[\n  {\"kind\": \"event\"},\n  {\"kind\": \"start\"}\n]\n");
            var bytes = new byte[4096];
            new Random(3).NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(dir, "gameanalytics.jsonl"), bytes);

            var output = Path.Combine(dir, "report.html");
            var run = ReportProcess.Run([dir, "--out", output]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            Assert.Contains("reading", run.StdErr);
            var page = File.ReadAllText(output);
            var bad = Lines.Table(page, "bad-input");
            string[] Row(string file, string problem) =>
                bad.SingleOrDefault(r => r[0].EndsWith(Path.DirectorySeparatorChar + file, StringComparison.Ordinal) && r[1] == problem)
                ?? throw new Xunit.Sdk.XunitException($"no row for {file}: {problem}; rows: {string.Join(" | ", bad.Select(r => string.Join(", ", r)))}");
            Assert.Equal(["3", $"4, 12, {lines.Count}"], Row("analytics.jsonl", "not JSON: a damaged or cut line")[2..4]);
            Assert.Equal(["1", "6"], Row("analytics.jsonl", "unknown event: kind \"teleport\"")[2..4]);
            Assert.Equal(["1", "8"], Row("analytics.jsonl", "JSON, but not an object")[2..4]);
            Assert.Equal(["1", "10"], Row("analytics.jsonl", "a line longer than 8 MiB")[2..4]);
            Assert.Contains(bad, r => r[0].EndsWith("attribution.jsonl", StringComparison.Ordinal));
            Assert.Contains(bad, r => r[0].EndsWith("gameanalytics.jsonl", StringComparison.Ordinal));
            Assert.Equal(bad.Sum(r => Lines.Int(r[2])).ToString(System.Globalization.CultureInfo.InvariantCulture), Lines.Figure(page, "bad-lines"));

            // Every other line still counts: the records of the live and the rotated file, no more.
            var query = ReportProcess.Run([dir, "--quiet", "--query", "SELECT count(*), count(*) FILTER (WHERE name = 'Rotated') FROM ev WHERE stream = 'analytics'"]);
            Assert.Equal(0, query.ExitCode);
            Assert.Equal($"{good.Count - 1 + 1}\t1", query.StdOut.Trim());

            // A file that is gone by the time it is read (here a broken link) is named; every other file is still read, lines in place.
            File.CreateSymbolicLink(Path.Combine(dir, "crashes.jsonl"), Path.Combine(dir, "gone", "crashes.jsonl"));
            run = ReportProcess.Run([dir, "--out", output]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            bad = Lines.Table(File.ReadAllText(output), "bad-input");
            var gone = bad.Single(r => r[0].EndsWith("crashes.jsonl", StringComparison.Ordinal));
            Assert.StartsWith("the whole file could not be read", gone[1]);
            Assert.Equal("the whole file", gone[3]);
            Assert.Equal(["3", $"4, 12, {lines.Count}"], Row("analytics.jsonl", "not JSON: a damaged or cut line")[2..4]);
            Assert.Equal(["1", "10"], Row("analytics.jsonl", "a line longer than 8 MiB")[2..4]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

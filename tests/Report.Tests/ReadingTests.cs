using System.Globalization;

namespace Splashfield.Report.Tests;

/// <summary>
/// Files read whole as records and files read again line by line (because not every line is a record) give
/// the same lines their own numbers and keep the order in which they were written.
/// </summary>
public sealed class ReadingTests
{
    private static string Event(double clock, string name = "SDK_LevelStart") =>
        $"{{\"time\":\"2027-01-01T12:00:{clock:00}.0000000Z\",\"realtime\":{clock.ToString(CultureInfo.InvariantCulture)},\"kind\":\"event\",\"name\":\"{name}\",\"params\":{{\"LevelIndex\":\"1\",\"session_num\":\"0\"}}}}";

    private const string Stall = "{\"time\":\"2027-01-01T12:00:03.0000000Z\",\"realtime\":3,\"kind\":\"stall\",\"name\":\"Character.Update\",\"seconds\":6,\"stage\":\"Update\",\"running\":\"Character.Update\"}";

    // Each file as "name|line|line…" ("{huge}": a whole record of 9 MiB); each expected finding as
    // "file|problem|first lines"; places as "file:line" of a stall or a broken rule, or "funnel:" and level 1's
    // starts, completions, retries and sessions left during it.
    public static TheoryData<string, string[], string[], string> Cases => new()
    {
        {
            "a blank line is still a line: the lines after it keep their numbers",
            [$"analytics.jsonl|{Event(1)}||{Event(2, "Bad name")}|{Event(4)}", $"anr.jsonl||{Stall}"],
            [], "anr.jsonl:2 analytics.jsonl:3"
        },
        {
            "a record of a kind the stand-in does not write, among good lines",
            [$"analytics.jsonl|{Event(1)}|{{\"time\":\"2027-01-01T12:00:02.0000000Z\",\"realtime\":2,\"kind\":\"teleport\",\"name\":\"x\"}}|{Event(3)}"],
            ["analytics.jsonl|unknown event: kind \"teleport\"|2"], ""
        },
        {
            "a field that is not of its type",
            [$"analytics.jsonl|{Event(1)}|{{\"time\":\"2027-01-01T12:00:02.0000000Z\",\"realtime\":\"soon\",\"kind\":\"event\",\"name\":\"x\"}}|{Event(3)}"],
            ["analytics.jsonl|a record without kind, name or clock time|2"], ""
        },
        {
            "a record longer than 8 MiB among good lines",
            [$"analytics.jsonl|{Event(1)}|{{huge}}|{Event(3)}"],
            ["analytics.jsonl|a line longer than 8 MiB|2"], ""
        },
        {
            "a rotated file read line by line stays before the live file read whole",
            [$"analytics.1.jsonl|{Event(1)}|{{broken|{Event(2, "SDK_LevelComplete")}", $"analytics.jsonl|{Event(3)}|{Event(4, "Bad name")}"],
            ["analytics.1.jsonl|not JSON: a damaged or cut line|2"], "analytics.jsonl:2 funnel:2,1,0,1"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_line_keeps_its_number_and_place_however_its_file_was_read(string what, string[] files, string[] findings, string places)
    {
        var dir = ReportProcess.NewTempDir("reading");
        try
        {
            foreach (var file in files)
            {
                var parts = file.Split('|');
                var huge = "{\"time\":\"2027-01-01T12:00:02.0000000Z\",\"realtime\":2,\"kind\":\"event\",\"name\":\"Big\",\"params\":{\"a\":\"" + new string('a', 9 << 20) + "\"}}";
                File.WriteAllText(Path.Combine(dir, parts[0]), string.Join("\n", parts[1..]).Replace("{huge}", huge, StringComparison.Ordinal) + "\n");
            }
            var output = Path.Combine(dir, "report.html");
            var run = ReportProcess.Run([dir, "--out", output]);
            Assert.True(run.ExitCode == 0, $"{what}: {run.StdErr}");
            var page = File.ReadAllText(output);

            var bad = (findings.Length == 0 ? [] : Lines.Table(page, "bad-input")).Select(r => $"{Path.GetFileName(r[0])}|{r[1]}|{r[3]}").Order(StringComparer.Ordinal);
            if (findings.Length == 0) Assert.Equal("0", Lines.Figure(page, "bad-lines"));
            Assert.Equal(findings.Order(StringComparer.Ordinal), bad);
            // One start of the game: the lines of its files, in the order they were written, are one session.
            Assert.Equal("1", Lines.Figure(page, "sessions"));
            foreach (var place in places.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (place.StartsWith("funnel:", StringComparison.Ordinal))
                {
                    Assert.Equal(place["funnel:".Length..].Split(','), Lines.Table(page, "funnel-normal").Single(r => r[0] == "1")[1..5]);
                    continue;
                }
                var named = place.StartsWith("anr", StringComparison.Ordinal)
                    ? Lines.Table(page, "stalls").Select(r => r[6])
                    : Lines.Table(page, "rules").Select(r => Path.GetFileName(r[4]));
                Assert.Contains(place, named);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Parameters_that_break_a_rule_are_found_however_plain_they_look()
    {
        var dir = ReportProcess.NewTempDir("params");
        try
        {
            string[] parameters =
            [
                "{\"ok_name\":\"x\",\"n\":12,\"b\":true,\"z\":null}",                        // 1: within the rules
                "{\"bad name\":\"x\"}",                                                           // 2: a name with a space
                "{\"t\":\"" + new string('a', 101) + "\"}",                                       // 3: a text of 101
                "{\"t\":\"" + new string('a', 99) + "\\\"\"}",                                   // 4: 100 once the escape is read
                "{\"t\":\"" + new string('a', 100) + "\\n\"}",                                   // 5: 101 once the escape is read
                "{" + string.Join(",", Enumerable.Range(0, 26).Select(i => $"\"p{i}\":\"v\"")) + "}", // 6: 26 parameters
                "{\"" + new string('k', 41) + "\":\"x\"}",                                        // 7: a name of 41
                "{\"" + new string('k', 40) + "\":\"" + new string('a', 100) + "\"}",             // 8: a name of 40, a text of 100
                "{\"t\":{\"a\":\"" + new string('a', 120) + "\"}}",                               // 9: an object, measured as its text
            ];
            File.WriteAllLines(Path.Combine(dir, "analytics.jsonl"), parameters.Select((p, i) =>
                $"{{\"time\":\"2027-01-01T12:00:0{i}.0000000Z\",\"realtime\":{i},\"kind\":\"event\",\"name\":\"Check\",\"params\":{p}}}"));
            var output = Path.Combine(dir, "report.html");
            var run = ReportProcess.Run([dir, "--out", output]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            var rules = Lines.Table(File.ReadAllText(output), "rules").ToDictionary(r => r[1], r => (r[2], Path.GetFileName(r[4])));
            Assert.Equal(("2", "analytics.jsonl:2"), rules["parameter name: longer than 40 or not letters, digits and underscores"]);
            Assert.Equal(("3", "analytics.jsonl:3"), rules["text parameter longer than 100 characters"]);
            Assert.Equal(("1", "analytics.jsonl:6"), rules["more than 25 parameters"]);
            Assert.Equal(3, rules.Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Checks how the report splits one data folder into sessions. The test merges the record streams
 * of two fleet runs, moving the second a day later, adds a stall just after the second start, runs
 * the report tool on the folder and reads figures and tables back from the HTML page. The expected
 * counts come from the fleet's own folders, so the fleet run must have succeeded first.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Splashfield.Report.Tests;

/// <summary>Two starts of the game in one data folder are two sessions, and a stall goes to the one it happened in.</summary>
public sealed class SessionTests(FleetFixture fleet)
{
    [Fact]
    public void Two_runs_in_one_folder_are_two_sessions_and_a_stall_is_placed_in_its_own()
    {
        Assert.True(fleet.Result.ExitCode == 0, fleet.Result.StdErr);
        var dir = ReportProcess.NewTempDir("two-runs");
        try
        {
            // The second run's lines as if the game had been started again a day later in the same folder.
            var later = TimeSpan.FromDays(1);
            foreach (var stream in new[] { "analytics", "mediation", "attribution", "gameanalytics" })
            {
                var first = Lines.Read(fleet.Folders[0], stream);
                var second = Lines.Read(fleet.Folders[1], stream).Select(o =>
                {
                    // RoundtripKind keeps the kind of the parsed time, so a UTC stamp stays UTC
                    // through the addition and the "O" format writes it back in the same form.
                    o["time"] = DateTime.Parse((string)o["time"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).Add(later).ToString("O", CultureInfo.InvariantCulture);
                    return o;
                });
                File.WriteAllLines(Path.Combine(dir, stream + ".jsonl"), first.Concat(second).Select(o => o.ToJsonString()));
            }
            // The start has to be moved by the same day as the lines above; the stall is then set
            // 5 s after it, just inside the moved run.
            var secondStart = DateTime.Parse((string)Lines.Read(fleet.Folders[1], "analytics")[0]["time"]!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind).Add(later);
            var stall = new JsonObject
            {
                ["time"] = secondStart.AddSeconds(5).ToString("O", CultureInfo.InvariantCulture), ["realtime"] = 20.5, ["kind"] = "stall", ["name"] = "Character.Update",
                ["seconds"] = 6.2, ["stage"] = "Update", ["running"] = "Character.Update", ["thresholdSeconds"] = 5,
            };
            File.WriteAllText(Path.Combine(dir, "anr.jsonl"), stall.ToJsonString() + "\n");
            Directory.CreateDirectory(Path.Combine(dir, "recordings"));
            // An empty recording will do, as the test only looks for its path in the replay
            // command of the stall row.
            File.WriteAllText(Path.Combine(dir, "recordings", "run.sfrec"), "");

            var output = Path.Combine(dir, "report.html");
            var run = ReportProcess.Run([dir, "--out", output]);
            Assert.True(run.ExitCode == 0, run.StdErr);
            var page = File.ReadAllText(output);
            var name = Path.GetFileName(dir);
            Assert.Equal("2", Lines.Figure(page, "sessions"));
            var sessions = Lines.Table(page, "sessions");
            Assert.Equal([name + " · run 1", name + " · run 2"], sessions.Select(r => r[0]));
            for (var i = 0; i < 2; i++)
            {
                Assert.Equal(Lines.Count(fleet.Folders[i], "analytics", "event", "SDK_LevelComplete").ToString(CultureInfo.InvariantCulture), sessions[i][2]);
                Assert.Equal(Lines.Count(fleet.Folders[i], "mediation", "impression", "Interstitial").ToString(CultureInfo.InvariantCulture), sessions[i][4]);
            }
            // Column 8 counts stalls: the folder holds one, in the second session, so run 1 has 0
            // and run 2 has 1.
            Assert.Equal(["0", "1"], sessions.Select(r => r[8]));
            var stalls = Lines.Table(page, "stalls");
            var row = Assert.Single(stalls);
            // The range stops before cell 7, which holds the replay command with a path that
            // differs on each run and is checked by itself.
            Assert.Equal([name + " · run 2", "stall", "20.5", "6.2", "Update", "Character.Update", "anr.jsonl:1"], row[..7]);
            Assert.Contains("--headless --replay '" + Path.Combine(dir, "recordings", "run.sfrec") + "'", row[7]);
            Assert.Contains("data-chart=\"stalls\"", page);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

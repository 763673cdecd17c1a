/*
 * Recounts the fleet's JSON lines with the Lines helpers and compares the totals with the cells of
 * the report page. The tests only read what the fixture produced, so they do not depend on one
 * another's order. Table cells are addressed by position, so a moved column in the report has to
 * be followed here. Folder order matters too: row i of the per-run tables is compared with folder
 * i.
 */
using System.Globalization;

namespace Splashfield.Report.Tests;

/// <summary>A fleet of autoplay runs through the real tool, and the report's figures against the test's own count of the lines.</summary>
public sealed class FleetReportTests(FleetFixture fleet)
{
    [Fact]
    public void The_fleet_runs_each_game_in_its_own_folder_with_its_own_seed_and_recording()
    {
        Assert.True(fleet.Result.ExitCode == 0, $"exit {fleet.Result.ExitCode}: {fleet.Result.StdErr}");
        Assert.Equal(FleetFixture.Runs, fleet.Folders.Length);
        Assert.Contains($"{FleetFixture.Runs}/{FleetFixture.Runs} done", fleet.Result.StdErr);
        var runs = Lines.Table(fleet.Page, "fleet");
        Assert.Equal(FleetFixture.Runs, runs.Count);
        // The fixture sorts the folders ordinally and passes --seed 7, so folder i must carry seed
        // 7 + i: 7, 8 and 9 for three runs.
        for (var i = 0; i < fleet.Folders.Length; i++)
        {
            var folder = fleet.Folders[i];
            Assert.True(File.Exists(Path.Combine(folder, "recordings", "run.sfrec")), $"{folder} has no recording");
            Assert.Contains($"\"seed\":{7 + i}", File.ReadAllText(Path.Combine(folder, "sandbox.json")));
            Assert.Equal(["0", (7 + i).ToString(CultureInfo.InvariantCulture)], [runs[i][2], runs[i][1]]);
        }
        var recordings = Lines.Table(fleet.Page, "recordings");
        // Comparing whole sequences checks the order of the rows as well as their paths.
        Assert.Equal(fleet.Folders.Select(f => Path.Combine(f, "recordings", "run.sfrec")), recordings.Select(r => r[1]));
        Assert.All(recordings, r => Assert.Contains("--headless --replay '" + r[1] + "'", r[2]));
    }

    [Fact]
    public void Every_section_is_there_and_the_summary_matches_the_lines()
    {
        // The section list comes from the tool's own ReportPage, so a section added there is
        // required here without a change to this test.
        foreach (var section in ReportPage.Sections) Assert.Contains($"data-section=\"{section}\"", fleet.Page);
        var f = fleet.Folders;
        // Adds one count over the run folders; without a name, records of that kind count whatever
        // they are called.
        int Sum(string stream, string kind, string? name = null) => f.Sum(d => Lines.Count(d, stream, kind, name));
        Assert.Equal(FleetFixture.Runs.ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "sessions"));
        Assert.Equal(Sum("analytics", "event", "SDK_LevelComplete").ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "levels"));
        Assert.Equal(Sum("mediation", "impression", "Interstitial").ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "interstitials"));
        Assert.Equal(Sum("mediation", "impression", "Rewarded").ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "rewarded"));
        Assert.Equal(Sum("mediation", "impression", "Banner").ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "banners"));
        // Revenue is summed unrounded and formatted once at the end. Rounding per run could
        // differ: three runs of 0.00004 make $0.0001, but rounded singly they make $0.0000.
        var revenue = f.Sum(d => Lines.Read(d, "mediation").Where(o => Lines.Kind(o) == "impression").Sum(o => (double)o["revenue"]!));
        Assert.Equal(Lines.Money(revenue), Lines.Figure(fleet.Page, "revenue"));
        Assert.Equal(Sum("anr", "stall").ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "stalls"));
        // Exceptions whose name ends in ApplicationNotRespondingException are left out of the
        // expected crash figure, so a file with two ordinary exceptions and one of those counts as
        // 2.
        var crashes = f.Sum(d => Lines.Read(d, "crashes").Count(o => Lines.Kind(o) == "exception" && !Lines.Name(o).EndsWith("ApplicationNotRespondingException", StringComparison.Ordinal)));
        Assert.Equal(crashes.ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "crashes"));
        Assert.Equal("0", Lines.Figure(fleet.Page, "bad-lines"));
        // The stand-ins log one error line for each record a real service would refuse; the report finds them in the files alone.
        var refused = f.Sum(d => File.ReadLines(Path.Combine(d, "run.log")).Count(l => l.Contains("The real service would refuse", StringComparison.Ordinal)));
        Assert.Equal(refused.ToString(CultureInfo.InvariantCulture), Lines.Figure(fleet.Page, "violations"));
        // The runs play for real: levels, ads and their revenue are there to be counted.
        Assert.True(Sum("analytics", "event", "SDK_LevelComplete") >= FleetFixture.Runs * 2);
        Assert.True(revenue > 0);
    }

    [Fact]
    public void Funnel_formats_pacing_lifetime_value_and_frame_rate_match_the_lines()
    {
        var f = fleet.Folders;
        int Sum(string stream, string kind, string? name = null) => f.Sum(d => Lines.Count(d, stream, kind, name));

        // Every start is one attempt of a normal or a bonus level; every completion is counted once.
        var normal = Lines.Table(fleet.Page, "funnel-normal");
        // Lines.Table fails the test when a table is absent, so its presence is checked first; a
        // fleet that reached no bonus level then adds nothing to the sums.
        var bonus = fleet.Page.Contains("data-table=\"funnel-bonus\"", StringComparison.Ordinal) ? Lines.Table(fleet.Page, "funnel-bonus") : [];
        // Column 1 holds starts and column 2 completions. With 5 normal and 2 bonus starts in the
        // tables, the lines must hold 7 SDK_LevelStart events.
        Assert.Equal(Sum("analytics", "event", "SDK_LevelStart"), normal.Sum(r => Lines.Int(r[1])) + bonus.Sum(r => Lines.Int(r[1])));
        Assert.Equal(Sum("analytics", "event", "SDK_LevelComplete"), normal.Sum(r => Lines.Int(r[2])) + bonus.Sum(r => Lines.Int(r[2])));
        // LevelIndex is written as text, hence the comparison with "1" and not with a number.
        var firstLevel = f.Sum(d => Lines.Read(d, "analytics").Count(o => Lines.Kind(o) == "event" && Lines.Name(o) == "SDK_LevelStart" && (string?)o["params"]!["LevelIndex"] == "1"));
        Assert.Equal(firstLevel.ToString(CultureInfo.InvariantCulture), normal.Single(r => r[0] == "1")[1]);

        // Keyed by the first cell, so a format listed twice throws here.
        var formats = Lines.Table(fleet.Page, "formats").ToDictionary(r => r[0]);
        // The stand-in names the rewarded unit "Rewarded" (older data folders say "RewardedVideo").
        int Unit(string kind, string format) => format == "Rewarded" ? Sum("mediation", kind, "Rewarded") + Sum("mediation", kind, "RewardedVideo") : Sum("mediation", kind, format);
        foreach (var format in new[] { "Interstitial", "Rewarded", "Banner" })
        {
            // Requests and fills go through Unit, which adds both names of the rewarded format;
            // impressions and clicks below are counted under the format's own name.
            Assert.Equal(Unit("load", format).ToString(CultureInfo.InvariantCulture), formats[format][1]);
            Assert.Equal(Unit("loaded", format).ToString(CultureInfo.InvariantCulture), formats[format][2]);
            Assert.Equal(Sum("mediation", "impression", format).ToString(CultureInfo.InvariantCulture), formats[format][5]);
            Assert.Equal(Sum("mediation", "clicked", format).ToString(CultureInfo.InvariantCulture), formats[format][6]);
        }

        var pacing = Lines.Table(fleet.Page, "pacing");
        var ltv = Lines.Table(fleet.Page, "ltv");
        // A run has its row even when it showed no ads, which is what lets the loop pair rows with
        // folders by index.
        Assert.Equal(f.Length, pacing.Count);
        for (var i = 0; i < f.Length; i++)
        {
            var analytics = Lines.Read(f[i], "analytics");
            int Events(string name) => analytics.Count(o => Lines.Kind(o) == "event" && Lines.Name(o) == name);
            Assert.Equal(Path.GetFileName(f[i]), pacing[i][0]);
            Assert.Equal(Events("AD_INT_OPP").ToString(CultureInfo.InvariantCulture), pacing[i][1]);
            Assert.Equal(Events("AD_INT_DISPLAYED").ToString(CultureInfo.InvariantCulture), pacing[i][2]);
            // These are a subset of the opportunities in column 1: the ones whose status says the
            // gap had not yet passed.
            var inGap = analytics.Count(o => Lines.Kind(o) == "event" && Lines.Name(o) == "AD_INT_OPP" && (string?)o["params"]!["status"] == "gapNotReached");
            Assert.Equal(inGap.ToString(CultureInfo.InvariantCulture), pacing[i][3]);
            Assert.Equal(Events("AD_REW_OPP").ToString(CultureInfo.InvariantCulture), pacing[i][7]);
            // Closed rewarded ads are split by their rewarded flag into columns 8 and 9. Five
            // closed, four of them with the flag true, give 4 and 1.
            var rewardedClosed = Lines.Read(f[i], "mediation").Where(o => Lines.Kind(o) == "closed" && Lines.Name(o) == "Rewarded").ToList();
            Assert.Equal(rewardedClosed.Count(o => (bool)o["rewarded"]!).ToString(CultureInfo.InvariantCulture), pacing[i][8]);
            Assert.Equal(rewardedClosed.Count(o => !(bool)o["rewarded"]!).ToString(CultureInfo.InvariantCulture), pacing[i][9]);

            // A user property replaces its earlier value, so only the last one written counts:
            // 0.01 followed by 0.03 gives $0.0300. A run that never set it shows a dash.
            var lastLtv = analytics.LastOrDefault(o => Lines.Kind(o) == "user_property" && Lines.Name(o) == "TL_estLTV_ALL");
            Assert.Equal(lastLtv is null ? "—" : Lines.Money(double.Parse((string)lastLtv["value"]!, CultureInfo.InvariantCulture)), ltv[i][1]);
            // Matched by prefix, so conversion events with different endings add up in one cell.
            Assert.Equal(analytics.Count(o => Lines.Kind(o) == "event" && Lines.Name(o).StartsWith("TL_conv_est_", StringComparison.Ordinal)).ToString(CultureInfo.InvariantCulture), ltv[i][2]);
        }

        var fps = Lines.Table(fleet.Page, "fps");
        var reports = f.SelectMany(d => Lines.Read(d, "analytics")).Where(o => Lines.Kind(o) == "event" && Lines.Name(o) == "SDK_Health_FPS").ToList();
        // A negative median marks a report that is not counted, so medians of 60, -1 and 58 count
        // as 2.
        Assert.Equal(reports.Count(o => int.Parse((string)o["params"]!["median_fps"]!, CultureInfo.InvariantCulture) >= 0), fps.Sum(r => Lines.Int(r[1])));
        // The lowest min_fps of level 1 over the runs together, not per run: 41, 38 and 52 give
        // 38. Reports with a median of -1 are skipped first, so their minimum cannot win. Min
        // throws on an empty sequence, so the fleet must have at least one usable report for level
        // 1.
        var lowest = reports.Where(o => (string?)o["params"]!["LevelIndex"] == "1" && (string?)o["params"]!["median_fps"] != "-1").Min(o => int.Parse((string)o["params"]!["min_fps"]!, CultureInfo.InvariantCulture));
        Assert.Equal(lowest.ToString(CultureInfo.InvariantCulture), fps.Single(r => r[0] == "1")[3]);
    }
}

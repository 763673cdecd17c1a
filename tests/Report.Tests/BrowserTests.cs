/*
 * Opens the fixture's report in Chromium twice: once to read the DOM after its scripts ran, once
 * for a screenshot. The chart names in the page as written are the yardstick for the charts found
 * in that DOM. The fixture's run must have succeeded before the page is worth reading.
 */
using System.Text.RegularExpressions;

namespace Splashfield.Report.Tests;

/// <summary>The fleet's report in a real browser: the page loads from the file alone and every chart is drawn.</summary>
public sealed class BrowserTests(FleetFixture fleet)
{
    [Fact]
    public void Every_chart_renders_in_headless_chromium_and_a_screenshot_is_saved()
    {
        var chromium = Browser.Require();
        Assert.True(fleet.Result.ExitCode == 0, fleet.Result.StdErr);
        // Self-contained: nothing is fetched from anywhere.
        Assert.DoesNotMatch("(src|href)=\"(https?:)?//", fleet.Page);

        var dom = Browser.Run(chromium, fleet.ReportPath, "--virtual-time-budget=5000", "--dump-dom");
        Assert.Contains("data-checked=\"yes\"", dom);
        // The rendered mark is optional in the pattern, so an undrawn chart still matches, with an
        // empty third group, and is later reported by name.
        var charts = Regex.Matches(dom, "<figure class=\"chart\" data-chart=\"([^\"]+)\"( data-rendered=\"([a-z]+)\")?").ToList();
        var expected = Regex.Matches(fleet.Page, "<figure class=\"chart\" data-chart=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(expected, charts.Select(m => m.Groups[1].Value));
        // Without these names, a page with no charts would pass by comparing two empty lists.
        foreach (var name in new[] { "funnel-normal", "formats", "formats-revenue", "ltv", "fps" }) Assert.Contains(name, expected);
        Assert.Contains(expected, c => c.StartsWith("pacing-", StringComparison.Ordinal));
        Assert.All(charts, m => Assert.True(m.Groups[3].Value == "yes", $"chart {m.Groups[1].Value} did not render"));

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        var shot = Path.Combine(shots, "report.png");
        // An image left by an earlier run would otherwise satisfy the size check below.
        File.Delete(shot);
        Browser.Run(chromium, fleet.ReportPath, "--window-size=1280,4200", "--screenshot=" + shot);
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or blank");
        TestContext.Current.SendDiagnosticMessage($"Screenshot of the report: {shot}");
    }
}

using System.Text.Json.Nodes;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Desktop.Tests;

/// <summary>What a publisher reads after two plays of the shipped game in one data folder.</summary>
public sealed class TrackingRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "splashfield-tracking-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static long SessionOf(JsonObject line) => long.Parse(line["params"]!["session_num"]!.ToString(), System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Two_autoplay_runs_report_their_levels_and_frame_rate_in_consecutive_sessions()
    {
        var counts = new List<int>();
        for (var run = 0; run < 2; run++)
        {
            var result = HostProcess.Run(["--headless", "--autoplay", "--levels", "1", "--frames", "6000", "--data-dir", _data]);
            Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
            counts.Add(SandboxLog.ReadFile(Path.Combine(_data, SandboxAnalytics.FileName)).Count(l => l["kind"]?.ToString() == "event"));
        }
        var lines = SandboxLog.ReadFile(Path.Combine(_data, SandboxAnalytics.FileName)).Where(l => l["kind"]?.ToString() == "event").ToList();
        var first = lines.Take(counts[0]).ToList();
        var second = lines.Skip(counts[0]).ToList();
        foreach (var (runLines, session) in new[] { (first, 0L), (second, 1L) })
        {
            var names = runLines.Select(l => l["name"]!.ToString()).ToList();
            Assert.Contains("SDK_LevelStart", names);
            Assert.Contains("SDK_LevelComplete", names);
            Assert.Contains("SDK_Health_FPS", names);
            // The loading screen's end is the moment the app takes touches; the bot's first drag is the first touch.
            Assert.Contains("AppIsReadyToInteract", names);
            Assert.Contains("FirstUserInteraction", names);
            // Impression revenue goes to the back end directly, without the router's session number.
            Assert.All(runLines.Where(l => l["params"]?["session_num"] is not null), l => Assert.Equal(session, SessionOf(l)));
            Assert.Contains(runLines, l => l["params"]?["session_num"] is not null);
        }
        // The shipped game's provider reports the level the player sees.
        var start = second.First(l => l["name"]!.ToString() == "SDK_LevelStart");
        Assert.Equal("2", start["params"]!["LevelIndex"]!.ToString());
        var complete = first.First(l => l["name"]!.ToString() == "SDK_LevelComplete");
        Assert.True(double.Parse(complete["params"]!["m_LevelDurationInSeconds"]!.ToString(), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.False(File.Exists(Path.Combine(_data, SandboxAnrDetector.FileName)), "a run that never stalled reported a stall");
    }
}

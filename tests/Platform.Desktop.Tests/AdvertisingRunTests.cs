using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Splashfield.Desktop.Tests;

/// <summary>The game with the sandbox ad network, played by the auto-player: headless, and in the real window.</summary>
public sealed class AdvertisingRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "splashfield-desktop-tests", Guid.NewGuid().ToString("N"));

    public AdvertisingRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    // A log with its rotated files, oldest first.
    private static List<JsonObject> Lines(string path) =>
        Splashfield.Platform.Sandbox.SandboxLog.SeriesFiles(path).SelectMany(File.ReadLines).Where(l => l.Length > 0).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();

    private static IEnumerable<string> EventNames(string data) =>
        Lines(Path.Combine(data, "analytics.jsonl")).Where(l => (string?)l["kind"] == "event").Select(l => (string)l["name"]!);

    [Fact]
    public void A_headless_autoplay_run_shows_interstitials_rewarded_videos_and_the_banner()
    {
        var data = Path.Combine(_dir, "data");
        var result = HostProcess.Run(["--headless", "--autoplay", "--frames", "30000", "--data-dir", data], timeoutSeconds: 300);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.DoesNotContain(result.ErrLines, l => l.StartsWith("exception:", StringComparison.Ordinal));

        var names = EventNames(data).ToList();
        foreach (var expected in new[] { "AD_MED_SDK_INITIALIZED", "AD_INT_DISPLAYED", "AD_INT_HIDDEN", "AD_INT_REVENUE_PAID", "AD_REW_DISPLAYED", "AD_REW_HIDDEN", "AD_BANNER_LOADED" })
            Assert.Contains(expected, names);
        // Every interstitial was closed again, but perhaps the one on screen when the run ended.
        Assert.InRange(names.Count(n => n == "AD_INT_DISPLAYED") - names.Count(n => n == "AD_INT_HIDDEN"), 0, 1);

        // Never more often than the gap: 30 seconds from one close to the next display.
        var lines = Lines(Path.Combine(data, "mediation.jsonl"));
        // Every full-screen ad was answered: none stayed up longer than its video and a moment more.
        double? openedAt = null;
        foreach (var line in lines.Where(l => (string?)l["kind"] is "opened" or "closed"))
        {
            var at = (double)line["realtime"]!;
            if ((string?)line["kind"] == "opened") openedAt = at;
            else if (openedAt is { } opened)
            {
                Assert.True(at - opened < 15, $"an ad stayed on screen for {at - opened:0.0} s");
                openedAt = null;
            }
        }
        // One may still be up when the run ends (30,000 frames of 1/60 s), but only just.
        if (openedAt is { } last) Assert.True(500 - last < 15, $"the ad opened at {last:0.0} s was never closed");
        var closes = new List<double>();
        foreach (var line in lines.Where(l => (string?)l["name"] == "Interstitial"))
        {
            var kind = (string?)line["kind"];
            var at = (double)line["realtime"]!;
            if (kind == "closed") closes.Add(at);
            else if (kind == "opened" && closes.Count > 0) Assert.True(at - closes[^1] >= 29.9, $"an interstitial came {at - closes[^1]:0.0} s after the last one closed");
        }
        // The impressions' revenue reached the attribution service.
        Assert.Contains(Lines(Path.Combine(data, "attribution.jsonl")), l => (string?)l["kind"] == "ad_revenue");
    }

    [Fact]
    public void The_rating_question_over_an_interstitial_is_answered_first_and_play_goes_on()
    {
        // The tenth level starts with the rating question in the frame the interstitial after the ninth
        // opens: the question is drawn over the ad and takes every touch, so the ad can only close after it.
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{ "int": { "GameLevel": 8, "CurrentLevelIndex": 8, "EventLevelValue": 8 } }""");
        File.WriteAllText(Path.Combine(data, "remote_config.json"), """{ "InterstitialShowGap": 3, "AftRewIntShowGap": 3 }""");
        File.WriteAllText(Path.Combine(data, "sandbox.json"), """{ "remoteConfig": { "source": "remote_config.json", "delaySeconds": 0.2 }, "mediation": { "interstitial": { "fillRate": 1 } } }""");
        var result = HostProcess.Run(["--headless", "--autoplay", "--frames", "6000", "--data-dir", data], timeoutSeconds: 300);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");
        Assert.Contains("Enjoying the game?", result.StdOut + result.StdErr, StringComparison.Ordinal);

        var mediation = Lines(Path.Combine(data, "mediation.jsonl")).Where(l => (string?)l["name"] == "Interstitial").ToList();
        Assert.Contains(mediation, l => (string?)l["kind"] == "closed");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.True(prefs.RootElement.GetProperty("int").GetProperty("GameLevel").GetInt32() >= 10, "play stopped at the rating question");
    }

    [Fact]
    public void In_the_window_a_level_ends_on_an_interstitial_that_closes_into_the_next_level_and_a_video_wins_a_skin()
    {
        var xvfb = HostProcess.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        var shots = Path.Combine(_dir, "shots");
        Directory.CreateDirectory(data);
        // A short gap, so the first completed level already meets an interstitial.
        File.WriteAllText(Path.Combine(data, "remote_config.json"), """{ "InterstitialShowGap": 3, "AftRewIntShowGap": 3 }""");
        File.WriteAllText(Path.Combine(data, "sandbox.json"), """{ "remoteConfig": { "source": "remote_config.json", "delaySeconds": 0.2 }, "mediation": { "rewarded": { "videoSeconds": 3 } } }""");
        var result = HostProcess.Run(["--autoplay", "--levels", "5", "--screenshots", shots, "--data-dir", data], xvfb, timeoutSeconds: 600);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");

        using (var stream = File.OpenRead(Path.Combine(shots, "interstitial.png")))
        {
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            // The ad covers the game: one colour fills most of the picture.
            var counts = new Dictionary<int, int>();
            for (var i = 0; i < image.Data.Length; i += 4 * 7)
            {
                var key = image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2];
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            Assert.True(counts.Values.Max() > image.Data.Length / 4 / 7 * 0.6, "the interstitial does not cover the screen");
        }

        var mediation = Lines(Path.Combine(data, "mediation.jsonl"));
        Assert.Contains(mediation, l => (string?)l["kind"] == "closed" && (string?)l["name"] == "Interstitial");
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
        var ints = prefs.RootElement.GetProperty("int");
        // Play went on after the ads: all five levels were completed.
        Assert.True(ints.GetProperty("GameLevel").GetInt32() >= 5);
        // A rewarded video watched to its end for the skin offer left that skin open.
        var watched = mediation.Any(l => (string?)l["kind"] == "rewarded" && (string?)l["placement"] == "SkinOffer");
        Assert.True(watched, "no rewarded video was watched for the skin offer");
        var names = EventNames(data).ToList();
        Assert.Contains("UI_Button_Rewarded_UnlockSkin", names);
    }

    [Fact]
    public void With_the_test_suite_flag_stored_the_test_suite_window_opens_with_the_masked_key_and_the_ad_units()
    {
        var xvfb = HostProcess.RequireDisplay();
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var json = "{\"" + com.brenlo.sdk.BrenloConsent.USER_CONSENT_KEY + "\":true,\"" + com.brenlo.sdk.BrenloIronSource.USER_MED_TEST_SUITE_STATUS + "\":true}";
        File.WriteAllBytes(Path.Combine(data, com.brenlo.sdk.UserData.FileName), new System.Text.UnicodeEncoding(false, false).GetBytes(json));
        var shot = Path.Combine(_dir, "suite.png");
        var result = HostProcess.Run(["--frames", "240", "--screenshot", shot, "--data-dir", data], xvfb);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.StdErr}");

        var mediation = Lines(Path.Combine(data, "mediation.jsonl"));
        Assert.Contains(mediation, l => (string?)l["kind"] == "metadata" && (string?)l["name"] == "is_test_suite");
        Assert.Contains(mediation, l => (string?)l["kind"] == "test_suite");
        // The panel covers the screen in its dark colour, the key only masked in what was written.
        var image = Screenshot.Load(shot);
        var dark = image.Count(8, 120, 532, 900, p => p.R < 40 && p.G < 40 && p.B < 45);
        Assert.True(dark > 200_000, $"only {dark} dark pixels: the test suite is not on screen");
        Assert.All(mediation.Where(l => l["appKey"] is not null), l => Assert.StartsWith("*", (string)l["appKey"]!));
    }
}

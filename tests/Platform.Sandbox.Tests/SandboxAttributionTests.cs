/*
 * Checks the sandbox attribution service: install ids kept in the data folder, the delayed
 * authorisation status and attribution, and the recording or failing of events. A test makes a
 * bed, builds the service on its data path, and moves time by stepping the bed's host, so a delay
 * is crossed in stepped frames or seconds. Start has to come before TrackEvent, or the event is
 * dropped with an error. Building a second service on the same folder plays the part of a later
 * run.
 */
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox.Tests;

[Collection("Engine")]
public sealed class SandboxAttributionTests
{
    /// <summary>
    /// A fresh object per call, so a test may change its copy, as the one adding to FailEventTokens
    /// does.
    /// </summary>
    private static SandboxSettings.AttributionSettings Settings() => new() { AuthorizationDelayFrames = 3, AttributionDelaySeconds = 2, Campaign = null };

    [Fact]
    public void The_install_ids_are_written_again_when_the_data_folder_went_away_during_the_run()
    {
        using var bed = new SandboxTestBed();
        var attribution = new SandboxAttribution(Settings(), bed.DataPath);
        var installPath = Path.Combine(bed.DataPath, SandboxAttribution.InstallFileName);
        // Building the service is enough to write the file; Start has not been called yet.
        Assert.True(File.Exists(installPath));
        Directory.Delete(bed.DataPath, recursive: true);
        // The whole folder is gone here, so Start has to create the folder as well as the file.
        attribution.Start(new AttributionConfig("abcdefabcdef", AttributionEnvironment.Production));
        Assert.True(File.Exists(installPath));
        File.Delete(installPath);
        // This time the folder remains and just the file is missing, which covers the write made
        // from TrackEvent.
        attribution.TrackEvent(new AttributionEvent("abc123"));
        Assert.True(File.Exists(installPath));
        var nextRun = new SandboxAttribution(Settings(), bed.DataPath);
        // Equal ids show that the rewritten file holds the ids already in memory and not newly
        // made ones.
        Assert.Equal(attribution.Adid, nextRun.Adid);
        Assert.Equal(attribution.GoogleAdId, nextRun.GoogleAdId);
    }

    [Fact]
    public void Authorisation_is_decided_after_the_configured_frames()
    {
        using var bed = new SandboxTestBed();
        var attribution = new SandboxAttribution(Settings(), bed.DataPath);
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            bed.Host.Step();
            // Sampled after the step, so with a delay of 3 the third sample is the first to
            // change, and the fourth shows that it stays.
            seen.Add(attribution.GetTrackingAuthorizationStatus());
        }
        Assert.Equal(new[] { 0, 0, 3, 3 }, seen);
    }

    [Fact]
    public void The_attribution_arrives_after_the_delay_with_this_installs_device_id()
    {
        using var bed = new SandboxTestBed();
        var attribution = new SandboxAttribution(Settings(), bed.DataPath);
        AttributionInfo? changed = null;
        attribution.Start(new AttributionConfig("abcdefabcdef", AttributionEnvironment.Production) { AttributionChanged = a => changed = a });
        // 1.9 s stays just under the 2 s delay; the 0.2 s below brings the total to 2.1 s and
        // crosses it.
        bed.Host.StepSeconds(1.9f);
        Assert.Null(attribution.GetAttribution());
        bed.Host.StepSeconds(0.2f);
        Assert.NotNull(changed);
        Assert.Same(changed, attribution.GetAttribution());
        Assert.Equal("Organic", changed!.TrackerName);
        Assert.Null(changed.Campaign);
        Assert.Equal(attribution.Adid, changed.Adid);
    }

    [Fact]
    public void Ids_are_made_once_per_install_and_a_configured_advertising_id_wins()
    {
        using var bed = new SandboxTestBed();
        var first = new SandboxAttribution(Settings(), bed.DataPath);
        var second = new SandboxAttribution(Settings(), bed.DataPath);
        Assert.Equal(first.Adid, second.Adid);
        Assert.Equal(first.GoogleAdId, second.GoogleAdId);
        // The configured id beats the one saved by the first service, while Adid still comes from
        // the shared folder.
        var zeros = new SandboxAttribution(new SandboxSettings.AttributionSettings { GoogleAdId = "00000000-0000-0000-0000-000000000000" }, bed.DataPath);
        string? id = null;
        zeros.GetGoogleAdId(value => id = value);
        bed.Host.Step();
        Assert.Equal("00000000-0000-0000-0000-000000000000", id);
        Assert.Equal(first.Adid, zeros.Adid);
    }

    [Fact]
    public void Events_and_revenue_are_recorded_and_failures_come_on_demand()
    {
        using var bed = new SandboxTestBed();
        var settings = Settings();
        settings.FailEventTokens.Add("bad001");
        var attribution = new SandboxAttribution(settings, bed.DataPath);
        var failures = new List<AttributionEventFailure>();
        // The callback collects into the list, so the order of failures can be compared as well as
        // their number.
        attribution.Start(new AttributionConfig("abcdefabcdef", AttributionEnvironment.Production) { EventFailure = failures.Add });

        var ok = new AttributionEvent("good01");
        ok.AddCallbackParameter("k", "v");
        ok.SetRevenue(0.5, "USD");
        attribution.TrackEvent(ok);
        attribution.TrackEvent(new AttributionEvent("bad001"));
        // Counts from the next tracked event, so it hits good02, whose token is not in the failing
        // list.
        attribution.FailNextEvents(1);
        attribution.TrackEvent(new AttributionEvent("good02"));
        attribution.TrackAdRevenue(new AttributionAdRevenue("ironsource_sdk") { AdRevenueNetwork = "net" });
        // Failures are not raised inside TrackEvent; they arrive with the next host step.
        Assert.Empty(failures);
        bed.Host.Step();

        Assert.Equal(new[] { "bad001", "good02" }, failures.Select(f => f.EventToken));
        Assert.All(failures, f => Assert.Equal(attribution.Adid, f.Adid));
        // A failed event is still recorded, and ad revenue is kept out of this list although the
        // log file has it.
        Assert.Equal(new[] { "good01", "bad001", "good02" }, attribution.Events.Select(e => e.Name));
        var lines = SandboxLog.ReadFile(Path.Combine(bed.DataPath, SandboxAttribution.FileName));
        Assert.Equal(new[] { "start", "event", "event", "event", "ad_revenue" }, lines.Select(l => (string)l["kind"]!));
        Assert.Equal(0.5, (double)lines[1]["revenue"]!);
        // Callback parameters are stored as key and value pairs, so [0][1] is the value of the
        // first pair. Index 1 of the lines is good01, because the start record comes first.
        Assert.Equal("v", (string)lines[1]["callbackParameters"]![0]![1]!);
        Assert.Empty(bed.Errors);
    }

    [Theory]
    [InlineData("", "token is missing")]
    [InlineData("TOOLONG1", "six lower-case")]
    public void Bad_tokens_are_reported(string token, string named)
    {
        using var bed = new SandboxTestBed();
        var attribution = new SandboxAttribution(Settings(), bed.DataPath);
        attribution.Start(new AttributionConfig("abcdefabcdef", AttributionEnvironment.Production));
        attribution.TrackEvent(new AttributionEvent(token));
        // Assert.Single returns the one element, so this checks both that there is exactly one
        // error and what it says.
        Assert.Contains(named, Assert.Single(bed.Errors));
    }

    [Fact]
    public void Events_before_the_start_are_reported_and_dropped()
    {
        using var bed = new SandboxTestBed();
        var attribution = new SandboxAttribution(Settings(), bed.DataPath);
        attribution.TrackEvent(new AttributionEvent("good01"));
        Assert.Contains("before the service started", Assert.Single(bed.Errors));
        Assert.Empty(attribution.Events);
    }
}

/*
 * Boots the SDK with the ANRDetector module and checks, after two host steps, that the sandbox's
 * detector was created and started, or that boot carries on with a log line when the platform
 * offers none.
 */
using com.brenlo.anrdetector;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Analytics;

[Collection("Engine")]
public sealed class AnrDetectorStartTests
{
    [Fact]
    public void The_start_up_creates_and_starts_the_platforms_detector_once()
    {
        using var run = PublisherTestHost.Start(modules: [.. SdkTestHost.Core, typeof(ANRDetector)]);
        run.Host.Step(2);
        var detector = run.Sandbox.AnrDetector;
        Assert.True(detector.Created);
        Assert.True(detector.Started);
        Assert.NotNull(Node.Find(ANRDetector.HOST_NAME));
        Assert.Single(run.Log.Lines, l => l.Message.Contains("ANRDetector created!", StringComparison.Ordinal));
        // A second Init must be harmless: the log still holds a single creation line after two
        // more steps.
        ANRDetector.Init();
        run.Host.Step(2);
        Assert.Single(run.Log.Lines, l => l.Message.Contains("ANRDetector created!", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_detector_the_start_up_says_so_and_goes_on()
    {
        // The service is removed before boot, so the module finds none when it starts; that gives
        // a plain line, not an error.
        using var run = PublisherTestHost.Start(modules: [.. SdkTestHost.Core, typeof(ANRDetector)],
            beforeBoot: () => Splashfield.Platform.Services.Services.AnrDetector = null);
        run.Host.Step(2);
        Assert.Contains(run.Log.Lines, l => l.Message.Contains("No not-responding detector", StringComparison.Ordinal));
        Assert.Empty(run.Log.Errors);
    }
}

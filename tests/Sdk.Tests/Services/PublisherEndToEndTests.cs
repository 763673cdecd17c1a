using System.Text.Json.Nodes;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Sdk.Tests.Services;

/// <summary>The whole publisher layer started through the five start-up phases, in shuffled orders, over the stand-ins.</summary>
[Collection("Engine")]
public sealed class PublisherEndToEndTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(4242)]
    public void A_first_run_writes_the_expected_lines_in_order(int seed)
    {
        var dataPath = PublisherTestHost.NewDataFolder();
        using var log = new LogCapture();
        try
        {
            File.WriteAllText(Path.Combine(dataPath, SandboxSettings.FileName), """{ "remoteConfig": { "source": "rc.json", "delaySeconds": 1 } }""");
            File.WriteAllText(Path.Combine(dataPath, "rc.json"), """{ "InterstitialShowGap": 40, "ConfigID": "E2E" }""");
            SdkTestHost.ResetSdk();
            DeploymentSettings.ReadFile = () => (PublisherTestHost.TestDeployment, "test deployment");
            SandboxServices.Install(dataPath);

            var host = new HeadlessHost(new HeadlessOptions
            {
                RunStartup = true,
                Assemblies = [typeof(BrenloSDK).Assembly],
                StartupSeed = seed,
                DataPath = dataPath,
            });
            host.StepSeconds(5);
            Assert.Equal(BrenloConsent.POPUP_TITLE, SandboxModalHost.Front?.Title);
            SandboxModalHost.Front!.Press("Continue");
            host.StepSeconds(1);

            var analytics = SandboxLog.ReadFile(Path.Combine(dataPath, SandboxAnalytics.FileName));
            // Advertising reports on its own rhythm (loads, fills); the rest comes in this order.
            // Ad revenue also reaches analytics as impression events of its own.
            static bool IsAd(string name) => name.StartsWith("AD_", StringComparison.Ordinal) || name is "ad_impression" or "custom_ad_impression";
            static bool NotAd(System.Text.Json.Nodes.JsonObject l) => !IsAd((string)l["name"]!);
            Assert.Equal(new[] { "CONSENT_SHOWN", "ConfigTag", "RC_ResponseTime", "CONSENT_ACCEPTED" }, Names(analytics, "event").Where(n => !IsAd(n)));
            // Those impression events go straight to the back end, without the router's numbering.
            var sequence = analytics.Where(l => Kind(l) == "event" && (string)l["name"]! is not ("ad_impression" or "custom_ad_impression")).Select(l => long.Parse(l["params"]!["sequence_id"]!.ToString(), System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(Enumerable.Range(0, sequence.Count).Select(i => (long)i), sequence);
            Assert.Contains("AD_MED_SDK_INITIALIZED", Names(analytics, "event"));
            // The acceptance goes out before the consent action switches collection on.
            Assert.Equal(new[] { false, false, false, false }, analytics.Where(l => Kind(l) == "event" && NotAd(l)).Select(l => (bool)l["collected"]!));
            var properties = Names(analytics, "user_property");
            Assert.Equal(new[] { "TL_ConfigApplied", "TL_ConfigInCache" }, properties.Where(p => p.StartsWith("TL_Config", StringComparison.Ordinal)));
            // Once from the service's attribution callback, once when the wait for the attribution ends.
            Assert.Equal(new[] { "TL_TrackerName", "TL_UID", "TL_Campaign", "TL_TrackerName", "TL_UID", "TL_Campaign" },
                properties.Where(p => p is "TL_TrackerName" or "TL_UID" or "TL_Campaign"));
            Assert.Equal("allow_personalized_ads", properties[^1]);
            var configTag = analytics.Single(l => Kind(l) == "event" && (string)l["name"]! == "ConfigTag");
            Assert.Equal("E2E", configTag["params"]!["AppliedConfig"]!.ToString());
            Assert.Equal("FirstTime", configTag["params"]!["InCacheConfig"]!.ToString());
            Assert.Equal("NOT-SET", configTag["params"]!["CountryCode"]!.ToString());

            var gameAnalytics = SandboxLog.ReadFile(Path.Combine(dataPath, SandboxGameAnalytics.FileName));
            Assert.Equal("initialize", Kind(gameAnalytics[0]));
            Assert.Equal(new[] { "CONSENT_SHOWN", "ConfigTag", "RC_ResponseTime", "CONSENT_ACCEPTED" }, Names(gameAnalytics, "design").Where(n => !n.StartsWith("AD_", StringComparison.Ordinal)));

            var attribution = SandboxLog.ReadFile(Path.Combine(dataPath, SandboxAttribution.FileName));
            // Consent "0", the applied configuration (a custom attribution event), the attribution, consent "1";
            // the ads' own attribution events and revenue come on the ads' rhythm.
            var notAds = attribution.Where(l => Kind(l) is "start" or "attribution" || (Kind(l) == "event" && (string)l["name"]! is "ucs001" or "rcf001")).ToList();
            Assert.Equal(new[] { "start", "event", "event", "attribution", "event" }, notAds.Select(Kind));
            Assert.Equal(new[] { "0", "E2E", "1" }, notAds.Where(l => Kind(l) == "event").Select(l => l["callbackParameters"]![0]![1]!.ToString()));

            foreach (var lines in new[] { analytics, gameAnalytics, attribution })
            {
                var times = lines.Select(l => (double)l["realtime"]!).ToList();
                Assert.Equal(times.OrderBy(t => t), times);
            }

            Assert.Equal(40, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
            Assert.True(BrenloSDK.IsEventEmitted("RConf_FetchingCompleted"));
            Assert.True(BrenloSDK.IsEventEmitted("Analytics_ANALYTICS_INITIALIZED"));
            Assert.True(BrenloSDK.IsEventEmitted("InternalAppTracking_AppTrackerInitialized"));
            // With mediation up as well, the publisher layer is ready.
            Assert.True(BrenloSDK.IsEventEmitted(BrenloEvent.ON_SDK_READY));
            Assert.DoesNotContain(log.Errors, e => !e.Contains("Deployment settings", StringComparison.Ordinal) && !e.Contains("127.0.0.1:9", StringComparison.Ordinal));
        }
        finally
        {
            if (UserData.Exists) UserData.ForceSyncSaveData();
            UserData.ResetState();
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("{\"accepted\":true}")]
    [InlineData("[1]")]
    public void A_wrongly_typed_stored_consent_counts_as_absent_and_start_up_goes_on(string storedConsent)
    {
        var dataPath = PublisherTestHost.NewDataFolder();
        try
        {
            // The stored file is little-endian UTF-16 without a byte order mark. The first case
            // produces {"USER_CONSENT":"yes","IPLocation_UserLocation":"TR"}, a text where a bool
            // is expected, and it must be on disk before Start.
            File.WriteAllBytes(Path.Combine(dataPath, UserData.FileName),
                new System.Text.UnicodeEncoding(false, false).GetBytes($"{{\"USER_CONSENT\":{storedConsent},\"IPLocation_UserLocation\":\"TR\"}}"));
            // Because a path is passed in, disposing the run leaves the folder in place, and the
            // finally block has to delete it.
            using var run = PublisherTestHost.Start(dataPath);
            run.StepUntil(() => SandboxModalHost.Front is not null);
            Assert.Equal(BrenloConsent.POPUP_TITLE, SandboxModalHost.Front!.Title);
            SandboxModalHost.Front.Press("Continue");
            run.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED));

            // Pressing Continue has replaced the badly typed value with a real bool.
            Assert.True(UserData.Load<bool>(BrenloConsent.USER_CONSENT_KEY));
            Assert.DoesNotContain(run.Log.Lines, l => l.Type == LogType.Exception);
            // The bad value must be reported exactly once, and the message must name both the key
            // and the file.
            var error = Assert.Single(run.Log.Errors, e => e.Contains("USER_CONSENT", StringComparison.Ordinal));
            Assert.Contains(UserData.FileName, error);
        }
        finally
        {
            if (UserData.Exists) UserData.ForceSyncSaveData();
            UserData.ResetState();
            try { Directory.Delete(dataPath, recursive: true); } catch (IOException) { }
        }
    }

    private static string Kind(JsonObject line) => (string)line["kind"]!;

    /// <summary>
    /// Keeps log order and duplicates, which the order checks above depend on.
    /// </summary>
    private static List<string> Names(IEnumerable<JsonObject> lines, string kind) =>
        lines.Where(l => Kind(l) == kind).Select(l => (string)l["name"]!).ToList();
}

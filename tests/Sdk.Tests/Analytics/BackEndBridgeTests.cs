/*
 * Boots headless runs of the analytics, consent and attribution modules over sandbox services and
 * checks what reaches those services. A test starts a host, usually through Run, drives BrenloSDK
 * or BrenloAdjust, then reads the events the sandbox recorded. Tests about the attribution tracker
 * step frames with StepUntilTracker before they send anything. Runs within one test share a data
 * folder, so a second run sees what the first one stored, as a second app start would. Dispose
 * ends the runs before it deletes that folder.
 */
using com.brenlo.sdk;
using Splashfield.Platform.Sandbox;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Analytics;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. These need that, because BrenloSDK
/// and UserData are static and a second test running alongside would share their state.
/// </summary>
[Collection("Engine")]
public sealed class BackEndBridgeTests : IDisposable
{
    private static readonly Type[] Bridges =
        [.. SdkTestHost.Core, typeof(UserData), typeof(BrenloFirebase), typeof(BrenloAnalytics), typeof(BrenloGAnalytics), typeof(BrenloAdjust), typeof(BrenloConsent), typeof(BrenloLocation)];

    /// <summary>
    /// Holds the started hosts so that Dispose can end them, also when a test starts two or fails
    /// halfway.
    /// </summary>
    private readonly List<PublisherTestHost> _runs = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so each one, including each InlineData row,
    /// begins with its own folder.
    /// </summary>
    private readonly string _dataPath = PublisherTestHost.NewDataFolder();

    /// <summary>
    /// Applies configure to fresh settings before the host starts, so the modules boot with them.
    /// It steps no frames itself, and an earlier run stays in the list undisposed until the test
    /// ends.
    /// </summary>
    private PublisherTestHost Run(Action<SandboxSettings>? configure = null)
    {
        var settings = new SandboxSettings();
        configure?.Invoke(settings);
        var run = PublisherTestHost.Start(_dataPath, settings, modules: Bridges);
        _runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in _runs) run.Dispose();
        // An IOException from a file still in use is swallowed, so a leftover folder does not fail
        // a test that passed.
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }

    // ---- game analytics -----------------------------------------------------------------------

    [Fact]
    public void Design_events_get_their_name_config_and_country_and_non_numbers_go_as_text()
    {
        var run = Run();
        // Stored before the event is sent, because the event carries the config name found at that
        // moment. Nothing stores a country, so that field falls back to NOT-SET.
        UserData.Save("TL_ConfigApplied", "B");
        BrenloSDK.SendAnalyticEvent("MIXED", new Dictionary<string, object>
        {
            ["int"] = 3, ["long"] = 4L, ["double"] = 0.5, ["float"] = 1.5f, ["text"] = "t", ["ushort"] = (ushort)2,
            ["flag"] = true, ["nested"] = new Dictionary<string, object> { ["a"] = 1 },
        });
        var design = Assert.Single(run.Sandbox.GameAnalytics.DesignEvents);
        Assert.Equal("MIXED", design.Name);
        // Maps each field to the name of the type it arrived as. The five numeric kinds keep their
        // own type, while the bool and the nested dictionary arrive as String.
        var types = design.Data["types"]!.AsObject().ToDictionary(p => p.Key, p => p.Value!.ToString());
        Assert.Equal("Int32", types["int"]);
        Assert.Equal("Int64", types["long"]);
        Assert.Equal("Double", types["double"]);
        Assert.Equal("Single", types["float"]);
        Assert.Equal("UInt16", types["ushort"]);
        Assert.Equal("String", types["flag"]);
        Assert.Equal("String", types["nested"]);
        var fields = design.Data["fields"]!;
        Assert.Equal("True", fields["flag"]!.ToString());
        Assert.Equal("MIXED", fields["event_name"]!.ToString());
        Assert.Equal("B", fields["AppliedConfig"]!.ToString());
        Assert.Equal("NOT-SET", fields["Country"]!.ToString());
        // The numbering starts at zero, and this is the first event of the run.
        Assert.Equal(0L, (long)fields["sequence_id"]!);
    }

    [Fact]
    public void A_null_value_is_named_in_the_error_log_and_the_event_still_goes()
    {
        var run = Run();
        BrenloSDK.SendAnalyticEvent("WITH_NULL", new Dictionary<string, object> { ["missing"] = null!, ["ok"] = 1 });
        // Contains on a list compares whole entries, so the logged line must match character for
        // character, spacing included.
        Assert.Contains("[BrenloGAnalytics] Value for parameter \"missing\"is NULL!", run.Log.Errors);
        var design = Assert.Single(run.Sandbox.GameAnalytics.DesignEvents);
        // No config was saved in this test, which is what gives the fallback text instead of a
        // config name.
        Assert.Equal("NOT-SET-YET", design.Data["fields"]!["AppliedConfig"]!.ToString());
    }

    [Fact]
    public void Only_events_for_all_or_for_game_analytics_reach_it()
    {
        var run = Run();
        // The platform choice travels in the third argument, apart from the event data in the
        // second. Without it, as for EVERYONE below, the event goes to all platforms.
        BrenloSDK.SendAnalyticEvent("FB_ONLY", null, new Dictionary<string, object> { ["SelectedPlatforms"] = new[] { "FIREBASE" } });
        BrenloSDK.SendAnalyticEvent("GA_ONLY", null, new Dictionary<string, object> { ["SelectedPlatforms"] = new[] { "GAME_ANALYTICS" } });
        BrenloSDK.SendAnalyticEvent("EVERYONE");
        Assert.Equal(new[] { "GA_ONLY", "EVERYONE" }, run.Sandbox.GameAnalytics.DesignEvents.Select(e => e.Name));
        Assert.True(run.Sandbox.GameAnalytics.MediationRevenueIntegration);
    }

    // ---- attribution --------------------------------------------------------------------------

    private static void StepUntilTracker(PublisherTestHost run)
    {
        // A timeout alone would say nothing about the cause, so it is turned into a failure that
        // prints the run's log.
        try { run.StepUntil(() => BrenloSDK.IsEventEmitted("InternalAppTracking_AppTrackerInitialized")); }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", run.Log.Lines.Select(l => l.Message))); }
    }

    [Fact]
    public void The_service_starts_once_authorisation_is_decided_and_reports_the_attribution()
    {
        // With a delay of 4 frames, three steps must leave the service stopped and the fourth must
        // start it. The null campaign exercises the placeholder text checked at the end.
        var run = Run(s => { s.Attribution.AuthorizationDelayFrames = 4; s.Attribution.Campaign = null; s.Attribution.TrackerName = "Organic"; });
        var seen = PublisherTestHost.Record("InternalAppTracking_ATTResulted", "InternalAppTracking_AppTrackerInitialized");
        run.Host.Step(3);
        Assert.Empty(seen);
        Assert.False(run.Sandbox.Attribution.Started);
        run.Host.Step();
        // Two names are recorded but only the first has been seen: the service starts in the frame
        // of the decision, and the tracker reports later.
        Assert.Equal(new[] { "InternalAppTracking_ATTResulted" }, seen.Select(s => s.Name));
        Assert.True(run.Sandbox.Attribution.Started);
        Assert.Equal("apptoken0001", run.Sandbox.Attribution.Config!.AppToken);
        Assert.Equal(Splashfield.Platform.Services.AttributionEnvironment.Production, run.Sandbox.Attribution.Config.Environment);

        StepUntilTracker(run);
        Assert.Equal("Organic", UserData.Load<string>("TL_TrackerName", ""));
        Assert.Equal("NULL_CAMPAIGN", UserData.Load<string>("TL_Campaign", ""));
        Assert.Equal(run.Sandbox.Attribution.Adid, UserData.Load<string>("TL_UID", ""));
    }

    [Fact]
    public void A_fresh_install_reports_consent_as_0_and_then_1_once_accepted()
    {
        var run = Run();
        StepUntilTracker(run);
        // The fallback passed here is true, so a false result can only come from a stored value.
        Assert.False(UserData.Load<bool>("USER_CONSENT", true));
        Assert.True(UserData.HasKey("USER_CONSENT"));
        BrenloSDK.DoConsentRequiringAction(() => { });
        // Button 0 of the front prompt is the one that accepts. The prompt was opened by asking
        // for an action that needs consent.
        SandboxModalHost.Front!.Press(0);
        var consentEvents = run.Sandbox.Attribution.Events.Where(e => e.Name == "ucs001").ToList();
        // Callback parameters are a list of key and value pairs, so [0][1] is the value of the
        // first pair and [0][0] its key.
        Assert.Equal(new[] { "0", "1" }, consentEvents.Select(e => e.Data["callbackParameters"]![0]![1]!.ToString()));
        Assert.All(consentEvents, e => Assert.Equal("consent_status", e.Data["callbackParameters"]![0]![0]!.ToString()));
    }

    [Fact]
    public void A_run_that_already_has_consent_sends_no_consent_event()
    {
        // The first run is needed only so that consent can be stored. The second boots on the same
        // folder and finds it already given.
        Run();
        UserData.Save("USER_CONSENT", true);
        var second = Run();
        StepUntilTracker(second);
        Assert.DoesNotContain(second.Sandbox.Attribution.Events, e => e.Name == "ucs001");
    }

    [Fact]
    public void An_unanswered_earlier_prompt_still_waits_for_acceptance_without_a_second_0()
    {
        // The first run leaves consent stored as false. The second finds that answer and stays
        // silent until the prompt is accepted, then sends a single 1.
        StepUntilTracker(Run());
        var second = Run();
        StepUntilTracker(second);
        Assert.DoesNotContain(second.Sandbox.Attribution.Events, e => e.Name == "ucs001");
        BrenloSDK.DoConsentRequiringAction(() => { });
        SandboxModalHost.Front!.Press(0);
        Assert.Equal("1", Assert.Single(second.Sandbox.Attribution.Events, e => e.Name == "ucs001").Data["callbackParameters"]![0]![1]!.ToString());
    }

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", false)]
    [InlineData("38400000-8cf0-11bd-b23e-10b96e40000d", true)]
    public void The_advertising_id_decides_whether_information_is_gatherable(string id, bool expected)
    {
        var run = Run(s => s.Attribution.GoogleAdId = id);
        // Nullable, so a callback that is never called fails the comparison instead of passing for
        // false.
        bool? answer = null;
        BrenloAdjust.RetrieveIfInformationIsGatherable(a => answer = a);
        run.Host.Step();
        Assert.Equal(expected, answer);
    }

    [Fact]
    public void Tracking_events_carry_revenue_ids_and_every_pair_in_order()
    {
        var run = Run();
        StepUntilTracker(run);
        var e = new AppTrackingEvent("evt001");
        e.addCallbackParameter("a", "1");
        e.addPartnerParameter("p", "q");
        e.setRevenue(0.25, "USD");
        e.setTransactionId("tx");
        // Pairs from the dictionary are added after those already on the event, so LevelIndex
        // follows a, and the number 5 is sent as text.
        BrenloAdjust.TrackEvent(e, new Dictionary<string, object> { ["LevelIndex"] = 5 });
        BrenloAdjust.TrackEvent("evt002", new Dictionary<string, object> { ["n"] = 2.5, ["s"] = "x" });
        // The prefix keeps out the consent event that start-up sends on a fresh install.
        var events = run.Sandbox.Attribution.Events.Where(r => r.Name.StartsWith("evt", StringComparison.Ordinal)).ToList();
        Assert.Equal(0.25, (double)events[0].Data["revenue"]!);
        Assert.Equal("tx", events[0].Data["transactionId"]!.ToString());
        Assert.Equal("""[["a","1"],["LevelIndex","5"]]""", events[0].Data["callbackParameters"]!.ToJsonString());
        Assert.Equal("""[["p","q"]]""", events[0].Data["partnerParameters"]!.ToJsonString());
        Assert.Null(events[1].Data["revenue"]);
        Assert.Equal("""[["n","2.5"],["s","x"]]""", events[1].Data["callbackParameters"]!.ToJsonString());
    }

    [Fact]
    public void Ad_revenue_goes_with_its_network_unit_and_placement()
    {
        var run = Run();
        StepUntilTracker(run);
        BrenloAdjust.TrackRevenue(new BrenloAdImpressionData { Revenue = 0.002, AdNetwork = "net", AdUnit = "unit", Placement = "menu" });
        // Nothing is filled in on this one, so revenue and placement arrive as null and the
        // network as Undefined.
        var info = BrenloAdInfo.New(BrenloAdType.BANNER);
        BrenloAdjust.TrackRevenue(info);
        var revenues = run.Sandbox.Attribution.AdRevenues.ToList();
        Assert.Equal(new[] { "ironsource_sdk", "ironsource_sdk" }, revenues.Select(r => r.Name));
        Assert.Equal(0.002, (double)revenues[0].Data["revenue"]!);
        Assert.Equal("USD", revenues[0].Data["currency"]!.ToString());
        Assert.Equal("menu", revenues[0].Data["placement"]!.ToString());
        Assert.Null(revenues[1].Data["revenue"]);
        Assert.Null(revenues[1].Data["placement"]);
        Assert.Equal("Undefined", revenues[1].Data["network"]!.ToString());
    }

    [Fact]
    public void An_event_the_service_could_not_deliver_becomes_an_analytic_event()
    {
        var run = Run();
        StepUntilTracker(run);
        // Supplies the progress values that are merged into an event sent with WithGameProgress,
        // here LevelIndex 2.
        GameProgressParameters.Override = () => new Dictionary<string, object> { ["LevelIndex"] = 2 };
        var analytic = new List<Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>>();
        BrenloSDK.AddListener("InternalAnalytic_EventOccured", d => analytic.Add((Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)d));
        // Armed after the tracker is up and right before the one event that is meant to fail.
        run.Sandbox.Attribution.FailNextEvents(1);
        BrenloAdjust.TrackEvent("lost01", new Dictionary<string, string> { ["k"] = "v" });
        run.Host.Step();
        var failure = Assert.Single(analytic, a => a.Item1 == "BrenloAdjust.OnEventFailure");
        Assert.Equal("lost01", failure.Item2!["EventToken"]);
        Assert.Equal(run.Sandbox.Attribution.Adid, failure.Item2["AdID"]);
        Assert.Equal(true, failure.Item3!["WithGameProgress"]);
        Assert.Equal(2, failure.Item2["LevelIndex"]);
        // The error line names the event, never the device id.
        Assert.Contains(run.Log.Errors, e => e.StartsWith("[BrenloSDK] -> [BrenloAdjust] OnEventFailure: event lost01 ", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Log.Errors, e => e.Contains(run.Sandbox.Attribution.Adid, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_consent_token_no_consent_event_is_sent()
    {
        // Starts the host directly because the settings reader has to be replaced before boot. The
        // text it returns holds an app token and no consent token. The run is added to the list by
        // hand so that it is still disposed.
        var run = PublisherTestHost.Start(_dataPath, new SandboxSettings(), () => DeploymentSettings.ReadFile = () => ("STR_ADJUST_APP_TOKEN = apptoken0001", "test"), Bridges);
        _runs.Add(run);
        StepUntilTracker(run);
        Assert.Empty(run.Sandbox.Attribution.Events);
        Assert.False(UserData.Load<bool>("USER_CONSENT", true));
    }

    [Fact]
    public void The_tracking_permission_request_answers_minus_one_at_once()
    {
        Run();
        int? answer = null;
        BrenloAdjust.RequestATT(a => answer = a, "scene");
        // No frame is stepped in between, so the answer must come during the call itself.
        Assert.Equal(-1, answer);
        // Passes if a missing callback and scene name do not throw.
        BrenloAdjust.RequestATT(null, null);
    }
}

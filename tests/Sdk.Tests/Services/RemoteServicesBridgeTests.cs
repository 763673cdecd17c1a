using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;
using Splashfield.Platform.Services;

namespace Splashfield.Sdk.Tests.Services;

[Collection("Engine")]
public sealed class RemoteServicesBridgeTests : IDisposable
{
    private readonly List<PublisherTestHost> _runs = new();
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder is shared by the runs of one test
    /// and not between tests.
    /// </summary>
    private readonly string _dataPath = PublisherTestHost.NewDataFolder();

    /// <summary>
    /// Starts a run on the shared folder. The callback is applied after the default source is set,
    /// so it can override it. PublisherTestHost.Start first saves the previous run's UserData and
    /// resets the SDK, so getters and static state belong to the newest run from then on.
    /// </summary>
    private PublisherTestHost Run(Action<SandboxSettings>? configure = null, Action? beforeBoot = null)
    {
        var settings = new SandboxSettings();
        settings.RemoteConfig.Source = "rc.json";
        configure?.Invoke(settings);
        var run = PublisherTestHost.Start(_dataPath, settings, beforeBoot);
        _runs.Add(run);
        return run;
    }

    private void RemoteValues(string json) => File.WriteAllText(Path.Combine(_dataPath, "rc.json"), json);

    /// <summary>
    /// Does nothing when no popup is in front, so callers must first step far enough for it to
    /// appear.
    /// </summary>
    private static void AcceptConsent() => SandboxModalHost.Front?.Press(BrenloConsent.BUTTON_CONTINUE);

    public void Dispose()
    {
        // The runs were given the folder path and do not delete it, so it is removed here once
        // they have released their log captures.
        foreach (var run in _runs) run.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Properties_and_events_sent_before_analytics_is_up_go_out_in_order_properties_first()
    {
        RemoteValues("{}");
        var run = Run();
        BrenloSDK.UpdateUserProperty("TL_A", 1);
        BrenloSDK.SendAnalyticEvent("EARLY_ONE");
        BrenloSDK.UpdateUserProperty("TL_B", "two");
        BrenloSDK.SendAnalyticEvent("EARLY_TWO");
        // Boot has run but no frame has been stepped, so everything sent so far must still be
        // queued.
        Assert.Empty(run.Sandbox.Analytics.Log.Records);

        run.StepUntil(() => BrenloSDK.IsEventEmitted("FBase_AnalyticsInitialized"));
        var names = run.Sandbox.Analytics.Log.Records.Select(r => $"{r.Kind}:{r.Name}").ToList();
        // The calls alternated between properties and events. The output groups the properties
        // first, keeps the order within each group, and puts both queues ahead of the SDK's own
        // CONSENT_SHOWN.
        Assert.Equal(new[] { "user_property:TL_A", "user_property:TL_B", "event:EARLY_ONE", "event:EARLY_TWO", "event:CONSENT_SHOWN" }, names.Take(5));
        Assert.Equal("1", run.Sandbox.Analytics.UserProperties["TL_A"]);
        // The router stored the property values as they were given.
        Assert.Equal(1, UserData.Load<int>("TL_A", 0));
        Assert.True(BrenloSDK.IsEventEmitted(BrenloEvent.Analytics.ANALYTICS_INITIALIZED));
    }

    [Fact]
    public void Remote_values_that_arrive_in_three_seconds_are_applied_and_reported()
    {
        RemoteValues("""{ "InterstitialShowGap": 45, "AftRewIntShowGap": 20, "ConfigID": "B" }""");
        var run = Run(s => s.RemoteConfig.DelaySeconds = 3);
        // Recording starts after boot and still catches FETCHING_STARTED, since that is sent once
        // frames are stepped. Record adds one listener with data and one without, which is why an
        // event can appear with both true and null.
        var seen = PublisherTestHost.Record("FBase_RemoteConfigInitialized", BrenloEvent.RemoteConfig.FETCHING_COMPLETED, BrenloEvent.RemoteConfig.FETCHING_STARTED);
        var tracking = PublisherTestHost.Record(BrenloEvent.InternalAppTracking.APP_TRACKER_CUSTOM_EVENT);

        // Before the values arrive the getter returns the caller's default and logs an error, even
        // though rc.json already holds 45.
        Assert.Equal(30, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));
        Assert.Contains(run.Log.Errors, e => e.Contains("Called Before RC Callback : RC_GetInt:InterstitialShowGap", StringComparison.Ordinal));

        // With a three-second delay nothing has arrived after 3.0 seconds of steps, but it has by
        // 3.3. The two steps pin the arrival to that window.
        run.Host.StepSeconds(3.0f);
        Assert.DoesNotContain(seen, s => s.Name == "FBase_RemoteConfigInitialized");
        run.Host.StepSeconds(0.3f);

        Assert.Equal(new (string, object?)[]
        {
            (BrenloEvent.RemoteConfig.FETCHING_STARTED, null),
            ("FBase_RemoteConfigInitialized", true),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, true),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, null),
        }, seen);
        Assert.Equal(45, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        Assert.Equal(20, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED));
        Assert.Equal(45, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));

        // ConfigTag is looked for one frame after the fetch completes.
        run.Host.Step();
        var configTag = Assert.Single(run.Sandbox.GameAnalytics.DesignEvents, e => e.Name == "ConfigTag");
        // The event carries the id that was cached before this run, hence FirstTime, while the
        // stored TL_ConfigInCache below has already moved on to B.
        Assert.Equal("FirstTime", configTag.Data["fields"]!["InCacheConfig"]!.ToString());
        Assert.Equal("B", configTag.Data["fields"]!["AppliedConfig"]!.ToString());
        Assert.Equal("B", UserData.Load<string>("TL_ConfigInCache", ""));
        // Record also adds null entries, so the one send with data is picked out. Its tuple holds
        // the token and two optional dictionaries, of which the first carries the configuration id
        // and application version.
        var (token, data, _) = (Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)Assert.Single(tracking, t => t.Data is not null).Data!;
        Assert.Equal(SDKConfig.GetConfig<string>(SDKConfig.SDKConfigKeys.STR_ADJUST_REMOTE_CONFIG_ID), token);
        Assert.Equal("B", data!["CT"]);
        Assert.Equal(Application.Version, data["AV"]);
    }

    [Fact]
    public void Without_network_the_previous_runs_values_are_activated_after_twelve_foreground_seconds()
    {
        RemoteValues("""{ "InterstitialShowGap": 50, "ConfigID": "A" }""");
        var first = Run(s => s.RemoteConfig.DelaySeconds = 0.5);
        first.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED));

        RemoteValues("""{ "InterstitialShowGap": 70, "ConfigID": "C" }""");
        // The delay is far longer than the time-out, so the values of the first run have to be
        // used in the meantime.
        var second = Run(s => s.RemoteConfig.DelaySeconds = 100);
        var seen = PublisherTestHost.Record("FBase_RemoteConfigInitialized", BrenloEvent.RemoteConfig.FETCHING_COMPLETED);

        second.Host.StepSeconds(5);
        second.Background(60);
        var backAt = PublisherTestHost.Now;
        // Foreground time is now 5 + 6.8 = 11.8 seconds, just short of twelve. If the 60
        // background seconds counted, the time-out would already have fired. The next half second
        // brings the total to 12.3.
        second.Host.StepSeconds(6.8f);
        Assert.Empty(seen);
        second.Host.StepSeconds(0.5f);
        Assert.Equal(new (string, object?)[]
        {
            ("FBase_RemoteConfigInitialized", false),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, false),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, null),
        }, seen);
        // Five foreground seconds were spent before the pause, so seven remain after the return.
        // The upper bound leaves room for the step size.
        Assert.InRange(PublisherTestHost.Now - backAt, 7f, 7.6f);
        Assert.Equal(50, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));
        var configTag = second.Sandbox.GameAnalytics.DesignEvents.Last(e => e.Name == "ConfigTag");
        Assert.Equal("A", configTag.Data["fields"]!["InCacheConfig"]!.ToString());

        // The fetch that was asked for at start-up still lands, and everything is reported once more.
        seen.Clear();
        // The frame limit is raised from the default 3000 because the 100-second fetch is still
        // under way.
        second.StepUntil(() => seen.Count >= 3, maxFrames: 20000);
        Assert.Equal(new (string, object?)[]
        {
            ("FBase_RemoteConfigInitialized", true),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, true),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, null),
        }, seen);
        // A late fetch still replaces the cached 50 in the running session.
        Assert.Equal(70, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));
    }

    [Fact]
    public void A_failed_fetch_activates_the_cache_and_a_failed_activation_keeps_the_stand_bys()
    {
        RemoteValues("""{ "InterstitialShowGap": 50 }""");
        var first = Run(s => s.RemoteConfig.DelaySeconds = 0.5);
        first.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED));

        // The fetch fails at once: what the last run activated is read, and the time-out never fires.
        RemoteValues("""{ "InterstitialShowGap": 70 }""");
        var offline = Run(s => { s.RemoteConfig.DelaySeconds = 0.5; s.RemoteConfig.Fail = true; });
        var seen = PublisherTestHost.Record("FBase_RemoteConfigInitialized");
        // Twenty seconds go well past the twelve-second limit, so a second report from the
        // time-out would show up in the list.
        offline.Host.StepSeconds(20);
        Assert.Equal(new (string, object?)[] { ("FBase_RemoteConfigInitialized", false) }, seen);
        Assert.Equal(50, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));
        // A report of false does not mean the getters are unusable: they are bound to the cached
        // values here and log no early-call error.
        Assert.DoesNotContain(offline.Log.Errors, e => e.Contains("Called Before RC Callback", StringComparison.Ordinal));

        // Activation itself fails: the getters stay the stand-bys, yet the configuration is reported complete.
        var broken = Run(s => { s.RemoteConfig.DelaySeconds = 0.5; s.RemoteConfig.FailActivate = true; });
        var completed = PublisherTestHost.Record("FBase_RemoteConfigInitialized", BrenloEvent.RemoteConfig.FETCHING_COMPLETED);
        broken.StepUntil(() => completed.Count >= 3);
        Assert.Equal(new (string, object?)[]
        {
            ("FBase_RemoteConfigInitialized", false),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, false),
            (BrenloEvent.RemoteConfig.FETCHING_COMPLETED, null),
        }, completed);
        // The result is the caller's default of 30, neither the cached 50 nor the fetched 70,
        // because the getters were not bound after the failed activation.
        Assert.Equal(30, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));
        Assert.Contains(broken.Log.Errors, e => e.Contains("Called Before RC Callback : RC_GetInt:InterstitialShowGap", StringComparison.Ordinal));

        // On the time-out path the getters are bound even when that activation fails.
        var stuck = Run(s => { s.RemoteConfig.Hang = true; s.RemoteConfig.FailActivate = true; });
        var timedOut = PublisherTestHost.Record("FBase_RemoteConfigInitialized");
        stuck.Host.StepSeconds(12.5f);
        Assert.Equal(new (string, object?)[] { ("FBase_RemoteConfigInitialized", false) }, timedOut);
        // The 50 activated by the first run is still readable, although two later runs failed to
        // fetch or activate anything newer.
        Assert.Equal(50, BrenloSDK.RC_GetInt("InterstitialShowGap", 30));
    }

    [Fact]
    public void A_missing_config_id_is_reported_as_failed()
    {
        // The gap is valid but there is no ConfigID. The fetch still counts as completed, and the
        // missing id shows as Failed in both the event and the user property.
        RemoteValues("""{ "InterstitialShowGap": 40 }""");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED));
        run.Host.Step();
        var configTag = Assert.Single(run.Sandbox.GameAnalytics.DesignEvents, e => e.Name == "ConfigTag");
        Assert.Equal("Failed", configTag.Data["fields"]!["AppliedConfig"]!.ToString());
        Assert.Equal("Failed", run.Sandbox.Analytics.UserProperties["TL_ConfigApplied"]);
    }

    [Fact]
    public void A_remote_value_beyond_32_bits_fails_the_integer_getter_only()
    {
        RemoteValues("""{ "Big": 5000000000 }""");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("FBase_RemoteConfigInitialized"));
        // 5,000,000,000 exceeds the largest int, 2,147,483,647, but fits a long and is exact as a
        // double. The integer getter throws and names the key instead of wrapping round or
        // returning the default.
        Assert.Equal(5000000000L, BrenloSDK.RC_GetLong("Big", 0));
        Assert.Contains("'Big'", Assert.Throws<OverflowException>(() => BrenloSDK.RC_GetInt("Big", 0)).Message);
        Assert.Equal(5e9, BrenloSDK.RC_GetDouble("Big", 0));
        Assert.Equal("fallback", BrenloSDK.RC_GetString("Absent", "fallback"));
    }

    [Fact]
    public void A_gap_beyond_32_bits_keeps_the_built_in_gap_and_the_fetch_still_completes()
    {
        RemoteValues("""{ "InterstitialShowGap": 5000000000, "ConfigID": "C" }""");
        var run = Run();
        // Read before any frame is stepped, while the built-in value is still in place to compare
        // with.
        var builtIn = SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP);
        run.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED));
        Assert.Equal(builtIn, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        Assert.Contains(run.Log.Errors, e => e.Contains("InterstitialShowGap"));
        // The refused gap does not hold back the rest of the configuration: the id from the same
        // file is applied.
        Assert.Equal("C", run.Sandbox.Analytics.UserProperties["TL_ConfigApplied"]);
    }

    /// <summary>
    /// A null expectation means the value is refused and the built-in gap stays. Zero is the lowest
    /// accepted value, and text is accepted when it holds a whole number, so "12" gives 12 while
    /// "5.5" is refused.
    /// </summary>
    [Theory]
    [InlineData("-5", null)]
    [InlineData("\"abc\"", null)]
    [InlineData("\"5.5\"", null)]
    [InlineData("0", 0)]
    [InlineData("\"12\"", 12)]
    public void A_remote_gap_must_be_a_whole_number_of_seconds_not_below_zero(string remote, int? applied)
    {
        // With two dollar signs, single braces are literal JSON and double braces insert the
        // value, so the quotes in the test data decide whether it is text or a number.
        RemoteValues($$"""{ "InterstitialShowGap": {{remote}}, "ConfigID": "C" }""");
        var run = Run();
        var builtIn = SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP);
        run.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED));
        Assert.Equal(applied ?? builtIn, SDKConfig.GetConfig<int>(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP));
        var gapErrors = run.Log.Errors.Where(e => e.Contains("'InterstitialShowGap'", StringComparison.Ordinal)).ToList();
        // A refused value is logged once and an accepted one is not logged at all.
        Assert.Equal(applied is null ? 1 : 0, gapErrors.Count);
    }

    [Fact]
    public void Remote_and_configured_texts_are_cut_to_what_the_services_keep_before_they_are_stored_or_sent()
    {
        var hugeId = new string('C', 1_000_000);
        RemoteValues($$"""{ "ConfigID": "{{hugeId}}" }""");
        var run = Run(settings => settings.Attribution.TrackerName = new string('T', 200_000));
        run.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED));
        AcceptConsent();
        // The tracker name is checked after attribution is up, which follows the accepted consent.
        run.StepUntil(() => BrenloSDK.IsEventEmitted(BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED));
        run.Host.Step();
        UserData.ForceSyncSaveData();

        // The save is forced first so that the file is current. A limit of 4096 bytes catches an
        // uncut text under any key, not just the ones checked by name below.
        Assert.InRange(new FileInfo(UserData.GetDataPath()).Length, 1, 4096);
        Assert.Equal(new string('C', 36), UserData.Load<string>("TL_ConfigApplied"));
        Assert.Equal(new string('C', 36), UserData.Load<string>("TL_ConfigInCache"));
        Assert.Equal(new string('T', 36), UserData.Load<string>("TL_TrackerName"));
        Assert.All(run.Sandbox.Analytics.UserProperties.Values, v => Assert.InRange(v?.Length ?? 0, 0, 36));
        var configTag = Assert.Single(run.Sandbox.Analytics.Events, e => e.Name == "ConfigTag");
        Assert.Equal(new string('C', 36), configTag.Data["params"]!["AppliedConfig"]!.ToString());
        // Searching for 37 repeated letters finds any copy that is even one character over the 36
        // that are kept.
        Assert.All(run.Sandbox.Attribution.Log.Records, r => Assert.DoesNotContain(new string('C', 37), r.Data.ToJsonString()));
        // The error gives the original length, so the cut can be noticed from the log.
        Assert.Single(run.Log.Errors, e => e.Contains("'ConfigID'", StringComparison.Ordinal) && e.Contains("1000000", StringComparison.Ordinal));
        Assert.Single(run.Log.Errors, e => e.Contains("\"TL_TrackerName\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Unavailable_dependencies_stop_the_bridge_and_analytics_keeps_queueing()
    {
        RemoteValues("{}");
        var run = Run(s => s.AppPlatform.Status = "UnavailableMissing");
        var seen = PublisherTestHost.Record("FBase_Initialized", "FBase_InitializationError", "FBase_RemoteConfigInitialized");
        BrenloSDK.SendAnalyticEvent("QUEUED");
        // Twenty seconds pass the twelve-second time-out, and the record still holds just the
        // initialization error, so remote configuration does not report even a failure here.
        run.Host.StepSeconds(20);
        Assert.Equal(new (string, object?)[] { ("FBase_InitializationError", null) }, seen);
        Assert.Contains("[BrenloSDK] -> Could not resolve all Firebase dependencies: UnavailableMissing", run.Log.Errors);
        Assert.Empty(run.Sandbox.Analytics.Events);
        Assert.Equal(7, BrenloSDK.RC_GetInt("InterstitialShowGap", 7));
    }

    [Fact]
    public void Parameters_are_typed_by_their_m_prefix_and_null_values_are_skipped()
    {
        RemoteValues("{}");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("FBase_AnalyticsInitialized"));
        BrenloSDK.SendAnalyticEvent("SCORED", new Dictionary<string, object>
        {
            ["m_score"] = 12.5, ["m_count"] = 3, ["m_big"] = 4L, ["m_ratio"] = 0.25f, ["m_label"] = "t", ["name"] = "x", ["plain"] = 7, ["gone"] = null!,
        });
        var ev = Assert.Single(run.Sandbox.Analytics.Events, e => e.Name == "SCORED");
        var names = ev.Data["params"]!.AsObject().Select(p => p.Key).ToList();
        var types = ev.Data["types"]!.AsArray().Select(t => t!.ToString()).ToList();
        // Pairs each parameter with its type by position, which relies on the log writing both
        // lists in the same order.
        var typeOf = names.Zip(types).ToDictionary(p => p.First, p => p.Second);
        Assert.Equal("Double", typeOf["m_score"]);
        // Numbers with the prefix are widened: the int 3 becomes a Long and the float 0.25 a
        // Double. The prefix does not turn text into a number, so m_label stays Text, and 7 under
        // "plain" is sent as "7".
        Assert.Equal("Long", typeOf["m_count"]);
        Assert.Equal("Long", typeOf["m_big"]);
        Assert.Equal("Double", typeOf["m_ratio"]);
        Assert.Equal("Text", typeOf["m_label"]);
        Assert.Equal("Text", typeOf["name"]);
        Assert.Equal("Text", typeOf["plain"]);
        // The router's counters have no "m_" prefix, so they go as text too.
        Assert.Equal("Text", typeOf["sequence_id"]);
        Assert.Equal(12.5, (double)ev.Data["params"]!["m_score"]!);
        Assert.Equal("7", ev.Data["params"]!["plain"]!.ToString());
        // A null value drops that one parameter with an error, and the event itself still goes out
        // with the others.
        Assert.False(ev.Data["params"]!.AsObject().ContainsKey("gone"));
        Assert.Contains("[BrenloSDK] -> Value of \"gone\" is Null! Skipping...", run.Log.Errors);
    }

    [Fact]
    public void Revenue_updates_are_logged_as_two_impression_events()
    {
        RemoteValues("{}");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("FBase_AnalyticsInitialized"));
        var ad = BrenloAdInfo.New(BrenloAdType.INTERSTITIAL);
        ad.AdNetwork = "net";
        ad.AdUnit = "unit";
        ad.Revenue = 0.01;
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnROASUpdateEvent", ad);
        // The suffix matches both names, so the check below also proves their order and that there
        // are exactly two.
        var events = run.Sandbox.Analytics.Events.Where(e => e.Name.EndsWith("ad_impression", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "ad_impression", "custom_ad_impression" }, events.Select(e => e.Name));
        Assert.All(events, e =>
        {
            Assert.Equal("ironsource", e.Data["params"]!["ad_platform"]!.ToString());
            Assert.Equal("net", e.Data["params"]!["ad_source"]!.ToString());
            Assert.Equal(0.01, (double)e.Data["params"]!["value"]!);
            Assert.Equal("USD", e.Data["params"]!["currency"]!.ToString());
            // The ad's own format, once: the back end refuses a repeated parameter.
            Assert.Equal("INTERSTITIAL", e.Data["params"]!["ad_format"]!.ToString());
            // There is one type entry for each parameter, so six also rules out an extra or
            // repeated one.
            Assert.Equal(6, e.Data["types"]!.AsArray().Count);
        });
        Assert.DoesNotContain(run.Log.Errors, l => l.Contains("more than once", StringComparison.Ordinal));
    }

    [Fact]
    public void Analytics_collection_starts_only_after_consent()
    {
        RemoteValues("{}");
        var run = Run();
        run.StepUntil(() => BrenloSDK.IsEventEmitted("FBase_AnalyticsInitialized"));
        // Analytics is initialized at this point but collection is still off, so the two states
        // must not be confused.
        Assert.False(run.Sandbox.Analytics.CollectionEnabled);
        AcceptConsent();
        // No frame is stepped after the press, so collection has to be switched on within the
        // button's own handling.
        Assert.True(run.Sandbox.Analytics.CollectionEnabled);
        Assert.Equal("true", run.Sandbox.Analytics.UserProperties[AnalyticsNames.UserPropertyAllowAdPersonalizationSignals]);
    }
}

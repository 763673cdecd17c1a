/*
 * Checks how ad events turn into stored lifetime sums, conversion events, attribution callbacks
 * and game analytics records, by booting the engine against a sandbox and reading back what was
 * sent. A test sends SDK events or saves user data, then compares UserData, the names recorded by
 * the run and the sandbox's attribution and game analytics lists. The first test class covers ad
 * starts, show requests, banner payments and custom events; the second covers the revenue goals
 * that fire as the stored total grows. Both work on static engine state, so they share one xUnit
 * collection, which keeps them from running in parallel. xUnit builds a new instance per test
 * case, so the constructor boots a fresh run and Dispose ends it.
 */
using System.Text.Json.Nodes;
using com.brenlo.sdk;
using Splashfield.Platform.Sandbox;
using Splashfield.Sdk.Tests.Services;
using static com.brenlo.sdk.SDKConfig;

namespace Splashfield.Sdk.Tests.Analytics;

[Collection("Engine")]
public sealed class AppTrackingTests : IDisposable
{
    /// <summary>
    /// Game analytics belongs in this set because tests below read its design and ad events; the
    /// goal tests further down boot without it.
    /// </summary>
    private static readonly Type[] Modules =
    [
        .. TrackingRun.Tracking, typeof(BrenloFirebase), typeof(BrenloAdjust), typeof(BrenloGAnalytics),
        typeof(BrenloAppTracking), typeof(BrenloRoasGoalTracking),
    ];

    private readonly TrackingRun _run;
    /// <summary>
    /// These two flags answer the mediation queries bound in Start. The bound lambdas read the
    /// fields when called, so a test can flip them after boot and the next show request sees the
    /// new value.
    /// </summary>
    private bool _inGap;
    private bool _intReady = true;

    /// <summary>
    /// xUnit needs a single public constructor. It passes null as the hook, which Start skips
    /// through the null-conditional call.
    /// </summary>
    public AppTrackingTests() : this(null) { }

    private AppTrackingTests(Action? beforeBoot)
    {
        _run = Start(beforeBoot);
    }

    /// <summary>
    /// An instance method, because the lambdas it binds capture this object's flags. The event ids
    /// and query bindings are set in the beforeBoot callback so that they are in place before the
    /// modules start, and both sandbox delays are zero to keep the wait for attribution short. The
    /// ids are what tests search for later: int001 marks an interstitial start, iop001 an
    /// interstitial show request.
    /// </summary>
    private TrackingRun Start(Action? beforeBoot) => TrackingRun.Start(modules: Modules,
        settings: new SandboxSettings { Attribution = { AttributionDelaySeconds = 0 }, AppPlatform = { DelaySeconds = 0 } },
        beforeBoot: () =>
        {
            SetConfig(SDKConfigKeys.STR_ADJUST_INTERSTITIAL_EVENT_ID, "int001");
            SetConfig(SDKConfigKeys.STR_ADJUST_REWARDED_EVENT_ID, "rew001");
            SetConfig(SDKConfigKeys.STR_ADJUST_BANNER_EVENT_ID, "ban001");
            SetConfig(SDKConfigKeys.STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID, "iop001");
            SetConfig(SDKConfigKeys.STR_ADJUST_REWARDED_OPP_EVENT_ID, "rop001");
            BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_IN_GAP, (Func<object?>)(() => _inGap));
            BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_READY, (Func<object?>)(() => _intReady));
            // Rewarded ads are never ready here, which is why the rewarded show request further
            // down expects notFilled.
            BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_REWARDED_AD_READY, (Func<object?>)(() => false));
            beforeBoot?.Invoke();
        });

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Steps the run until the tracker's event has been emitted. Tests that read attribution events
    /// call this first; the mediation test does not, as it looks only at game analytics.
    /// </summary>
    private void UntilTrackerReady() =>
        _run.Run.StepUntil(() => BrenloSDK.IsEventEmitted("InternalAppTracking_AppTrackerInitialized"));

    private static BrenloAdInfo Ad(BrenloAdType type, double? revenue) =>
        new() { AdType = type, Revenue = revenue, AdNetwork = "sandnet", AdUnit = type.ToString(), AdPlacement = "place", ImpressionSource = "level_end" };

    /// <summary>
    /// Evaluated anew on each use, so after a Clear it yields only the names sent since then. The
    /// prefix is cut off: TL_conv_est_0f012 becomes 0f012.
    /// </summary>
    private IEnumerable<string> Conversions => _run.Names.Where(n => n.StartsWith("TL_conv_est_", StringComparison.Ordinal)).Select(n => n["TL_conv_est_".Length..]);

    /// <summary>
    /// The record holds the parameters as an array of key and value pairs. ToDictionary throws on a
    /// repeated key, so a parameter sent twice fails the test as well.
    /// </summary>
    private static Dictionary<string, string> CallbackParameters(SandboxRecord record) =>
        record.Data["callbackParameters"]!.AsArray().ToDictionary(p => p![0]!.ToString(), p => p![1]!.ToString());

    [Fact]
    public void Interstitial_starts_add_to_the_lifetime_value_and_send_each_grid_step_once()
    {
        UntilTrackerReady();
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, 0.0123));

        Assert.Equal(0.0123, UserData.Load<double>("TL_estLTV_INT"), 9);
        Assert.Equal(0.0123, UserData.Load<double>("TL_estLTV_ALL"), 9);
        Assert.Equal(1, UserData.Load<int>("TL_count_INT"));
        // A total of 0.0123 snaps to 0.012, and the steps from zero up to it are sent, zero
        // included: 0f000 to 0f012, 13 names.
        Assert.Equal(Enumerable.Range(0, 13).Select(i => $"0f{i:000}"), Conversions);
        // What is remembered is the snapped grid value, not the total of 0.0123. The next start
        // continues from it.
        Assert.Equal(0.012, BrenloAppTracking.LastSentEstLTV, 9);
        var start = _run.Last("AD_INT_START_IronSource");
        Assert.Equal("1", start["ShowOrder"]);
        Assert.Equal("sandnet", start["adNetwork"]);
        Assert.Equal(BrenloAppTracking.AdjustAdId, start["adjust_ad_id"]);
        // Needed beside the line above, which would also pass if both sides still held the
        // placeholder.
        Assert.NotEqual("NOT-SET", start["adjust_ad_id"]);
        var attribution = CallbackParameters(_run.Sandbox.Attribution.Events.Last(e => e.Name == "int001"));
        Assert.Equal("ironSrc", attribution["med"]);
        Assert.Equal("1", attribution["ShowOrder"]);
        Assert.Equal("0.012300", attribution["revenue"]);
        Assert.Equal("level_end", attribution["impSource"]);

        // Drops the recorded events but not the stored sums or count, so the second start carries
        // on at ShowOrder 2.
        _run.Clear();
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, 0.045));
        // 0.0573 rounds to 0.057 and snaps to 0.056.
        var expected = Enumerable.Range(13, 37).Select(i => $"0f{i:000}").Concat(["0f050", "0f052", "0f054", "0f056"]);
        // The 37 names run from 0f013 to 0f049 in steps of 0.001; from 0.05 the step is 0.002.
        // Nothing up to 0f012 comes again, because sending resumes after the last sent value.
        Assert.Equal(expected, Conversions);
        Assert.Equal("2", _run.Last("AD_INT_START_IronSource")["ShowOrder"]);
        Assert.Equal(2, UserData.Load<int>("TL_count_INT"));
        // The conversion events go to one back end only.
        Assert.DoesNotContain(_run.Sandbox.GameAnalytics.DesignEvents, d => d.Name.StartsWith("TL_conv_est_", StringComparison.Ordinal));
    }

    /// <summary>
    /// The grid gets coarser as totals grow, and a value between two steps goes to the lower one.
    /// 0.0573 lands on 0.056 with steps of 0.002, 0.137 on 0.135 with steps of 0.005, and 0.7349 on
    /// 0.73. Values already on the grid, such as 0.05 and 0.6, stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0.0123, 0.012)]
    [InlineData(0.05, 0.05)]
    [InlineData(0.0573, 0.056)]
    [InlineData(0.137, 0.135)]
    [InlineData(0.1332, 0.13)]
    [InlineData(0.6, 0.6)]
    [InlineData(0.7349, 0.73)]
    [InlineData(1.259, 1.25)]
    public void Totals_snap_down_onto_the_grid(double total, double snapped) =>
        Assert.Equal(snapped, BrenloAppTracking.ProcessDouble(total), 9);

    /// <summary>
    /// The decimal point is replaced by an f and the decimals are padded to three, so 1.25 gives
    /// 1f250 and zero gives 0f000.
    /// </summary>
    [Theory]
    [InlineData(0.012, "TL_conv_est_0f012")]
    [InlineData(1.25, "TL_conv_est_1f250")]
    [InlineData(0, "TL_conv_est_0f000")]
    public void Conversion_event_names_have_three_decimals_with_an_f(double value, string name) =>
        Assert.Equal(name, BrenloAppTracking.ConversionEventName(value));

    /// <summary>
    /// One good start of 0.01 comes first, so the test can tell a refused amount from a sum that
    /// was reset. The bad amount then arrives as an interstitial start and as a banner payment; the
    /// sums must stay at 0.01 and 0 while the interstitial count still reaches 2.
    /// </summary>
    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(1e9)]
    [InlineData(-1e9)]
    public void Revenue_that_would_corrupt_a_sum_is_refused_with_one_line_and_the_start_still_counts(double revenue)
    {
        UntilTrackerReady();
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, 0.01));
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, revenue));
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdBannerStart", Ad(BrenloAdType.BANNER, revenue));
        BrenloSDK.SendSDKEvent("MediationBan_OnAdRevenuePaidEvent", Ad(BrenloAdType.BANNER, revenue));

        Assert.Equal(0.01, UserData.Load<double>("TL_estLTV_INT"), 9);
        // The default of 0 covers the case where no banner sum was ever saved.
        Assert.Equal(0d, UserData.Load<double>("TL_estLTV_Banner", 0d));
        Assert.Equal(0.01, UserData.Load<double>("TL_estLTV_ALL"), 9);
        Assert.Equal(2, UserData.Load<int>("TL_count_INT"));
        // -1e9 on an interstitial adds nothing to a sum that never goes below 0, so only the banner refuses it.
        var refusals = double.IsNegative(revenue) && double.IsFinite(revenue) ? 1 : 2;
        Assert.Equal(refusals, _run.Log.Errors.Count(e => e.Contains("Refused the revenue", StringComparison.Ordinal)));
        // The event itself is still sent; only its revenue parameter is left out.
        Assert.DoesNotContain(CallbackParameters(_run.Sandbox.Attribution.Events.Last(e => e.Name == "ban001")).Keys, k => k == "revenue");
        // Skipped for -1e9, since a finite negative start is not refused and its revenue is
        // reported as it came; the next test shows this with -0.02.
        if (refusals == 2)
            Assert.DoesNotContain(CallbackParameters(_run.Sandbox.Attribution.Events.Last(e => e.Name == "int001")).Keys, k => k == "revenue");
    }

    [Fact]
    public void Negative_revenue_lowers_the_banner_sum_but_never_an_interstitial_or_rewarded_one()
    {
        UntilTrackerReady();
        var roas = PublisherTestHost.Record("InternalAnalytic_OnROASUpdateEvent");
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, 0.03));
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdRewStart", Ad(BrenloAdType.REWARDED, 0.02));
        var banner = Ad(BrenloAdType.BANNER, 0.01);
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdBannerStart", banner);
        BrenloSDK.SendSDKEvent("MediationBan_OnAdRevenuePaidEvent", banner);
        Assert.Equal(0.06, UserData.Load<double>("TL_estLTV_ALL"), 9);
        var lastSent = BrenloAppTracking.LastSentEstLTV;
        _run.Clear();

        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, -0.02));
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdRewStart", Ad(BrenloAdType.REWARDED, -0.02));
        // The -0.02 starts leave both sums where they were, though the same starts are still
        // reported and still emit a revenue update.
        Assert.Equal(0.03, UserData.Load<double>("TL_estLTV_INT"), 9);
        Assert.Equal(0.02, UserData.Load<double>("TL_estLTV_RV"), 9);
        // Still the start's revenue as the network reported it.
        Assert.Equal("-0.020000", CallbackParameters(_run.Sandbox.Attribution.Events.Last(e => e.Name == "int001"))["revenue"]);

        // A correction larger than what the banners paid so far takes their sum below 0.
        var correction = Ad(BrenloAdType.BANNER, -0.025);
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdBannerStart", correction);
        BrenloSDK.SendSDKEvent("MediationBan_OnAdRevenuePaidEvent", correction);
        // Only the paid event changes the banner sum: 0.01 - 0.025 = -0.015. The total follows as
        // 0.03 + 0.02 - 0.015 = 0.035.
        Assert.Equal(-0.015, UserData.Load<double>("TL_estLTV_Banner"), 9);
        Assert.Equal(0.035, UserData.Load<double>("TL_estLTV_ALL"), 9);
        Assert.Equal("-0.025000", CallbackParameters(_run.Sandbox.Attribution.Events.Last(e => e.Name == "ban001"))["revenue"]);
        Assert.Empty(Conversions);
        // The last sent value does not go down with the total. Otherwise, climbing back up would
        // send the same grid steps a second time.
        Assert.Equal(lastSent, BrenloAppTracking.LastSentEstLTV);
        Assert.DoesNotContain(_run.Log.Errors, e => e.Contains("TL_estLTV", StringComparison.Ordinal) || e.Contains("Refused", StringComparison.Ordinal));
        // Six updates: two starts and one banner payment before the Clear, and the same three
        // after it. The banner start alone adds none.
        Assert.Equal(6, roas.Count(r => r.Data is not null));

        // The lowered sums are read back as they are, and the next revenue adds to them.
        BrenloSDK.SendSDKEvent("MediationBan_OnAdRevenuePaidEvent", Ad(BrenloAdType.BANNER, 0.005));
        Assert.Equal(-0.01, UserData.Load<double>("TL_estLTV_Banner"), 9);
        Assert.Equal(0.04, UserData.Load<double>("TL_estLTV_ALL"), 9);
    }

    [Fact]
    public void A_damaged_stored_count_or_sum_starts_over_with_one_line_each()
    {
        // Damage is written after the tracker is ready, so it is met when the next start reads the
        // stored values.
        UntilTrackerReady();
        UserData.Save("TL_count_INT", "many");
        UserData.Save("TL_estLTV_INT", -1L);
        UserData.Save("TL_estLTV_RV", double.NaN);
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, 0.002));
        // The unreadable count is taken as zero and this start makes it 1. The interstitial sum
        // likewise restarts and ends at just this start's 0.002.
        Assert.Equal(1, UserData.Load<int>("TL_count_INT"));
        Assert.Single(_run.Log.Errors, e => e.Contains("'TL_count_INT'", StringComparison.Ordinal));
        Assert.Equal(0.002, UserData.Load<double>("TL_estLTV_INT"), 9);
        Assert.Contains(_run.Log.Errors, e => e.Contains("'TL_estLTV_INT'", StringComparison.Ordinal));
        // No rewarded ad was shown; the rewarded sum is read because the total is built from the
        // separate sums.
        Assert.Contains(_run.Log.Errors, e => e.Contains("'TL_estLTV_RV'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_sum_beyond_any_lifetime_starts_over_instead_of_stepping_through_every_grid_value()
    {
        UntilTrackerReady();
        // Each grid step is one event: a sum of 1e308 would send them without end and hang the game.
        UserData.Save("TL_estLTV_INT", 1e308);
        // An ordinary finite number, yet still beyond the accepted range, so the limit is not just
        // a check for infinity or NaN.
        UserData.Save("TL_estLTV_RV", 5000.0);
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, 0.002));
        Assert.Equal(0.002, UserData.Load<double>("TL_estLTV_INT"), 9);
        Assert.Equal(0.002, UserData.Load<double>("TL_estLTV_ALL"), 9);
        // With both sums discarded the total is 0.002, which gives three events rather than a run
        // up to the stored amounts.
        Assert.Equal(["0f000", "0f001", "0f002"], Conversions);
        Assert.Contains(_run.Log.Errors, e => e.Contains("'TL_estLTV_INT'", StringComparison.Ordinal));
        Assert.Contains(_run.Log.Errors, e => e.Contains("'TL_estLTV_RV'", StringComparison.Ordinal));
    }

    [Fact]
    public void Banner_revenue_is_summed_and_reported_as_the_current_banners_start()
    {
        UntilTrackerReady();
        var roas = PublisherTestHost.Record("InternalAnalytic_OnROASUpdateEvent");
        var banner = Ad(BrenloAdType.BANNER, 0.002);
        // The start does not add revenue or report by itself. Each of the two payments adds 0.002
        // and sends one start event, hence 0.004 and two of each record below.
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdBannerStart", banner);
        BrenloSDK.SendSDKEvent("MediationBan_OnAdRevenuePaidEvent", banner);
        BrenloSDK.SendSDKEvent("MediationBan_OnAdRevenuePaidEvent", banner);
        Assert.Equal(0.004, UserData.Load<double>("TL_estLTV_Banner"), 9);
        Assert.Equal(2, roas.Count(r => r.Data is not null));
        Assert.Equal(2, _run.Names.Count(n => n == "AD_BANNER_START_IronSource"));
        // Unlike interstitial starts, banner starts carry no show number.
        Assert.False(_run.Last("AD_BANNER_START_IronSource").ContainsKey("ShowOrder"));
        Assert.Equal(2, _run.Sandbox.Attribution.Events.Count(e => e.Name == "ban001"));
    }

    [Fact]
    public void Show_requests_report_whether_the_ad_could_be_shown_and_the_first_one_of_a_run_says_so()
    {
        UntilTrackerReady();
        GameProgressParameters.Override = () => new Dictionary<string, object> { ["LevelIndex"] = 3, ["Mode"] = "x" };
        _inGap = true;
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntOpp");
        var opp = _run.Last("AD_INT_OPP");
        Assert.Equal("gapNotReached", opp["status"]);
        // Checks order as well as presence: the fixed entries come ahead of the game progress
        // ones.
        Assert.Equal(new[] { "first", "status", "is_user_id", "adjust_ad_id", "LevelIndex" }, opp.Keys.Take(5));
        var attribution = CallbackParameters(_run.Sandbox.Attribution.Events.Last(e => e.Name == "iop001"));
        Assert.Equal("3", attribution["LevelIndex"]);
        // LevelIndex from the progress data reaches attribution, but Mode does not.
        Assert.False(attribution.ContainsKey("Mode"));

        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntStart", Ad(BrenloAdType.INTERSTITIAL, null));
        _inGap = false;
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntOpp");
        Assert.Equal("showed", _run.Last("AD_INT_OPP")["status"]);
        // The gap entry is checked only after an interstitial start has taken place.
        Assert.True(_run.Last("AD_INT_OPP").ContainsKey("gap"));
        _intReady = false;
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntOpp");
        Assert.Equal("notFilled", _run.Last("AD_INT_OPP")["status"]);
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdRewOPP");
        Assert.Equal("notFilled", _run.Last("AD_REW_OPP")["status"]);
        // The flag is kept per ad type: this is the first rewarded request, although interstitial
        // ones came before it.
        Assert.True(_run.Last("AD_REW_OPP").ContainsKey("first"));
    }

    [Fact]
    public void Custom_app_tracking_events_reach_attribution_with_the_progress_entries_asked_for()
    {
        UntilTrackerReady();
        GameProgressParameters.Override = () => new Dictionary<string, object> { ["LevelIndex"] = 8, ["TriggerAction"] = "Start/Play", ["Other"] = 1 };
        // LevelIndex is given both here and in the game progress. The caller's 2 wins over 8,
        // TriggerAction is filled in from progress, and Other is left out.
        BrenloSDK.SendAppTrackingEvent("cus001", new Dictionary<string, object> { ["LevelIndex"] = 2, ["k"] = 1.5 },
            new Dictionary<string, object> { ["WithGameProgress"] = true });
        BrenloSDK.SendAppTrackingEvent("cus002");
        var first = CallbackParameters(_run.Sandbox.Attribution.Events.Single(e => e.Name == "cus001"));
        Assert.Equal(new Dictionary<string, string> { ["LevelIndex"] = "2", ["k"] = "1.5", ["TriggerAction"] = "Start/Play" }, first);
        // Without the WithGameProgress option nothing is added, even though the override is still
        // set.
        Assert.Empty(CallbackParameters(_run.Sandbox.Attribution.Events.Single(e => e.Name == "cus002")));
    }

    [Fact]
    public void Mediation_events_become_game_analytics_ad_events()
    {
        BrenloSDK.SendSDKEvent("MediationInt_OnAdLoadedEvent", Ad(BrenloAdType.INTERSTITIAL, null));
        BrenloSDK.SendSDKEvent("MediationRV_OnAdLoadFailedEvent", new BrenloAdError(BrenloAdType.REWARDED, BrenloAdErrorType.NoConnection) { AdInfo = { AdNetwork = "sandnet", AdPlacement = "p" } });
        BrenloSDK.SendSDKEvent("MediationRV_OnAdReceivedRewardEvent", Ad(BrenloAdType.REWARDED, null));
        // The payload is a string instead of an ad record, so no ad event may come of it; the
        // expected list below has only three entries.
        BrenloSDK.SendSDKEvent("MediationInt_OnAdClickedEvent", (object)"no record");
        var ads = _run.Sandbox.GameAnalytics.AdEvents.Select(a => (a.Data["action"]!.ToString(), a.Data["adType"]!.ToString(), a.Data["noAdReason"]?.ToString())).ToList();
        Assert.Equal(new (string, string, string?)[]
        {
            ("Loaded", "Interstitial", null), ("Undefined", "RewardedVideo", "Offline"), ("RewardReceived", "RewardedVideo", null),
        }, ads);
    }

    [Fact]
    public void Impression_revenue_goes_to_attribution()
    {
        UntilTrackerReady();
        BrenloSDK.SendSDKEvent("ImpressionDataReady", new BrenloAdImpressionData { Revenue = 0.01, AdNetwork = "sandnet", AdUnit = "u", Placement = "p" });
        var revenue = Assert.Single(_run.Sandbox.Attribution.AdRevenues);
        Assert.Equal("ironsource_sdk", revenue.Name);
        Assert.Equal("p", revenue.Data["placement"]!.ToString());
    }
}

[Collection("Engine")]
public sealed class RoasGoalTrackingTests : IDisposable
{
    private readonly TrackingRun _run;

    public RoasGoalTrackingTests()
    {
        _run = TrackingRun.Start(
            modules: [.. TrackingRun.Tracking, typeof(BrenloFirebase), typeof(BrenloAdjust), typeof(BrenloAppTracking), typeof(BrenloRoasGoalTracking)],
            settings: new SandboxSettings { Attribution = { AttributionDelaySeconds = 0 } },
            beforeBoot: () =>
            {
                // The goals are deliberately out of order, and both this setting and the stored
                // total must exist before boot, when goals are compared with the total.
                SetConfig(SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, "roas06=6&roas03=3&roas04=4&roas02=2");
                UserData.Save("TL_estLTV_ALL", 2.5);
            });
    }

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Goals_above_the_stored_total_fire_when_the_total_passes_them()
    {
        _run.Run.StepUntil(() => BrenloSDK.IsEventEmitted("InternalAppTracking_AppTrackerInitialized"));
        // With 2.5 already stored, the goal at 2 is dropped and 3, 4 and 6 remain.
        Assert.Equal(3, BrenloRoasGoalTracking.RemainingGoals);
        // A lazy query inside a local function, so each call reads the events sent up to that
        // moment.
        IEnumerable<string> Sent() => _run.Sandbox.Attribution.Events.Select(e => e.Name).Where(n => n.StartsWith("roas", StringComparison.Ordinal));
        UserData.Save("TL_estLTV_ALL", 4.2);
        // Saving the total is enough to trigger the check. One jump to 4.2 passes two goals, and
        // they fire in ascending order despite the order in the setting.
        Assert.Equal(new[] { "roas03", "roas04" }, Sent());
        UserData.Save("TL_estLTV_ALL", 6.0);
        // Reaching 6.0 exactly does not fire the goal at 6; the total must exceed it, as 6.01 does
        // next. Goals already fired are not sent again.
        Assert.Equal(2, Sent().Count());
        UserData.Save("TL_estLTV_ALL", 6.01);
        Assert.Equal(new[] { "roas03", "roas04", "roas06" }, Sent());
    }
}

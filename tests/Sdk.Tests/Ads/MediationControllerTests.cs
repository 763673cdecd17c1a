/*
 * Drives the ad controller through the public BrenloSDK calls on one side and the fake mediation
 * service on the other. Each test builds a MediationRig, which holds the fake, the controller, a
 * log and the records of bus and analytic events, and moves time forward with Seconds or Step. The
 * usual path is: raise a notification or ask for an ad, let time pass, then check the calls the
 * service got and the events that came out. With initialize: false the test itself decides when,
 * or whether, the service reports that it is initialized.
 */
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace Splashfield.Sdk.Tests.Ads;

/// <summary>
/// The tests work on static state in BrenloSDK, BrenloIronSource and UserData. xUnit runs the tests
/// of one collection one after another, which keeps them from disturbing each other.
/// </summary>
[Collection("Engine")]
public sealed class MediationControllerTests
{
    /// <summary>
    /// Unpacks the data of a rewarded result: the source given to ShowRewardedAd, and whether the
    /// reward was earned. IsType also fails on null, so a missing result is reported here.
    /// </summary>
    private static Tuple<string, bool> Result(object? data) => Assert.IsType<Tuple<string, bool>>(data);

    // ---- before initialization ------------------------------------------------------------------

    [Fact]
    public void Before_initialization_the_stand_by_bindings_answer_and_the_unbound_forms_follow_the_binder_rules()
    {
        using var rig = new MediationRig(initialize: false);
        Assert.False(BrenloSDK.IsInterstitialAdReady());
        Assert.False(BrenloSDK.IsRewardedAdReady());
        Assert.False(BrenloSDK.IsInterstitialInGap());
        BrenloSDK.ShowBanner();
        BrenloSDK.HideBanner();
        BrenloSDK.ShowRewardedAd("skin");
        // Each early call must leave an error that names it, with its argument where it has one,
        // as in "ShowRewardedAd : skin".
        foreach (var expected in new[] { "IsInterstitialAdReady", "IsRewardedAdReady", "IsInterstitialInGap", "ShowBanner", "HideBanner", "ShowRewardedAd : skin" })
            Assert.Contains(rig.Log.Errors, e => e.Contains("Called Before SDK Initialization : " + expected, StringComparison.Ordinal));
        // The early rewarded action only logs: no result follows.
        Assert.Empty(rig.BusData(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED));

        // The interstitial show keys are not bound in their form: the facade reports the ad as closed.
        BrenloSDK.ShowInterstitialAd();
        // Sends without data are set aside by the predicate; exactly one send with data must
        // remain. A game waiting for the ad to close therefore goes on even when no ad could be
        // shown.
        Assert.Equal(string.Empty, Assert.Single(rig.BusData(BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT), d => d is not null));
        // The gap calls throw this early, while the banner height below answers -1, so callers
        // need a different precaution for each.
        Assert.Throws<KeyNotFoundException>(() => BrenloSDK.SetInterstitialGapDuration(5));
        Assert.Throws<KeyNotFoundException>(() => BrenloSDK.GetInterstitialGapDuration());
        Assert.Equal(-1f, BrenloSDK.GetBannerHeight(true));
        Assert.Equal(-1f, BrenloSDK.GetBannerHeight(false));

        // The switches work from the start.
        BrenloSDK.DisableInterstitial();
        Assert.True(BrenloSDK.AreInterstitialAdsDisabled());
        BrenloSDK.EnableInterstitial();
        Assert.False(BrenloSDK.AreInterstitialAdsDisabled());
        Assert.Equal(0, rig.CountAnalytics("AD_MED_SDK_INITIALIZED"));
    }

    [Fact]
    public void Set_up_gives_the_service_a_stored_user_id_the_metadata_and_the_three_ad_units_and_initialization_starts_the_ads()
    {
        using var rig = new MediationRig(initialize: false);
        var m = rig.Mediation;
        // Nothing was stored beforehand, so this id was made and saved during set-up, before the
        // service reported anything.
        var id = UserData.Load<string?>(BrenloIronSource.USER_APP_WISE_UID, null);
        Assert.NotNull(id);
        Assert.Equal(64, id.Length);
        // Codes 91 to 96 are the signs between 'Z' and 'a' in ASCII, such as '[' and '_'. An id
        // drawn from the whole range of 65 to 122 would contain them.
        Assert.DoesNotContain(id, c => c is > (char)90 and < (char)97);
        Assert.Equal(id, m.UserId);
        Assert.Contains("SetPauseGame:True", m.Calls);
        // The order counts here, as the lists are compared element by element.
        Assert.Equal([AdFormat.Rewarded, AdFormat.Interstitial, AdFormat.Banner], m.Units);
        Assert.Contains(("is_child_directed", "false"), m.MetaData);
        Assert.Contains(("AdMob_MaxContentRating", "MAX_AD_CONTENT_RATING_T"), m.MetaData);
        Assert.Contains(("Pangle_COPPA", "0"), m.MetaData);
        Assert.DoesNotContain(m.MetaData, p => p.Key == "is_test_suite");
        Assert.Contains("SetConsent:True", m.Calls);
        Assert.Contains("Manual:True", m.Calls);

        // Drops the set-up calls, so the list compared below holds only what initialization itself
        // causes.
        m.Calls.Clear();
        m.RaiseInitialized();
        var init = Assert.Single(rig.Analytics, a => a.Name == "AD_MED_SDK_INITIALIZED");
        Assert.IsType<long>(init.Data!["elapsedMilliseconds"]);
        Assert.Equal(1, rig.CountBus(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT));
        // Fixed order: rewarded, interstitial, then the banner, which is loaded before it is
        // displayed.
        Assert.Equal(["LoadRewarded", "LoadInterstitial", "LoadBanner:Bottom", "DisplayBanner"], m.Calls);
        Assert.Equal(1, rig.CountAnalytics("AD_INT_LOAD_REQUESTED"));
        Assert.Equal(1, rig.CountAnalytics("AD_REW_LOAD_REQUESTED"));
        Assert.Equal(1, rig.CountAnalytics("AD_BANNER_LOAD_REQUESTED"));
        Assert.Equal(30, BrenloSDK.GetInterstitialGapDuration());
        // The gap starts to run at initialization, so no interstitial can be shown in the first 30
        // seconds although no ad was shown before.
        Assert.True(BrenloSDK.IsInterstitialInGap());

        // A second launch keeps the id.
        Assert.Equal(id, UserData.Load<string?>(BrenloIronSource.USER_APP_WISE_UID, null));
    }

    [Theory]
    [InlineData(4_000_000, false)]
    [InlineData(3, false)]
    [InlineData(64, true)]
    [InlineData(-64, false)]
    public void A_stored_user_id_that_is_not_one_of_ours_is_made_again(int length, bool kept)
    {
        // A negative length stands for an id of the right length with a line break in it.
        var stored = length > 0 ? new string('Q', length) : new string('Q', -length - 1) + "\n";
        // Opened before the rig because set-up runs inside the rig's constructor, and that is
        // where a refused id is logged.
        using var log = new LogCapture();
        // beforeHost puts the value into the user data before set-up reads it. For -64 it is 63
        // letters and a line break: 64 characters, so a check of the length alone would let it
        // through.
        using var rig = new MediationRig(initialize: false, beforeHost: () => UserData.Save(BrenloIronSource.USER_APP_WISE_UID, stored));
        var id = UserData.Load<string?>(BrenloIronSource.USER_APP_WISE_UID, null)!;
        Assert.Equal(64, id.Length);
        Assert.Equal(id, rig.Mediation.UserId);
        // Only the 64 letters survive. In the other cases a new id replaces the stored one, and
        // the service is given the same id that was saved.
        Assert.Equal(kept, id == stored);
        Assert.Equal(kept ? 0 : 1, log.Errors.Count(e => e.Contains("USER_APP_WISE_UID in the user data is not a 64-character id", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_test_suite_flag_switches_the_service_into_its_test_suite_mode()
    {
        using var rig = new MediationRig(initialize: false, beforeHost: () => UserData.Save(BrenloIronSource.USER_MED_TEST_SUITE_STATUS, true));
        // Index 0 also fixes the order: this pair has to reach the service ahead of the other
        // metadata.
        Assert.Equal(("is_test_suite", "enable"), rig.Mediation.MetaData[0]);
    }

    // ---- interstitial gap -----------------------------------------------------------------------

    [Fact]
    public void Interstitials_wait_for_the_gap_after_initialization_and_after_each_close_but_the_gapless_request_does_not()
    {
        using var rig = new MediationRig();
        var m = rig.Mediation;
        // With an ad loaded, only the gap can be what holds back the request that follows.
        m.RaiseInterstitialReady();
        BrenloSDK.ShowInterstitialAd("level");
        Assert.Equal(1, rig.CountBus(BrenloEvent.InternalAnalytics.AD_INT_OPP));
        Assert.Equal(1, rig.CountBus(BrenloEvent.InternalAnalytics.AD_INT_G_OPP));
        Assert.DoesNotContain(m.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));

        // Just over the 30-second gap. AD_INT_M_OPP is checked before the second request, so it
        // must not depend on that request.
        rig.Seconds(30.2f);
        Assert.Equal(1, rig.CountBus(BrenloEvent.InternalAnalytics.AD_INT_M_OPP));
        BrenloSDK.ShowInterstitialAd("level");
        Assert.Contains("ShowInterstitial:level", m.Calls);
        // The start record joins two sources: "level" comes from the show request and "net" from
        // the ad info of the last ready notification.
        var start = Assert.IsType<BrenloAdInfo>(Assert.Single(rig.BusData(BrenloEvent.InternalAnalytics.AD_INT_START)));
        Assert.Equal("level", start.ImpressionSource);
        Assert.Equal("net", start.AdNetwork);
        m.RaiseInterstitialOpened();
        m.RaiseInterstitialShowSucceeded();
        m.RaiseInterstitialClosed();
        Assert.Equal(1, rig.CountAnalytics("AD_INT_DISPLAYED"));
        Assert.Equal(1, rig.CountAnalytics("AD_INT_REVENUE_PAID"));
        Assert.Equal(1, rig.CountAnalytics("AD_INT_HIDDEN"));
        Assert.Equal(2, m.Count("LoadInterstitial")); // at initialization and after the close

        // Ten seconds later: inside the new gap.
        m.RaiseInterstitialReady();
        // The show used up the first ad, so a second one was made ready. The gap runs anew from
        // the close, and 10 of its 30 seconds are not enough.
        rig.Seconds(10f);
        m.Calls.Clear();
        BrenloSDK.ShowInterstitialAd(null);
        Assert.DoesNotContain(m.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        Assert.Equal(2, rig.CountBus(BrenloEvent.InternalAnalytics.AD_INT_G_OPP));

        // The refused request left the ad loaded, so the gapless one can show it at the same
        // moment, still inside the gap.
        BrenloSDK.ShowInterstitialAdGapless("NoTouch");
        Assert.Contains("ShowInterstitial:NoTouch", m.Calls);
    }

    [Fact]
    public void After_a_rewarded_video_the_after_rewarded_gap_runs_and_gap_setters_alter_the_gap_of_the_last_ad_kind()
    {
        using var rig = new MediationRig();
        var m = rig.Mediation;
        // The setter stores its value at once, but the running timer takes it over only if the
        // last ad was a rewarded one. Here it stays at 30.
        BrenloSDK.SetInterstitialGapDurationAfterRewarded(10);
        Assert.Equal(10, BrenloSDK.GetInterstitialGapDurationAfterRewarded());
        Assert.Equal(30f, rig.Controller.InterstitialShowGapTimer!.Duration); // the last ad was no rewarded one

        // Gets past the lock that refuses rewarded requests in the first second after
        // initialization.
        rig.Seconds(1.2f);
        m.RaiseRewardedReady();
        BrenloSDK.ShowRewardedAd("skin");
        m.RaiseRewardedOpened();
        m.RaiseRewardedClosed();
        // Closing the rewarded ad sets this flag and starts the timer with the after-rewarded gap,
        // 10 instead of 30.
        Assert.True(BrenloIronSource.IsLastAdRewarded);
        Assert.Equal(10f, rig.Controller.InterstitialShowGapTimer!.Duration);

        m.RaiseInterstitialReady();
        rig.Seconds(5f);
        BrenloSDK.ShowInterstitialAd();
        Assert.DoesNotContain(m.Calls, c => c.StartsWith("ShowInterstitial", StringComparison.Ordinal));
        // 5 and 5.3 make 10.3 seconds, just over the gap of 10. The same request that was refused
        // above now goes through, with NOT-SET as its source because none was given.
        rig.Seconds(5.3f);
        BrenloSDK.ShowInterstitialAd();
        Assert.Contains("ShowInterstitial:NOT-SET", m.Calls);

        // Now the after-rewarded setter no longer touches the timer once an interstitial has closed.
        m.RaiseInterstitialClosed();
        Assert.False(BrenloIronSource.IsLastAdRewarded);
        BrenloSDK.SetInterstitialGapDurationAfterRewarded(3);
        Assert.Equal(30f, rig.Controller.InterstitialShowGapTimer!.Duration);
        // The last ad was an interstitial, so this setter is the one that reaches the timer: 30
        // becomes 2 at once, while the 3 above was only stored.
        BrenloSDK.SetInterstitialGapDuration(2);
        Assert.Equal(2f, rig.Controller.InterstitialShowGapTimer!.Duration);
    }

    [Fact]
    public void Remote_gaps_that_arrive_after_the_first_gap_has_run_out_start_a_full_gap_then()
    {
        using var rig = new MediationRig();
        // Stands in for the remote configuration: 12 and 7 for the two gap keys and the caller's
        // fallback for any other key, so unrelated settings keep their defaults.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_INT, (Func<object?, object?, object?>)((key, fallback) =>
            (string?)key == "InterstitialShowGap" ? 12 : (string?)key == "AftRewIntShowGap" ? 7 : fallback));
        rig.PastFirstGap();
        Assert.False(BrenloSDK.IsInterstitialInGap());
        // The values are read when this event arrives, not when the getter is bound.
        BrenloSDK.SendSDKEvent(BrenloEvent.RemoteConfig.FETCHING_COMPLETED);
        Assert.Equal(12, BrenloSDK.GetInterstitialGapDuration());
        Assert.Equal(7, BrenloSDK.GetInterstitialGapDurationAfterRewarded());
        Assert.True(BrenloSDK.IsInterstitialInGap());
        // The gap counts from the arrival of the remote values: 11.5 seconds are still inside the
        // 12, and 12.2 are past them.
        rig.Seconds(11.5f);
        Assert.True(BrenloSDK.IsInterstitialInGap());
        rig.Seconds(0.7f);
        Assert.False(BrenloSDK.IsInterstitialInGap());
    }

    [Fact]
    public void A_remote_gap_the_integer_getter_cannot_read_keeps_the_defaults_and_the_sdk_still_becomes_ready()
    {
        using var rig = new MediationRig(initialize: false);
        // Fails on each key. The event is sent before initialization, so an exception that got out
        // of the handler could also stop the SDK from becoming ready.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_INT, (Func<object?, object?, object?>)((_, _) => throw new OverflowException("too big")));
        BrenloSDK.SendSDKEvent(BrenloEvent.RemoteConfig.FETCHING_COMPLETED);
        rig.Mediation.RaiseInitialized();
        Assert.Equal(30, BrenloSDK.GetInterstitialGapDuration());
        Assert.Equal(1, rig.CountBus(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT));
        Assert.Contains(rig.Log.Errors, e => e.Contains("Remote interstitial gaps could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_interstitials_are_neither_requested_nor_loaded_and_enabling_loads_one()
    {
        using var rig = new MediationRig();
        rig.PastFirstGap();
        // Initialization has already loaded an interstitial, so this has to empty the fake's calls
        // too, or the counts below would not start at 0. The first gap is over, so it cannot be
        // the reason for the refusal.
        rig.ClearRecords();
        BrenloSDK.DisableInterstitial();
        BrenloSDK.ShowInterstitialAd();
        Assert.DoesNotContain(rig.Bus, b => b.Name == BrenloEvent.InternalAnalytics.AD_INT_OPP);
        rig.Mediation.RaiseInterstitialClosed(); // a close while disabled does not reload
        Assert.Equal(0, rig.Mediation.Count("LoadInterstitial"));
        BrenloSDK.EnableInterstitial();
        // The second call finds interstitials enabled already and must not load another ad, hence
        // a count of 1.
        BrenloSDK.EnableInterstitial();
        Assert.Equal(1, rig.Mediation.Count("LoadInterstitial"));
    }

    // ---- rewarded -------------------------------------------------------------------------------

    [Fact]
    public void Rewarded_results_are_true_only_when_the_reward_came_before_the_close_and_the_spam_lock_refuses_within_a_second()
    {
        using var rig = new MediationRig();
        var m = rig.Mediation;
        m.RaiseRewardedReady();
        // The ad is loaded, so the refusal can only come from the lock, which starts with
        // initialization.
        BrenloSDK.ShowRewardedAd("skin"); // within a second of initialization
        Assert.DoesNotContain(m.Calls, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        rig.Seconds(1.1f);

        BrenloSDK.ShowRewardedAd("skin");
        Assert.Contains("ShowRewarded:skin", m.Calls);
        m.RaiseRewardedOpened();
        // The order matters: the result is sent at the close, and it is true only if this
        // notification came first.
        m.RaiseRewarded();
        m.RaiseRewardedClosed();
        Assert.Equal(("skin", true), Result(rig.BusData(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED).Last()).ToValueTuple());
        Assert.Equal(1, rig.CountAnalytics("AD_REW_REVENUE_PAID"));
        Assert.Equal(1, rig.CountAnalytics("AD_REW_HIDDEN"));
        var hidden = Assert.IsType<BrenloAdInfo>(Assert.Single(rig.BusData(BrenloEvent.Advertisement.Rewarded.ON_AD_HIDDEN_EVENT)));
        Assert.Equal("skin", hidden.ImpressionSource);

        m.RaiseRewardedReady();
        m.Calls.Clear();
        // No time has passed since the last show, so the lock refuses again even though a new ad
        // is ready.
        BrenloSDK.ShowRewardedAd("MoreTime"); // the lock runs again from the last show
        Assert.DoesNotContain(m.Calls, c => c.StartsWith("ShowRewarded", StringComparison.Ordinal));
        rig.Seconds(1.1f);
        BrenloSDK.ShowRewardedAd("MoreTime");
        // The reward of the first ad must not carry over to this one, so the result is false. The
        // close is still counted as hidden, which makes two.
        m.RaiseRewardedClosed(); // closed early: no reward
        Assert.Equal(("MoreTime", false), Result(rig.BusData(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED).Last()).ToValueTuple());
        Assert.Equal(2, rig.CountAnalytics("AD_REW_HIDDEN"));
    }

    [Fact]
    public void A_rewarded_start_without_any_loaded_ad_info_says_NullAdInfo_and_a_show_failure_reports_no_reward()
    {
        using var rig = new MediationRig();
        var m = rig.Mediation;
        // The flag is set by hand, so IsReady answers true while the controller has no ad info and
        // nothing saved to fall back on.
        m.RewardedLoaded = true; // available, though no ready notification ever came
        rig.Seconds(1.1f);
        BrenloSDK.ShowRewardedAd("skin");
        var start = Assert.IsType<BrenloAdInfo>(Assert.Single(rig.BusData(BrenloEvent.InternalAnalytics.AD_REW_START)));
        Assert.Equal("NullAdInfo", start.AdNetwork);
        Assert.Equal(0d, start.Revenue);

        // The failure brings its own ad info, so the error names the network "net" while the start
        // above had only NullAdInfo. The waiting caller still gets its result, with false.
        m.RaiseRewardedShowFailed(509);
        Assert.Equal(("skin", false), Result(rig.BusData(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED).Last()).ToValueTuple());
        var error = Assert.IsType<Tuple<string, Dictionary<string, object>>>(rig.BusData(BrenloEvent.InternalAnalytics.AD_ERROR).Last());
        Assert.Equal("AD_REW_SHOW_ERROR", error.Item1);
        Assert.Equal("net", error.Item2["adNetwork"]);
    }

    [Fact]
    public void The_last_loaded_rewarded_ad_info_is_saved_and_describes_the_start_of_a_later_run()
    {
        using (var rig = new MediationRig())
        {
            // Each ready notification saves its ad info as JSON text in the user data, which is
            // what a later run can fall back on.
            rig.Mediation.RaiseRewardedReady(new MediationAdInfo { AdNetwork = "earlier", Revenue = 0.2 });
            Assert.Contains("earlier", UserData.Load<string?>(BrenloIronSource.LAST_LOADED_AD_INFO_KEY, null));
            UserData.ForceSyncSaveData();
            var saved = UserData.Load<string?>(BrenloIronSource.LAST_LOADED_AD_INFO_KEY, null);
            // The saved text is passed on by hand as the user data of the next run. That run gets
            // no ready notification, so "earlier" and 0.2 can only come from the saved info.
            using var next = new MediationRig(beforeHost: () => UserData.Save(BrenloIronSource.LAST_LOADED_AD_INFO_KEY, saved));
            next.Mediation.RewardedLoaded = true;
            next.Seconds(1.1f);
            BrenloSDK.ShowRewardedAd("skin");
            var start = Assert.IsType<BrenloAdInfo>(Assert.Single(next.BusData(BrenloEvent.InternalAnalytics.AD_REW_START)));
            Assert.Equal("earlier", start.AdNetwork);
            Assert.Equal(0.2, start.Revenue);
        }
    }

    // ---- retries --------------------------------------------------------------------------------

    [Fact]
    public void Failed_loads_retry_after_1_2_4_to_64_seconds_a_success_starts_again_at_1_and_the_banner_never_does()
    {
        using var rig = new MediationRig();
        var m = rig.Mediation;
        var delays = new List<float>();
        for (var i = 0; i < 9; i++)
        {
            m.RaiseInterstitialLoadFailed(510);
            // The delay is fixed at the moment of the failure, so it can be read without letting
            // time pass. It doubles from 1 and reaches 64 at the seventh failure, where it stays.
            delays.Add(rig.Controller.InterstitialRetryTimer!.Duration);
        }
        Assert.Equal([1f, 2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], delays);
        m.Calls.Clear();
        // Nine failures lead to a single load, because each one restarts the same timer and does
        // not add another.
        rig.Seconds(64.2f);
        Assert.Equal(1, m.Count("LoadInterstitial"));
        m.RaiseInterstitialReady();
        m.RaiseInterstitialLoadFailed(510);
        Assert.Equal(1f, rig.Controller.InterstitialRetryTimer!.Duration);

        m.RaiseRewardedLoadFailed(509);
        // An unavailable notification counts as a failed load, so the delay goes from 1 to 2
        // seconds.
        m.RaiseRewardedUnavailable();
        Assert.Equal(2f, rig.Controller.RewardedRetryTimer!.Duration);
        m.RaiseRewardedAvailable();
        m.RaiseRewardedLoadFailed(509);
        Assert.Equal(1f, rig.Controller.RewardedRetryTimer!.Duration);

        // Three failures give 1, 2 and 4 seconds. The load that succeeds does not reset the
        // banner's count, so the fourth failure waits 8.
        for (var i = 0; i < 3; i++) m.RaiseBannerLoadFailed(520);
        m.RaiseBannerLoaded();
        m.RaiseBannerLoadFailed(520);
        Assert.Equal(8f, rig.Controller.BannerRetryTimer!.Duration);
    }

    [Theory]
    [InlineData(509, BrenloAdErrorType.NoFill, true)]
    [InlineData(510, BrenloAdErrorType.NoFill, true)]
    [InlineData(520, BrenloAdErrorType.NoConnection, false)]
    [InlineData(1036, BrenloAdErrorType.Custom, false)]
    public void Error_codes_make_their_error_type_and_only_no_fill_codes_send_a_no_fill_event(int code, BrenloAdErrorType type, bool noFill)
    {
        using var rig = new MediationRig();
        // One failure for each format with the same code. The order is kept in the error names
        // compared at the end.
        rig.Mediation.RaiseInterstitialLoadFailed(code);
        rig.Mediation.RaiseRewardedLoadFailed(code);
        rig.Mediation.RaiseBannerLoadFailed(code);
        var error = Assert.IsType<BrenloAdError>(Assert.Single(rig.BusData(BrenloEvent.Advertisement.Interstitial.ON_AD_LOAD_FAILED_EVENT)));
        Assert.Equal(type, error.AdErrorType);
        Assert.Equal(code.ToString(System.Globalization.CultureInfo.InvariantCulture), error.Error);
        // Codes 509 and 510 send the no-fill event for interstitial and rewarded ads. The banner
        // sends none for any code.
        Assert.Equal(noFill ? 1 : 0, rig.CountAnalytics("AD_INT_NO_FILL"));
        Assert.Equal(noFill ? 1 : 0, rig.CountAnalytics("AD_REW_NO_FILL"));
        Assert.DoesNotContain(rig.Analytics, a => a.Name.StartsWith("AD_BANNER", StringComparison.Ordinal) && a.Name.Contains("NO_FILL", StringComparison.Ordinal));
        // The banner failure reaches data listeners and data-less ones.
        Assert.Equal(2, rig.CountBus(BrenloEvent.Advertisement.Banner.ON_AD_LOAD_FAILED_EVENT));
        var names = rig.BusData(BrenloEvent.InternalAnalytics.AD_ERROR).Cast<Tuple<string, Dictionary<string, object>>>().Select(e => e.Item1);
        Assert.Equal(["AD_INT_REQ_ERROR", "AD_REW_REQ_ERROR", "AD_BANNER_REQ_ERROR"], names);
    }

    // ---- banner ---------------------------------------------------------------------------------

    [Fact]
    public void The_banner_strip_sets_the_banner_height_and_disabling_banners_hides_and_destroys_the_banner()
    {
        using var rig = new MediationRig();
        Assert.True(BrenloIronSource.BannerShown);
        // The height is measured while a frame is drawn, so one frame has to pass first.
        rig.Step();
        // A strip 50 units high, with 160 units to the inch: at 320 dpi that is 100 pixels.
        var expected = Screen.Dpi * 50f / 160f;
        Assert.Equal(expected, BrenloSDK.GetBannerHeight(false), 3);
        Assert.Equal(expected, BrenloSDK.GetBannerHeight(true), 3);

        rig.Mediation.RaiseBannerLoaded(FakeMediation.Info(revenue: 0.001));
        Assert.Equal(1, rig.CountAnalytics("AD_BANNER_LOADED"));
        Assert.Equal(1, rig.CountAnalytics("AD_BANNER_REVENUE_PAID_EVENT"));
        // Filtering by the banner's own records leaves out other events. The start and the revenue
        // have to come before the loaded event.
        Assert.Equal([BrenloEvent.InternalAnalytics.AD_BANNER_START, BrenloEvent.Advertisement.Banner.ON_AD_REVENUE_PAID_EVENT, BrenloEvent.Advertisement.Banner.ON_AD_LOADED_EVENT],
            rig.Bus.Where(b => b.Data is BrenloAdInfo { AdType: BrenloAdType.BANNER }).Select(b => b.Name));

        rig.Mediation.Calls.Clear();
        BrenloSDK.DisableBanner();
        Assert.True(BrenloSDK.AreBannerAdsDisabled());
        // The banner is hidden before it is destroyed.
        Assert.Equal(["HideBanner", "DestroyBanner"], rig.Mediation.Calls);
        rig.Mediation.Calls.Clear();
        BrenloSDK.EnableBanner();
        Assert.Equal(["LoadBanner:Bottom", "DisplayBanner"], rig.Mediation.Calls);
        // Enabling asks the service directly for a load and a display, so this flag stays false
        // although DisplayBanner was called. Do not read it as proof that no banner was requested.
        Assert.False(BrenloIronSource.BannerShown); // the direct display does not mark it shown
    }

    // ---- faults ---------------------------------------------------------------------------------

    [Fact]
    public void Nothing_the_network_hands_over_escapes_a_notification_and_a_non_finite_revenue_is_no_revenue()
    {
        using var rig = new MediationRig();
        // Handlers run inside this call, so an exception that escaped one of them would end the
        // test here.
        rig.Mediation.RaiseGarbage();
        Assert.Equal(0, rig.CountAnalytics("AD_INT_REVENUE_PAID"));
        Assert.Equal(0, rig.CountAnalytics("AD_REW_REVENUE_PAID"));
        Assert.Equal(0, rig.CountAnalytics("AD_BANNER_REVENUE_PAID_EVENT"));
        // The null notification sent before is dropped by OfType, so Last is the one that came
        // with NaN, and its revenue has become null.
        var impression = rig.BusData(BrenloEvent.Advertisement.ON_IMPRESSION_DATA_READY).OfType<BrenloAdImpressionData>().Last();
        Assert.Null(impression.Revenue);
        // The saved rewarded info with NaN can be read back.
        Assert.NotNull(MediationAdInfo.FromJson(UserData.Load<string?>(BrenloIronSource.LAST_LOADED_AD_INFO_KEY, null)));

        // The controller still shows the next ad.
        rig.PastFirstGap();
        BrenloSDK.ShowInterstitialAd();
        Assert.Contains("ShowInterstitial:NOT-SET", rig.Mediation.Calls);
    }

    [Fact]
    public void An_ad_closed_at_once_or_while_the_app_was_in_the_background_leaves_the_next_ad_showable()
    {
        using var rig = new MediationRig();
        var m = rig.Mediation;
        // A short gap keeps the test short: the 1.2 seconds further down are enough to get past
        // it.
        BrenloSDK.SetInterstitialGapDuration(1);
        rig.PastFirstGap();
        BrenloSDK.ShowInterstitialAd();
        // No opened notification came first, so the controller must be able to finish an ad it
        // never saw open.
        m.RaiseInterstitialClosed(); // in the frame it was asked for
        // The pause and the return have to reach the service in both directions, and neither may
        // leave the controller waiting for an ad that is already closed.
        rig.Host.Host.Pause();
        rig.Host.Host.Resume();
        Assert.Contains("Pause:True", m.Calls);
        Assert.Contains("Pause:False", m.Calls);
        m.RaiseInterstitialReady();
        rig.Seconds(1.2f);
        m.Calls.Clear();
        BrenloSDK.ShowInterstitialAd();
        Assert.Contains("ShowInterstitial:NOT-SET", m.Calls);
    }

    [Fact]
    public void Frames_with_the_gap_and_retry_timers_running_and_the_banner_drawn_allocate_nothing()
    {
        using var rig = new MediationRig();
        rig.Mediation.RaiseInterstitialLoadFailed(509);
        rig.Mediation.RaiseRewardedLoadFailed(509);
        rig.Mediation.RaiseBannerLoadFailed(509);
        // Lets one-time work such as first calls and caches happen before the measurement starts.
        rig.Step(30);
        // Makes sure the gap timer really is running, as a finished one would make the measurement
        // meaningless.
        Assert.False(rig.Controller.InterstitialShowGapTimer!.IsDone());
        // Counts this thread only, so allocations of other tests or of the runtime's own threads
        // do not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(10); // retries at 1, 1 and 1 s are not due within these frames
        _ = BrenloSDK.GetBannerHeight(true);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The bound is 160 bytes over 10 frames. The smallest object on a 64-bit runtime takes 24
        // bytes, so one allocation in each frame would make at least 240 and fail.
        Assert.True(bytes < 16 * 10, $"{bytes} bytes in 10 frames");
    }

    // Each notification, by format and kind, and what it becomes: the bus events the rig watches,
    // in order, and the analytic events. Pairs that mean nothing for a format become nothing.
    [Theory]
    [InlineData(AdFormat.Interstitial, AdEventKind.Loaded, "MediationInt_OnAdLoadedEvent", "AD_INT_LOADED")]
    [InlineData(AdFormat.Interstitial, AdEventKind.Opened, "MediationInt_OnAdDisplayedEvent", "AD_INT_DISPLAYED")]
    [InlineData(AdFormat.Interstitial, AdEventKind.ShowSucceeded, "MediationInt_OnAdRevenuePaidEvent", "AD_INT_REVENUE_PAID")]
    [InlineData(AdFormat.Interstitial, AdEventKind.Closed, "MediationInt_OnAdHiddenEvent", "AD_INT_LOAD_REQUESTED AD_INT_HIDDEN")]
    [InlineData(AdFormat.Interstitial, AdEventKind.LoadFailed, "MediationInt_OnAdLoadFailedEvent InternalAnalytic_OnAdErrorEvent", "AD_INT_NO_FILL")]
    [InlineData(AdFormat.Interstitial, AdEventKind.ShowFailed, "MediationInt_OnAdDisplayFailedEvent InternalAnalytic_OnAdErrorEvent", "AD_INT_LOAD_REQUESTED AD_INT_NO_FILL")]
    [InlineData(AdFormat.Rewarded, AdEventKind.Loaded, "MediationRV_OnAdLoadedEvent", "AD_REW_LOADED")]
    [InlineData(AdFormat.Rewarded, AdEventKind.LoadFailed, "MediationRV_OnAdLoadFailedEvent InternalAnalytic_OnAdErrorEvent", "AD_REW_NO_FILL")]
    [InlineData(AdFormat.Rewarded, AdEventKind.Rewarded, "MediationRV_OnAdRevenuePaidEvent MediationRV_OnAdReceivedRewardEvent", "AD_REW_REVENUE_PAID")]
    [InlineData(AdFormat.Rewarded, AdEventKind.Closed, "MediationRV_OnAdHiddenEvent MediationRVHandle_OnRewardedResulted", "AD_REW_LOAD_REQUESTED AD_REW_HIDDEN")]
    [InlineData(AdFormat.Rewarded, AdEventKind.ShowFailed, "MediationRV_OnAdDisplayFailedEvent MediationRVHandle_OnRewardedResulted InternalAnalytic_OnAdErrorEvent", "AD_REW_LOAD_REQUESTED")]
    [InlineData(AdFormat.Rewarded, AdEventKind.Unavailable, "", "")]
    [InlineData(AdFormat.Banner, AdEventKind.Loaded, "InternalAnalytic_OnAdBannerStart MediationBan_OnAdRevenuePaidEvent MediationBan_OnAdLoadedEvent", "AD_BANNER_REVENUE_PAID_EVENT AD_BANNER_LOADED")]
    [InlineData(AdFormat.Banner, AdEventKind.LoadFailed, "MediationBan_OnAdLoadFailedEvent MediationBan_OnAdLoadFailedEvent InternalAnalytic_OnAdErrorEvent", "")]
    [InlineData(AdFormat.Banner, AdEventKind.Clicked, "MediationBan_OnAdClickedEvent", "AD_BANNER_CLICKED")]
    [InlineData(AdFormat.Banner, AdEventKind.Closed, "", "")]
    [InlineData(AdFormat.Banner, AdEventKind.Rewarded, "", "")]
    [InlineData(AdFormat.Interstitial, AdEventKind.Rewarded, "", "")]
    public void Each_notification_becomes_the_catalogues_events(AdFormat format, AdEventKind kind, string busEvents, string analyticEvents)
    {
        using var rig = new MediationRig();
        // Initialization has already sent load requests and other events, which would otherwise
        // stand ahead of those of this notification.
        rig.ClearRecords();
        var errorsBefore = rig.Log.Errors.Count();
        // 509 is a no-fill code, which is why the failure rows for interstitials expect
        // AD_INT_NO_FILL. Other kinds carry no error.
        var error = kind is AdEventKind.LoadFailed or AdEventKind.ShowFailed ? new MediationError(509, "no fill") : null;
        // Info and placement go along with each kind, so a pair that becomes nothing does so
        // because of its format and kind, not for lack of data.
        rig.Mediation.Raise(format, kind, FakeMediation.Info(), error, new MediationPlacement("p", "coin", 1));
        // RemoveEmptyEntries turns an empty text into an empty list, so those rows demand no
        // events. A plain split would give one empty name instead.
        Assert.Equal(busEvents.Split(' ', StringSplitOptions.RemoveEmptyEntries), rig.Bus.Select(b => b.Name));
        Assert.Equal(analyticEvents.Split(' ', StringSplitOptions.RemoveEmptyEntries), rig.Analytics.Select(a => a.Name));
        Assert.Equal([], rig.Log.Errors.Skip(errorsBefore));
    }
}

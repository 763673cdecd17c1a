/*
 * Checks how sessions, trips to the background, config fetch times and launch phases are counted
 * and reported. Each test starts a TrackingRun on its data folder, drives it through host pauses,
 * clock changes or raw SDK events, and reads the routed analytic events by name. Stored values
 * pass from one run to the next because disposing a run writes them out, so a test that simulates
 * a restart disposes the first run before it starts the second.
 */
using com.brenlo.sdk;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Analytics;

[Collection("Engine")]
public sealed class SessionAndQualityTrackingTests : IDisposable
{
    /// <summary>
    /// The stored number is zero-based: the first session on a fresh install is 0 and the next
    /// start makes it 1.
    /// </summary>
    private const string SessionKey = "SDK_USER_SESSION_COUNT";
    private readonly string _dataPath = PublisherTestHost.NewDataFolder();
    private readonly List<TrackingRun> _runs = new();

    private TrackingRun Start()
    {
        var run = TrackingRun.Start(_dataPath);
        _runs.Add(run);
        return run;
    }

    public void Dispose()
    {
        foreach (var run in _runs) run.Dispose();
        try { Directory.Delete(_dataPath, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_start_is_a_new_session_counted_from_zero_on_a_fresh_install()
    {
        Start();
        Assert.Equal(0, UserData.Load<int>(SessionKey));
        // Writes the count to disk for the next start. The class's own Dispose reaches this run
        // again, so disposing twice has to be harmless.
        _runs[0].Dispose();
        var second = Start();
        Assert.Equal(1, UserData.Load<int>(SessionKey));
        BrenloSDK.SendAnalyticEvent("ANY");
        Assert.Equal(1, second.Last("ANY")["session_num"]);
    }

    /// <summary>
    /// The limit is exclusive: 120 seconds exactly still belongs to the old session, 121 does not.
    /// </summary>
    [Theory]
    [InlineData(121, true)]
    [InlineData(120, false)]
    [InlineData(119, false)]
    public void Only_more_than_120_seconds_in_the_background_starts_a_new_session(double seconds, bool newSession)
    {
        var run = Start();
        BrenloSDK.SendAnalyticEvent("BEFORE");
        BrenloSDK.SendAnalyticEvent("BEFORE");
        // Drops the events recorded so far, so the counts below cover only the trip to the
        // background. The two BEFORE events have already moved the sequence past 0, which lets the
        // 0 below prove a restart of the numbering.
        run.Clear();
        run.Host.Background(seconds);

        Assert.Equal(newSession ? 1 : 0, UserData.Load<int>(SessionKey));
        Assert.Equal(newSession, run.Names.Contains("SDK_NEW_SESSION_AFTER_BG"));
        if (newSession)
        {
            var fresh = run.Last("SDK_NEW_SESSION_AFTER_BG");
            Assert.Equal(0, fresh["sequence_id"]);
            Assert.Equal(1, fresh["session_num"]);
        }
        // Going away and coming back are reported either way, once each.
        Assert.Single(run.Names, "SDK_APP_WENT_BG");
        Assert.Single(run.Names, "SDK_APP_CAME_FG");
    }

    [Fact]
    public void Repeated_pause_notifications_give_one_background_and_one_foreground()
    {
        var run = Start();
        var seen = PublisherTestHost.Record("BGHANDLE_OnBackground", "BGHANDLE_OnForeground");
        // A resume with no pause before it must report nothing. After that, two pauses count as
        // one and two resumes count as one.
        BrenloSDK.SendSDKEvent("Koral_OnApplicationPauseFalse");
        BrenloSDK.SendSDKEvent("Koral_OnApplicationPauseTrue");
        BrenloSDK.SendSDKEvent("Koral_OnApplicationPauseTrue");
        BrenloSDK.SendSDKEvent("Koral_OnApplicationPauseFalse");
        BrenloSDK.SendSDKEvent("Koral_OnApplicationPauseFalse");
        Assert.Equal(new[] { "BGHANDLE_OnBackground", "BGHANDLE_OnForeground" }, seen.Select(s => s.Name));
        Assert.Equal(new[] { "SDK_APP_WENT_BG", "SDK_APP_CAME_FG" }, run.Names.Where(n => n.StartsWith("SDK_APP_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_clock_set_back_while_away_makes_no_new_session_and_no_negative_level_time()
    {
        var now = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        var run = Start();
        // The lambda reads the local variable, so each later assignment to now moves the SDK's
        // clock.
        BrenloClock.Override = () => now;
        BrenloSDK.TrackLevelStart();
        run.Host.Pause();
        // The time away comes out as minus three hours, which is not above the limit. Two seconds
        // later the level ends 10798 seconds before it began, and the reported durations must
        // still not fall below zero.
        now = now.AddHours(-3);
        run.Host.Resume();
        now = now.AddSeconds(2);
        BrenloSDK.TrackLevelEnd();

        Assert.Equal(0, UserData.Load<int>(SessionKey));
        Assert.DoesNotContain("SDK_NEW_SESSION_AFTER_BG", run.Names);
        var complete = run.Last("SDK_LevelComplete");
        foreach (var key in new[] { "m_LevelDurationInSeconds", "m_LevelFirstTouchDelayInSeconds", "m_LevelDurationFromFirstTouch" })
            Assert.True((double)complete[key] >= 0, key);
    }

    /// <summary>
    /// A string, a negative int, a double and a bool: only an int of zero or more is accepted as a
    /// session number.
    /// </summary>
    public static TheoryData<object> BadStoredNumbers => new() { "seven", -5, 2.5, true };

    [Theory]
    [MemberData(nameof(BadStoredNumbers))]
    public void A_stored_session_number_of_the_wrong_type_or_negative_counts_as_absent_with_one_line(object stored)
    {
        // This run exists to save the bad value and, by being disposed, to write it out. The next
        // start must then count as the first session.
        Start();
        UserData.Save(SessionKey, stored);
        _runs[0].Dispose();
        var run = Start();
        Assert.Equal(0, UserData.Load<int>(SessionKey));
        Assert.Single(run.Log.Errors, e => e.Contains(SessionKey, StringComparison.Ordinal));
        BrenloSDK.SendAnalyticEvent("AFTER");
        Assert.Equal(0, run.Last("AFTER")["session_num"]);
    }

    [Fact]
    public void A_fetch_of_one_and_a_half_seconds_reports_its_response_time_and_a_failed_one_does_not()
    {
        var run = Start();
        BrenloSDK.SendSDKEvent("RConf_FetchingStarted");
        run.Host.Advance(1.5);
        BrenloSDK.SendSDKEvent("RConf_FetchingCompleted", (object)true);
        Assert.Equal(1.5, (double)run.Last("RC_ResponseTime")["rsp_time"], 6);
        Assert.Equal(1.5, GlobalData.Get("BrenloQT_RC_FetchingDuration").GetData<double>(), 6);

        BrenloSDK.SendSDKEvent("RConf_FetchingStarted");
        run.Host.Advance(0.5);
        BrenloSDK.SendSDKEvent("RConf_FetchingCompleted", (object)false);
        // Still the single event from the first fetch. The duration kept in GlobalData is updated
        // by the failed fetch as well, to 0.5.
        Assert.Single(run.Names, "RC_ResponseTime");
        Assert.Equal(0.5, GlobalData.Get("BrenloQT_RC_FetchingDuration").GetData<double>(), 6);
    }

    [Fact]
    public void Ready_to_interact_and_the_first_touch_report_the_phase_durations_in_order()
    {
        var run = Start();
        // Stamps one second apart, in phase order.
        var start = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        string[] phases = ["BrenloQT_SubsystemRegistrationDateTime", "BrenloQT_AssemblyLoadDateTime", "BrenloQT_BeforeSplashScreenLoadDateTime",
            "BrenloQT_BeforeSceneLoadDateTime", "BrenloQT_AfterSceneLoadDateTime"];
        // The offsets are 0, 1, 3, 6 and 10 seconds, so the gaps are 1, 2, 3 and 4. As no two gaps
        // are equal, a swapped pair of phases would show.
        for (var i = 0; i < phases.Length; i++) GlobalData.Set(phases[i], start.AddSeconds(i * (i + 1) / 2.0));
        var now = start.AddSeconds(20);
        BrenloClock.Override = () => now;

        BrenloSDK.TrackAppBecameAvailableToInteract();
        var ready = run.Last("AppIsReadyToInteract");
        Assert.Equal(new[] { "m_duration_AssemblyLoad", "m_duration_AssemblyToSplash", "m_duration_SplashToSceneLoadStart", "m_duration_FirstSceneLoad",
            "m_duration_SceneLoadToInteractable", "m_duration_AppOpenToInteractable", "session_num", "sequence_id" }, ready.Keys);
        // The clock stands at 20 seconds: 10 after the last stamp and 20 after the first.
        Assert.Equal(new object[] { 1d, 2d, 3d, 4d, 10d, 20d }, ready.Values.Take(6));

        // At 25 seconds the last two values become 15 and 25. The second tap must not add another
        // event.
        now = start.AddSeconds(25);
        run.Host.Tap(new System.Numerics.Vector2(100, 100));
        run.Host.Tap(new System.Numerics.Vector2(100, 100));
        var touch = Assert.Single(run.Events, e => e.Name == "FirstUserInteraction").Data;
        Assert.Equal(new object[] { 1d, 2d, 3d, 4d, 15d, 25d }, touch.Values.Take(6));
        Assert.Equal("m_duration_AppOpenToTouch", touch.Keys.ElementAt(5));
        Assert.Equal(now, GlobalData.Get("BrenloQT_UserFirstTouchTime").GetData<DateTime>());
    }

    [Fact]
    public void The_real_start_up_stamps_every_phase_in_time_order()
    {
        Start();
        var stamps = new[] { "SubsystemRegistration", "AssemblyLoad", "BeforeSplashScreenLoad", "BeforeSceneLoad", "AfterSceneLoad" }
            .Select(p => GlobalData.Get("BrenloQT_" + p + "DateTime").GetData<DateTime>()).ToList();
        Assert.Equal(stamps.OrderBy(s => s), stamps);
        // The engine's clock stands still through start-up; the stamps are as far apart as the phases really took.
        var measured = Enum.GetValues<Splashfield.Platform.StartupPhase>().Select(p => Splashfield.Platform.StartupTimings.SecondsFromStart(p)!.Value).ToList();
        // Compares gaps, not absolute times, and pairs stamps with phases by index, so the names
        // listed above must stay in the order of the StartupPhase values.
        for (var i = 1; i < stamps.Count; i++)
            Assert.Equal(measured[i] - measured[i - 1], (stamps[i] - stamps[i - 1]).TotalSeconds, tolerance: 2e-6); // a time stamp holds 0.1 µs
        Assert.True(stamps[^1] > stamps[0], "start-up took no time at all");
    }
}

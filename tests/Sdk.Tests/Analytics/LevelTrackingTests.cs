/*
 * Runs the SDK headless and checks what level tracking and the game-progress provider report. A
 * test starts a TrackingRun, moves time, taps or goes to the background through its Host, calls
 * BrenloSDK, and then reads the routed events by name. FakeGameProvider plays the game: its static
 * fields decide what the provider reads, so they are reset around the tests. The second class
 * repeats two scenarios under several start-up seeds and borrows GoalsFromLevelFour from the
 * first.
 */
using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.UI;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Analytics;

/// <summary>A stand-in for the game's side of the provider, found the way the game's is: by method name.</summary>
internal static class FakeGameProvider
{
    /// <summary>
    /// Tests change these between calls, and being static they outlive a test, so Reset has to
    /// cover any field added here.
    /// </summary>
    public static int Level = 4;
    public static string Tag = "";
    public static Dictionary<string, object>? Extra;
    public static bool Throw;

    /// <summary>
    /// Looked up by name, so a rename breaks the lookup without a compile error. With Throw set the
    /// call fails, which the provider is expected to turn into -1.
    /// </summary>
    private static int GetCurrentLevelIndex() => Throw ? throw new InvalidOperationException("broken") : Level;
    private static string GetCurrentLevelTag() => Tag;
    /// <summary>
    /// Hands out a new dictionary on each call, so a caller that adds to the result cannot change
    /// Extra.
    /// </summary>
    private static Dictionary<string, object>? GetAdditionalAnalytics() => Extra is null ? null : new(Extra);

    public static void Reset()
    {
        Level = 4;
        Tag = "";
        Extra = null;
        Throw = false;
    }
}

/// <summary>
/// Tests in one xunit collection do not run in parallel with each other. That matters here because
/// the clock, the configuration, GlobalData and FakeGameProvider are static.
/// </summary>
[Collection("Engine")]
public sealed class LevelTrackingTests : IDisposable
{
    private readonly TrackingRun _run;

    /// <summary>
    /// xunit builds a new instance for each test, so each has its own run. The reset comes first,
    /// so that the run does not start on values left behind.
    /// </summary>
    public LevelTrackingTests()
    {
        FakeGameProvider.Reset();
        _run = TrackingRun.Start();
    }

    public void Dispose()
    {
        _run.Dispose();
        FakeGameProvider.Reset();
    }

    internal static void UseFakeGame() => InGameAnalyticsProvider.UseGameType(typeof(FakeGameProvider));

    [Fact]
    public void A_level_leaves_its_background_time_out_of_every_duration()
    {
        // Begun at t, 10 s away, first touch at t + 15 s, end at t + 40.6 s.
        BrenloSDK.TrackLevelStart();
        _run.Host.Advance(2);
        _run.Host.Background(10);
        _run.Host.Advance(3);
        _run.Host.Tap(new Vector2(50, 50));
        _run.Host.Advance(40.6 - 15);
        BrenloSDK.TrackLevelEnd();

        var complete = _run.Last("SDK_LevelComplete");
        // 40.6 s less the 10 s away is 30.6, reported as 31. The touch at 15 s less the same 10 s
        // gives 5, and the 25.6 s after it give 26.
        Assert.Equal(31d, complete["m_LevelDurationInSeconds"]);
        Assert.Equal(5d, complete["m_LevelFirstTouchDelayInSeconds"]);
        Assert.Equal(26d, complete["m_LevelDurationFromFirstTouch"]);
        // The order counts: going away reports the frame rate before the first touch, and the end
        // reports the level before its frame rate.
        Assert.Equal(new[] { "SDK_LevelStart", "SDK_Health_FPS_BG", "SDK_LevelFirstTouch", "SDK_LevelComplete", "SDK_Health_FPS" },
            _run.Names.Where(n => n.StartsWith("SDK_Level", StringComparison.Ordinal) || n.StartsWith("SDK_Health", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_level_without_a_touch_reports_no_delay_and_a_touch_after_its_end_no_first_touch()
    {
        BrenloSDK.TrackLevelStart();
        _run.Host.Advance(7.5);
        BrenloSDK.TrackLevelEnd();
        var complete = _run.Last("SDK_LevelComplete");
        // Without a touch the delay is 0 rather than absent, and the time from the first touch
        // falls back to the whole duration.
        Assert.Equal(0d, complete["m_LevelFirstTouchDelayInSeconds"]);
        Assert.Equal(complete["m_LevelDurationInSeconds"], complete["m_LevelDurationFromFirstTouch"]);
        // 7.5 s and the frame of the start: halves go to the even neighbour.
        Assert.Equal(8d, complete["m_LevelDurationInSeconds"]);

        _run.Host.Tap(new Vector2(50, 50));
        Assert.DoesNotContain("SDK_LevelFirstTouch", _run.Names);
    }

    [Fact]
    public void An_end_without_a_start_is_not_tracked_and_a_second_start_restarts_the_measurement()
    {
        BrenloSDK.TrackLevelEnd();
        Assert.DoesNotContain("SDK_LevelComplete", _run.Names);
        Assert.Contains(_run.Log.Errors, e => e.Contains("without a level start", StringComparison.Ordinal));

        BrenloSDK.TrackLevelStart();
        _run.Host.Advance(30);
        // This start is logged as an error yet still takes effect: measured from the first one the
        // level would last 34 s, not 4.
        BrenloSDK.TrackLevelStart();
        Assert.Contains(_run.Log.Errors, e => e.Contains("FPS_TRACK_ALREADY_RUNNING!", StringComparison.Ordinal));
        _run.Host.Advance(4);
        BrenloSDK.TrackLevelEnd();
        Assert.Equal(4d, _run.Last("SDK_LevelComplete")["m_LevelDurationInSeconds"]);
    }

    /// <summary>
    /// For 30, 60, 45, 50 the mean 46.25 becomes 46, and the middle pair of the sorted samples, 45
    /// and 50, gives 47.5, cut to 47. The quartiles are samples, not interpolated values: 30 and 50
    /// here, 10 and 31 in the last row. Without samples each figure is -1.
    /// </summary>
    public static TheoryData<int[], int[]> Statistics => new()
    {
        // average, median, min, max, first quartile, third quartile
        { new[] { 30, 60, 45, 50 }, new[] { 46, 47, 30, 60, 30, 50 } },
        { Array.Empty<int>(), new[] { -1, -1, -1, -1, -1, -1 } },
        { new[] { 60 }, new[] { 60, 60, 60, 60, 60, 60 } },
        { new[] { 10, 20, 31 }, new[] { 20, 20, 10, 31, 10, 31 } },
    };

    [Theory]
    [MemberData(nameof(Statistics))]
    public void Frame_rate_statistics(int[] samples, int[] expected)
    {
        var tracker = new BrenloLevelTracking.FPSTracker();
        foreach (var s in samples) tracker.AddSample(s);
        var p = tracker.ToParameters();
        Assert.Equal(new[] { "average_fps", "median_fps", "min_fps", "max_fps", "first_quartile_fps", "third_quartile_fps", "interval_start_ts", "interval_end_ts" }, p.Keys);
        Assert.Equal(expected.Cast<object>(), p.Values.Take(6));
        // Without a measured interval both ends are now.
        var now = new DateTimeOffset(BrenloClock.UtcNow).ToUnixTimeSeconds();
        Assert.Equal(now, (long)p["interval_start_ts"], 1f);
        Assert.Equal(now, (long)p["interval_end_ts"], 1f);
    }

    [Fact]
    public void The_frame_rate_is_sampled_once_per_foreground_second_and_reported_on_going_away()
    {
        BrenloSDK.TrackLevelStart();
        _run.Host.StepSeconds(2.05f, 1f / 60f);
        // The 0.05 s left over from the step before puts about three fast frames into the third
        // sample, so it comes out a little above 30 and is checked as a range.
        _run.Host.StepSeconds(1.05f, 1f / 30f);
        _run.Host.Background(30);
        var background = _run.Last("SDK_Health_FPS_BG");
        // Two seconds at 60 frames a second, then one mostly at 30.
        Assert.InRange((int)background["min_fps"], 30, 35);
        Assert.Equal(60, background["max_fps"]);
        Assert.Equal(60, background["median_fps"]);
        Assert.Equal(3, BrenloLevelTracking.Tracker.Samples.Count);
        _run.Host.StepSeconds(0.5f, 1f / 60f);
        // The half second after coming back is not a sample yet: the away time did not fill the second.
        Assert.Equal(3, BrenloLevelTracking.Tracker.Samples.Count);
        BrenloSDK.TrackLevelEnd();
        Assert.Equal(3, BrenloLevelTracking.Tracker.Samples.Count);
    }

    [Fact]
    public void A_frozen_time_scale_still_measures_the_real_frame_rate()
    {
        BrenloSDK.TrackLevelStart();
        Time.TimeScale = 0;
        _run.Host.StepSeconds(1.1f, 1f / 50f);
        // Put back before the check, so a failed assertion cannot leave the static time scale at 0
        // for later tests.
        Time.TimeScale = 1;
        Assert.Equal(new[] { 50 }, BrenloLevelTracking.Tracker.Samples);
    }

    [Fact]
    public void Level_goals_fire_one_per_level_change_in_level_order_above_the_current_level() => GoalsFromLevelFour();

    /// <summary>
    /// Needs a started run and a freshly reset fake. Static, so that LevelTrackingRepeatTests can
    /// run it under its own seeds.
    /// </summary>
    internal static void GoalsFromLevelFour()
    {
        // Pairs of goal name and level: a is due at 5, b at 3, c at 9. At level 4 b is already
        // passed, so the start fires nothing and b stays silent later too.
        SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, "a=5&b=3&c=9");
        UseFakeGame();
        var attribution = PublisherTestHost.Record("InternalAppTracking_AppTrackerCustomEvent");
        FakeGameProvider.Level = 4;
        BrenloSDK.TrackLevelStart();
        Assert.Empty(attribution);
        FakeGameProvider.Level = 10;
        // Reading the level is what lets goals fire. The jump from 4 to 10 passes both 5 and 9,
        // and three reads give just two events, a before c.
        InGameAnalyticsProvider.GetCurrentLevelIndex();
        InGameAnalyticsProvider.GetCurrentLevelIndex();
        InGameAnalyticsProvider.GetCurrentLevelIndex();
        Assert.Equal(new[] { "a", "c" }, attribution.Select(a => ((Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)a.Data!).Item1));
    }

    [Fact]
    public void A_goal_level_that_is_not_a_whole_number_turns_the_goals_off()
    {
        SDKConfig.SetConfig(SDKConfig.SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, "a=5&b=x3");
        UseFakeGame();
        var attribution = PublisherTestHost.Record("InternalAppTracking_AppTrackerCustomEvent");
        BrenloSDK.TrackLevelStart();
        // Level 50 is past the valid goal a=5 as well, so the empty result shows that one bad pair
        // drops the whole list.
        FakeGameProvider.Level = 50;
        InGameAnalyticsProvider.GetCurrentLevelIndex();
        Assert.Empty(attribution);
        Assert.Contains(_run.Log.Errors, e => e.Contains("x3", StringComparison.Ordinal));
    }

    // ---- the provider ----------------------------------------------------------------------------

    [Fact]
    public void Without_the_game_class_there_is_no_level_index_the_tag_is_minus_one_and_no_previous_level()
    {
        InGameAnalyticsProvider.UseGameType(null);
        var p = InGameAnalyticsProvider.GetGameProgressTracingParameters();
        Assert.False(p.ContainsKey("LevelIndex"));
        Assert.Equal("-1", p["LevelTag"]);
        Assert.Equal(-1, p["PrevOppLevelIndex"]);
        Assert.Equal("[NO_CLICKS_YET]", p["TriggerAction"]);
    }

    [Fact]
    public void The_game_is_read_afresh_and_the_previous_opportunitys_level_is_remembered()
    {
        UseFakeGame();
        FakeGameProvider.Extra = new Dictionary<string, object> { ["LevelIndex"] = 99, ["Mode"] = "hard" };
        FakeGameProvider.Tag = "forest";
        // This opportunity remembers level 4. The next one, at level 6, turns it into the previous
        // level, so the parameters read afterwards say 4.
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdIntOpp");
        FakeGameProvider.Level = 6;
        BrenloSDK.SendSDKEvent("InternalAnalytic_OnAdRewOPP");
        var p = InGameAnalyticsProvider.GetGameProgressTracingParameters();
        Assert.Equal(new[] { "TriggerAction", "LevelIndex", "PrevOppLevelIndex", "LevelTag", "Mode" }, p.Keys);
        // The game's own entries overwrite.
        Assert.Equal(99, p["LevelIndex"]);
        Assert.Equal(4, p["PrevOppLevelIndex"]);
        Assert.Equal("forest", p["LevelTag"]);
        // GlobalData holds the level read from the game, not the 99 from the extra entries.
        Assert.Equal(6, GlobalData.Get("BrenloLT_LevelIndex").GetData<int>());
        Assert.Equal("forest", GlobalData.Get("BrenloLT_LevelTag").GetData<string>());

        FakeGameProvider.Throw = true;
        // The caller gets -1 from a throwing game, but the last good level stays in GlobalData.
        Assert.Equal(-1, InGameAnalyticsProvider.GetCurrentLevelIndex());
        Assert.Equal(6, GlobalData.Get("BrenloLT_LevelIndex").GetData<int>());
    }

    [Fact]
    public void A_touch_on_a_button_names_its_parent_and_itself()
    {
        var canvas = Ui.CreateCanvas("Canvas");
        var start = Ui.CreateRect("Start", canvas.Node, stretch: true);
        var play = Ui.CreateButton(start.Node, "Play", "Play");
        // Anchors from corner to corner with no extra size make the button fill Start, which
        // stretches over the canvas, so the touch at (270, 480) lands on it.
        Ui.RectOf(play.Node).SetAnchors(Vector2.Zero, Vector2.One);
        Ui.RectOf(play.Node).SizeDelta = Vector2.Zero;
        _run.Host.Step();

        _run.Host.TouchDown(new Vector2(270, 480));
        _run.Host.Step();
        Assert.Equal("Start/Play", InGameAnalyticsProvider.GetGameProgressTracingParameters()["TriggerAction"]);
        _run.Host.TouchUp(new Vector2(270, 480));
        _run.Host.Step();
        // Once lifted, the tracked name of the release stands in.
        Assert.Equal("[CachedTrack(Up)]Start/Play", InGameAnalyticsProvider.GetGameProgressTracingParameters()["TriggerAction"]);

        // A touch outside any control clears the name.
        canvas.Node.SetActive(false);
        // With the canvas off the tap hits no control. The key is then missing altogether, unlike
        // the [NO_CLICKS_YET] text given before any touch.
        _run.Host.Tap(new Vector2(10, 10));
        Assert.False(InGameAnalyticsProvider.GetGameProgressTracingParameters().ContainsKey("TriggerAction"));
    }
}

[Collection("Engine")]
public sealed class LevelTrackingRepeatTests : IDisposable
{
    /// <summary>
    /// Only the fake is left to reset: each test closes its run through using before this is
    /// called.
    /// </summary>
    public void Dispose() => FakeGameProvider.Reset();

    // Whether the provider or the goal set-up hears the first start first, goals already passed stay passed.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Level_goals_start_from_the_current_level_in_any_start_up_order(int seed)
    {
        FakeGameProvider.Reset();
        using var run = TrackingRun.Start(seed: seed);
        LevelTrackingTests.GoalsFromLevelFour();
    }

    // The start-up order inside a phase is shuffled; whichever way it falls, every level counts.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_level_of_a_run_is_tracked(int seed)
    {
        using var _run = TrackingRun.Start(seed: seed);
        for (var i = 0; i < 3; i++)
        {
            BrenloSDK.TrackLevelStart();
            _run.Host.StepSeconds(2);
            BrenloSDK.TrackLevelEnd();
            _run.Host.Step();
        }
        Assert.Equal(3, _run.Names.Count(n => n == "SDK_LevelStart"));
        Assert.Equal(3, _run.Names.Count(n => n == "SDK_LevelComplete"));
        // Would catch both errors for mismatched calls, the one about a missing level start and
        // FPS_TRACK_ALREADY_RUNNING!.
        Assert.DoesNotContain(_run.Log.Errors, e => e.Contains("level", StringComparison.OrdinalIgnoreCase) || e.Contains("FPS", StringComparison.Ordinal));
    }
}

/*
 * Checks how BrenloSDK.SendAnalyticEvent turns one call into internal events for the back ends.
 * Each test gets a new host with the UserData and BrenloAnalytics modules and a recorder for the
 * three routing events, so it sends events and then reads names and payloads from _routed. The
 * session counters live in UserData and UserSessionData, which tests write directly to pose as a
 * later session. The last tests leave routing and cover stored user properties, the readiness
 * event and the parameter lists of AppTrackingEvent.
 */
using com.brenlo.sdk;
using Splashfield.Sdk.Tests.Services;

namespace Splashfield.Sdk.Tests.Analytics;

/// <summary>
/// The SDK is driven through static members, and xUnit runs the tests of one collection one after
/// another, so hosts started in this collection do not overlap on that state.
/// </summary>
[Collection("Engine")]
public sealed class AnalyticsRoutingTests : IDisposable
{
    private const string All = "InternalAnalytic_EventOccuredForAllPlatforms";
    private const string Firebase = "InternalAnalytic_EventOccuredForPlatform_FIREBASE";
    private const string GameAnalytics = "InternalAnalytic_EventOccuredForPlatform_GAME_ANALYTICS";

    /// <summary>
    /// Field initialisers run in textual order, so the host is up before the recorder below
    /// attaches. All three names feed one list, which keeps the order of events across back ends.
    /// </summary>
    private readonly PublisherTestHost _run = PublisherTestHost.Start(modules: [.. SdkTestHost.Core, typeof(UserData), typeof(BrenloAnalytics)]);
    private readonly List<(string Name, object? Data)> _routed = PublisherTestHost.Record(All, Firebase, GameAnalytics);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// A routed payload is a tuple of event name and data; another shape makes the cast throw and
    /// fails the test.
    /// </summary>
    private static Dictionary<string, object> DataOf((string Name, object? Data) routed) =>
        ((Tuple<string, Dictionary<string, object>>)routed.Data!).Item2;

    [Fact]
    public void An_event_without_data_goes_to_all_back_ends_with_its_session_counters()
    {
        UserData.Save("SDK_USER_SESSION_COUNT", 4);
        BrenloSDK.SendAnalyticEvent("PLAIN");
        var routed = Assert.Single(_routed);
        Assert.Equal(All, routed.Name);
        Assert.Equal("PLAIN", ((Tuple<string, Dictionary<string, object>>)routed.Data!).Item1);
        Assert.Equal(new Dictionary<string, object> { ["session_num"] = 4, ["sequence_id"] = 0 }, DataOf(routed));
    }

    [Fact]
    public void Sequence_ids_count_the_events_of_the_session_from_zero()
    {
        for (var i = 0; i < 3; i++) BrenloSDK.SendAnalyticEvent("E" + i, new Dictionary<string, object> { ["i"] = i });
        Assert.Equal(new object[] { 0, 1, 2 }, _routed.Select(r => DataOf(r)["sequence_id"]));
        Assert.All(_routed, r => Assert.Equal(0, DataOf(r)["session_num"]));
        // A new session (after a long background stay) sets the counter back.
        UserSessionData.SetUserSessionValue("USER_SESSION_EVENT_COUNT", 0);
        UserData.Save("SDK_USER_SESSION_COUNT", 1);
        BrenloSDK.SendAnalyticEvent("SDK_NEW_SESSION_AFTER_BG");
        Assert.Equal(0, DataOf(_routed[^1])["sequence_id"]);
        Assert.Equal(1, DataOf(_routed[^1])["session_num"]);
    }

    public static TheoryData<string[], string[]> Selections => new()
    {
        { new[] { "FIREBASE" }, new[] { Firebase } },
        { new[] { "FIREBASE", "GAME_ANALYTICS" }, new[] { Firebase, GameAnalytics } },
        { new[] { "GAME_ANALYTICS", "FIREBASE" }, new[] { GameAnalytics, Firebase } },
        { new[] { "All" }, new[] { All } },
        { Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void Selected_platforms_get_their_own_events_and_share_one_dictionary(string[] platforms, string[] expected)
    {
        var data = new Dictionary<string, object>();
        BrenloSDK.SendAnalyticEvent("PICKED", data, new Dictionary<string, object> { ["SelectedPlatforms"] = platforms });
        // The emitted events follow the order of the selection, so swapping the two platforms
        // swaps the results, and an empty selection emits nothing.
        Assert.Equal(expected, _routed.Select(r => r.Name));
        Assert.All(_routed, r => Assert.Same(data, DataOf(r)));
        // The counter moves on even when nothing was emitted.
        BrenloSDK.SendAnalyticEvent("NEXT");
        Assert.Equal(1, DataOf(_routed[^1])["sequence_id"]);
    }

    [Fact]
    public void Game_progress_is_added_only_when_asked_and_the_senders_values_win()
    {
        GameProgressParameters.Override = () => new Dictionary<string, object> { ["LevelIndex"] = 7, ["LevelTag"] = "forest" };
        BrenloSDK.SendAnalyticEvent("OFF", null, new Dictionary<string, object> { ["WithGameProgress"] = false, ["Unknown"] = 1 });
        BrenloSDK.SendAnalyticEvent("ON", new Dictionary<string, object> { ["LevelIndex"] = 3 }, new Dictionary<string, object> { ["WithGameProgress"] = true });
        // With the option set to false only the two counters are present, and the unknown option
        // key changes nothing.
        Assert.Equal(new[] { "session_num", "sequence_id" }, DataOf(_routed[0]).Keys);
        var on = DataOf(_routed[1]);
        // The sender gave 3 and the progress source 7, and 3 stays; LevelTag, which the sender
        // left out, is filled in.
        Assert.Equal(3, on["LevelIndex"]);
        Assert.Equal("forest", on["LevelTag"]);
    }

    [Fact]
    public void A_dictionary_that_already_holds_a_counter_is_not_routed()
    {
        using var log = new LogCapture();
        var data = new Dictionary<string, object>();
        BrenloSDK.SendAnalyticEvent("ONCE", data);
        // The first send wrote its counters into the caller's own dictionary, so a second send
        // finds session_num already there, logs an error and routes nothing.
        BrenloSDK.SendAnalyticEvent("AGAIN", data);
        Assert.Single(_routed);
        Assert.Contains(log.Errors, e => e.Contains("session_num", StringComparison.Ordinal));
        BrenloSDK.SendAnalyticEvent("FRESH");
        // ONCE took 0 and the refused AGAIN used up no number, so FRESH gets 1.
        Assert.Equal(1, DataOf(_routed[^1])["sequence_id"]);
    }

    [Fact]
    public void User_property_updates_are_kept_in_the_user_data_with_their_type()
    {
        BrenloSDK.SendSDKEvent("InternalAnalytic_UserPropertyUpdated", new Tuple<string, object?>("TL_estLTV_ALL", 0.25));
        BrenloSDK.SendSDKEvent("InternalAnalytic_UserPropertyUpdated", new Tuple<string, object?>("TL_CGI", 1));
        Assert.Equal(0.25, UserData.Load<double>("TL_estLTV_ALL", 0));
        Assert.Equal(1, UserData.Load<int>("TL_CGI", 0));
    }

    [Fact]
    public void Analytics_readiness_follows_the_bridges_own()
    {
        Assert.False(BrenloSDK.IsEventEmitted("Analytics_ANALYTICS_INITIALIZED"));
        BrenloSDK.SendSDKEvent("FBase_AnalyticsInitialized");
        Assert.True(BrenloSDK.IsEventEmitted("Analytics_ANALYTICS_INITIALIZED"));
    }

    [Fact]
    public void App_tracking_events_keep_every_pair_in_order()
    {
        var e = new AppTrackingEvent("tok001");
        Assert.Null(e.CallbackList);
        e.addCallbackParameter("a", "1");
        e.addCallbackParameters(new Dictionary<string, string> { ["b"] = "2", ["a"] = "3" });
        e.addPartnerParameter("p", "q");
        e.setRevenue(0.5, "USD");
        // The list is flat, key then value, and the repeated key "a" appears twice instead of the
        // later value replacing the earlier one.
        Assert.Equal(new[] { "a", "1", "b", "2", "a", "3" }, e.CallbackList);
        Assert.Equal(new[] { "p", "q" }, e.PartnerList);
        Assert.Equal((0.5, "USD"), (e.Revenue, e.Currency));
    }
}

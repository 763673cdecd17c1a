/*
 * Checks the SDK's string-keyed binding tables and the static facade that calls through them. The
 * first class binds lambdas directly, then runs or queries them by key. The second binds under the
 * facade's own query keys, or listens to its events, then calls the facade and looks at what
 * arrives. Bindings and listeners are static state, so both classes reset the SDK in their
 * constructors, which xUnit runs before each test case. Both sit in the "Engine" collection, so
 * their tests do not run in parallel with each other.
 */
using com.brenlo.sdk;
using Splashfield.Platform;
using Binder = com.brenlo.sdk.BrenloSDK.FunctionBinder;

namespace Splashfield.Sdk.Tests;

[Collection("Engine")]
public sealed class FunctionBinderTests
{
    public FunctionBinderTests() => SdkTestHost.ResetSdk();

    [Fact]
    public void The_last_binding_wins()
    {
        var calls = new List<string>();
        // Both lambdas take no input and return nothing, so they go to the same table under the
        // same key. The second replaces the first instead of joining it, and one run adds only
        // "second".
        Binder.Bind("k", () => calls.Add("first"));
        Binder.Bind("k", () => calls.Add("second"));
        Binder.Run("k");
        Assert.Equal(["second"], calls);
    }

    [Fact]
    public void Tables_are_separate_name_spaces()
    {
        // This fills "k" in the no-input action table alone. The one-input action table and the
        // function table still miss it: SafeRun answers false, while Run and Get throw.
        Binder.Bind("k", () => { });
        Assert.False(Binder.SafeRun("k", 1));
        Assert.Throws<KeyNotFoundException>(() => Binder.Run("k", 1));
        Assert.Throws<KeyNotFoundException>(() => Binder.Get<int>("k"));
        Assert.True(Binder.SafeRun("k"));
    }

    [Fact]
    public void Every_arity_passes_its_inputs_in_order()
    {
        // One list collects the inputs of all three actions, so a swapped pair or a lost input
        // would break the sequence 1 to 6.
        var got = new List<object?>();
        Binder.Bind("a1", (object? a) => got.Add(a));
        Binder.Bind("a2", (object? a, object? b) => got.AddRange([a, b]));
        Binder.Bind("a3", (object? a, object? b, object? c) => got.AddRange([a, b, c]));
        Binder.Run("a1", 1);
        Binder.Run("a2", 2, 3);
        Assert.True(Binder.SafeRun("a3", 4, 5, 6));
        Assert.Equal([1, 2, 3, 4, 5, 6], got);

        Binder.Bind("f0", () => 7);
        // Inputs travel as object, so the bound function does its own unboxing: 1 goes in boxed
        // and 1 + 1 = 2 comes out.
        Binder.Bind("f1", (object? a) => (int)a! + 1);
        Binder.Bind("f2", (object? a, object? b) => $"{a}{b}");
        Binder.Bind("f3", (object? a, object? b, object? c) => (int)a! * (int)b! * (int)c!);
        Assert.Equal(7, Binder.Get<int>("f0"));
        Assert.Equal(2, Binder.Get<int>("f1", 1));
        // Order shows here, since swapped inputs would give "yx". The product below, 2 * 3 * 4 =
        // 24, shows that all three inputs arrive.
        Assert.Equal("xy", Binder.Get<string>("f2", "x", "y"));
        Assert.Equal(24, Binder.Get<int>("f3", 2, 3, 4));
    }

    [Fact]
    public void SafeRun_reports_absent_keys_and_treats_a_null_binding_as_bound()
    {
        Assert.False(Binder.SafeRun("absent"));
        // The cast selects the action overload. The key now exists with a null value, so SafeRun
        // answers true from the key's presence and has nothing to invoke.
        Binder.Bind("empty", (Action?)null);
        Assert.True(Binder.SafeRun("empty"));
    }

    [Fact]
    public void Failures_inside_bound_callables_reach_the_caller()
    {
        // A lambda that only throws fits both Action and Func, so the casts choose the table.
        // SafeRun guards against a missing key only: the exception comes out unwrapped, as
        // Assert.Throws demands the exact type.
        Binder.Bind("boom", (Action)(() => throw new InvalidOperationException()));
        Binder.Bind("boomF", (Func<object?>)(() => throw new InvalidOperationException()));
        Assert.Throws<InvalidOperationException>(() => Binder.SafeRun("boom"));
        Assert.Throws<InvalidOperationException>(() => Binder.Get<int>("boomF"));
    }

    /// <summary>
    /// Each row pairs a boxed result with the exact exception type that unboxing it to int must
    /// raise.
    /// </summary>
    public static TheoryData<object?, Type> BadConversions => new()
    {
        { null, typeof(NullReferenceException) },   // unboxing null into a value type
        { 1L, typeof(InvalidCastException) },       // a long is not an int
        { "1", typeof(InvalidCastException) },
    };

    [Theory]
    [MemberData(nameof(BadConversions))]
    public void Value_results_must_unbox_exactly(object? result, Type failure)
    {
        Binder.Bind("v", () => result);
        // Get<int> acts as a plain unboxing cast and converts nothing, so even 1L, whose value
        // would fit an int, fails.
        Assert.Throws(failure, () => Binder.Get<int>("v"));
    }

    [Fact]
    public void Reference_results_may_be_null_but_not_another_type()
    {
        // Casting null to a reference type succeeds, so Get returns null here. The later binding
        // under the same key returns a boxed 5, which is no string, and the cast throws.
        Binder.Bind("s", () => null);
        Assert.Null(Binder.Get<string>("s"));
        Binder.Bind("s", () => 5);
        Assert.Throws<InvalidCastException>(() => Binder.Get<string>("s"));
    }

    [Fact]
    public void ContainsKey_sees_the_no_input_action_and_the_functions_up_to_two_inputs()
    {
        // Each key goes to a table of its own, so each answer below speaks for one table. "a1" and
        // "f3" are bound and still answer false, so a false from ContainsKey does not prove that a
        // key is unbound.
        Binder.Bind("a0", () => { });
        Binder.Bind("a1", (object? _) => { });
        Binder.Bind("f0", () => 1);
        Binder.Bind("f1", (object? _) => 1);
        Binder.Bind("f2", (object? _, object? _) => 1);
        Binder.Bind("f3", (object? _, object? _, object? _) => 1);
        Assert.Equal([true, false, true, true, true, false],
            new[] { "a0", "a1", "f0", "f1", "f2", "f3" }.Select(Binder.ContainsKey));
    }
}

[Collection("Engine")]
public sealed class FacadeTests
{
    public FacadeTests() => SdkTestHost.ResetSdk();

    [Theory]
    [InlineData(null, "NOT-SET")]
    [InlineData("level_end", "level_end")]
    public void Interstitial_requests_pass_the_source_or_NOT_SET(string? source, string expected)
    {
        // Each facade call adds one entry, so two equal entries show that both replace a null
        // source with "NOT-SET" before the bound action sees it.
        var got = new List<object?>();
        Binder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_INTERSTITIAL_AD, (object? s) => got.Add(s));
        Binder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_GAPLESS_INTERSTITIAL_AD, (object? s) => got.Add(s));
        BrenloSDK.ShowInterstitialAd(source);
        BrenloSDK.ShowInterstitialAdGapless(source);
        Assert.Equal([expected, expected], got);
    }

    [Fact]
    public void Without_mediation_the_show_operations_answer_at_once()
    {
        // No mediation key is bound after the reset, so these calls take their fallback path and
        // raise the closing events themselves.
        var hidden = new List<object>();
        Tuple<string, bool>? rewarded = null;
        BrenloSDK.AddListener(BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, (object o) => hidden.Add(o));
        BrenloSDK.AddListener(BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED, (object o) => rewarded = (Tuple<string, bool>)o);

        BrenloSDK.ShowInterstitialAd("x");
        BrenloSDK.ShowInterstitialAdGapless(null);
        BrenloSDK.ShowRewardedAd("skin");

        // Both interstitial calls have raised the hidden event before they return, so no frame is
        // stepped. The source "x" is not in the payload, whereas the rewarded result repeats
        // "skin" and adds false.
        Assert.Equal(["", ""], hidden);
        Assert.Equal(Tuple.Create("skin", false), rewarded);
        BrenloSDK.ShowBanner(); // nothing bound, nothing happens
        BrenloSDK.HideBanner();
    }

    [Fact]
    public void Unbound_keys_raise_for_the_plain_operations()
    {
        // These operations have no fallback, unlike the show operations: with nothing bound, the
        // binder's KeyNotFoundException must pass through. The discard on the last entry is needed
        // because a bare property read is not a statement.
        Action[] operations =
        [
            () => BrenloSDK.UpdateUserProperty("p", 1), BrenloSDK.DisableBanner, BrenloSDK.EnableBanner,
            BrenloSDK.DisableInterstitial, BrenloSDK.EnableInterstitial, () => BrenloSDK.SetInterstitialGapDuration(3),
            () => BrenloSDK.SetInterstitialGapDurationAfterRewarded(3), () => BrenloSDK.GetInterstitialGapDuration(),
            () => BrenloSDK.IsInterstitialAdReady(), () => BrenloSDK.GetBannerHeight(true), () => BrenloSDK.RC_GetInt("k", 1),
            () => BrenloSDK.GetRemoteDocument(false, _ => { }, ["a"]), () => BrenloSDK.DoConsentRequiringAction(() => { }),
            () => BrenloSDK.GetCountry(), () => _ = BrenloSDK.CoroutineRunner,
        ];
        foreach (var operation in operations) Assert.Throws<KeyNotFoundException>(operation);
    }

    [Fact]
    public void Operations_forward_their_inputs_to_the_binder()
    {
        var got = new List<object?>();
        Binder.Bind(BrenloSDK.SDKQuery.Mediation.SET_INTERSTITIAL_GAP_DURATION, (object? d) => got.Add(d));
        Binder.Bind(BrenloSDK.SDKQuery.Mediation.GET_BANNER_HEIGHT, (object? scaled) => (bool)scaled! ? 2f : 1f);
        // The binding returns its second input for unknown keys, so getting 7 back below shows
        // that the facade hands the caller's default on.
        Binder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_INT, (object? key, object? fallback) => key is "known" ? 42 : fallback);
        Binder.Bind(BrenloSDK.SDKQuery.RemoteConfig.GET_STRING, (object? key, object? fallback) => fallback);
        Binder.Bind(BrenloSDK.SDKQuery.RemoteDocument.GET_DOCUMENT, (object? path, object? callback, object? force) => got.AddRange([path, callback, force]));

        BrenloSDK.SetInterstitialGapDuration(30);
        Assert.Equal(2f, BrenloSDK.GetBannerHeight(true));
        Assert.Equal(42, BrenloSDK.RC_GetInt("known", 1));
        Assert.Equal(7, BrenloSDK.RC_GetInt("other", 7));
        Assert.Equal("d", BrenloSDK.RC_GetString("k", "d"));

        Action<Dictionary<string, object>> onDoc = _ => { };
        string[] path = ["users", "1"];
        // The facade takes force, callback, path, but the binding receives path, callback, force.
        // The list below starts with the 30 from the gap duration call, then shows that new order.
        BrenloSDK.GetRemoteDocument(true, onDoc, path);
        Assert.Equal([30, path, onDoc, true], got);
    }

    [Fact]
    public void Analytic_and_tracking_events_travel_as_triples()
    {
        // Both listeners write to one list and run before the send returns, so index 0 is the
        // analytic event and index 1 the tracking event.
        var got = new List<object>();
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, (object o) => got.Add(o));
        BrenloSDK.AddListener(BrenloEvent.InternalAppTracking.APP_TRACKER_CUSTOM_EVENT, (object o) => got.Add(o));
        var data = new Dictionary<string, object> { ["level"] = 3 };
        BrenloSDK.SendAnalyticEvent("LEVEL_START", data, null);
        BrenloSDK.SendAppTrackingEvent("token", null, null);

        var analytic = Assert.IsType<Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>>(got[0]);
        Assert.Equal("LEVEL_START", analytic.Item1);
        // The payload holds the caller's own dictionary, not a copy, so a listener that changes it
        // changes the caller's data too.
        Assert.Same(data, analytic.Item2);
        Assert.Null(analytic.Item3);
        var tracking = Assert.IsType<Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>>(got[1]);
        Assert.Equal("token", tracking.Item1);
    }

    [Fact]
    public void Simple_sends_name_their_events()
    {
        BrenloSDK.ShowRateUs();
        BrenloSDK.TrackLevelStart();
        BrenloSDK.TrackLevelEnd();
        BrenloSDK.TrackAppBecameAvailableToInteract();
        // The event names are spelled out here, so renaming an event on the sending side makes
        // this test fail.
        Assert.True(BrenloSDK.IsEventEmitted("AppRating_OnRateEvent", "LT_BeginTracking", "LT_EndTracking", "QT_AppReadyToInteract"));
    }

    /// <summary>
    /// A comma divides items only when it stands between quotes, so a,b stays one item. Outer
    /// quotes are dropped, empty items are kept at either end, and empty text gives one empty item
    /// instead of an empty array.
    /// </summary>
    [Theory]
    [InlineData("\"a\",\"b\",\"\"", new[] { "a", "b", "" })]
    [InlineData("a,b", new[] { "a,b" })]
    [InlineData("\"a\"", new[] { "a" })]
    [InlineData("\"\",\"b\"", new[] { "", "b" })]
    [InlineData("", new[] { "" })]
    public void CsvToStringArray_splits_quoted_items(string text, string[] expected) =>
        Assert.Equal(expected, BrenloSDK.CsvToStringArray(text));

    [Fact]
    public void GetCountry_with_a_callback_runs_now_when_known_and_on_every_later_result()
    {
        var country = "DE";
        // The lambda reads the captured variable at each call, so assigning country later changes
        // what the SDK is told.
        Binder.Bind(BrenloSDK.SDKQuery.IPLocation.GET_IP_LOCATION, () => country);
        var seen = new List<string?>();

        BrenloSDK.GetCountry(c => seen.Add(c));
        // The binding can already answer "DE", yet the callback waits until the first ON_OBTAINED
        // event.
        Assert.Empty(seen);
        BrenloSDK.SendSDKEvent(BrenloEvent.IPLocation.ON_OBTAINED);
        // The callback stays subscribed after its first run, so a second event calls it again with
        // the new value.
        country = "FR";
        BrenloSDK.SendSDKEvent(BrenloEvent.IPLocation.ON_OBTAINED);
        Assert.Equal(["DE", "FR"], seen);

        // A result has been announced by now, so this callback runs inside the call.
        BrenloSDK.GetCountry(c => seen.Add("now:" + c));
        Assert.Equal("now:FR", seen[^1]);
        BrenloSDK.GetCountry(null); // nothing to call
    }

    [Fact]
    public void Log_levels_and_formats()
    {
        using var log = new LogCapture();
        BrenloSDK.Log("m");
        BrenloSDK.LogFormat("n={0}", (object)5);
        BrenloSDK.Log("L", "m");
        BrenloSDK.LogFormat("L", "{0}-{1}", 1, 2.5);
        BrenloSDK.LogError("e");
        BrenloSDK.LogErrorFormat("e{0}", (object)1);
        BrenloSDK.LogError("L", "e");
        BrenloSDK.LogErrorFormat("L", "e{0}", 2);
        BrenloSDK.LogObjectAsJson("obj", new Dictionary<string, int> { ["a"] = 1 });

        // The level depends on the overload: LogError and LogErrorFormat with a label arrive as
        // LogType.Log, without one as LogType.Error. A filter on errors, such as
        // LogCapture.Errors, therefore misses the labelled ones.
        Assert.Equal(
        [
            ("[BrenloSDK] -> m", LogType.Log),
            ("[BrenloSDK] -> n=5", LogType.Log),
            ("[BrenloSDK] - [L] -> m", LogType.Log),
            ("[BrenloSDK] - [L] -> 1-2.5", LogType.Log),
            ("[BrenloSDK] -> e", LogType.Error),
            ("[BrenloSDK] -> e1", LogType.Error),
            ("[BrenloSDK] - [L] -> e", LogType.Log),
            ("[BrenloSDK] - [L] -> e2", LogType.Log),
        ], log.Lines.Take(8));
        // The JSON is the ninth line. It is checked by its start and one pair, as line breaks and
        // indentation lie between them.
        var json = log.Lines[8];
        Assert.StartsWith("[BrenloSDK] -> obj :\n {", json.Message);
        Assert.Contains("\"a\": 1", json.Message);
    }
}

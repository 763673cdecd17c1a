/*
 * Builds the controller's surroundings in a fixed order: start the headless host, put the fake
 * service in place, store consent, attach the recording listeners, run the test's own preparation,
 * then send the tracking event and step a frame so the controller sets the service up. Listeners
 * must be attached before that event or early events would be missed. Tests then raise
 * notifications on Mediation, move time with Step or Seconds, and read Analytics, Bus, Log and
 * Mediation.Calls.
 */
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests.Ads;

/// <summary>
/// The mediation controller on a headless engine with a fake mediation service: start-up entries of
/// the controller, the bus, the user data and consent (given), the analytic events and chosen bus
/// events recorded.
/// </summary>
internal sealed class MediationRig : IDisposable
{
    /// <summary>
    /// Waits advance in frames of this length, so 0.2 seconds are four frames; tests keep such
    /// margins around a limit.
    /// </summary>
    public const float Frame = 0.05f;

    public readonly FakeMediation Mediation = new();
    public readonly List<(string Name, Dictionary<string, object>? Data)> Analytics = new();
    /// <summary>
    /// Data is null when the data-less listener made the entry.
    /// </summary>
    public readonly List<(string Name, object? Data)> Bus = new();
    /// <summary>
    /// Field initializers run before the constructor body, so messages from the host's start are
    /// captured too.
    /// </summary>
    public readonly LogCapture Log = new();

    /// <summary>
    /// Events not listed here are never recorded. A test expecting zero of an unlisted event would
    /// pass without checking anything, so add the name first.
    /// </summary>
    private static readonly string[] Watched =
    [
        BrenloEvent.InternalAnalytics.AD_INT_OPP, BrenloEvent.InternalAnalytics.AD_INT_G_OPP, BrenloEvent.InternalAnalytics.AD_INT_M_OPP,
        BrenloEvent.InternalAnalytics.AD_INT_START, BrenloEvent.InternalAnalytics.AD_REW_START, BrenloEvent.InternalAnalytics.AD_REW_OPP,
        BrenloEvent.InternalAnalytics.AD_ERROR, BrenloEvent.InternalAnalytics.AD_BANNER_START,
        BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT, BrenloEvent.Advertisement.ON_IMPRESSION_DATA_READY,
        BrenloEvent.Advertisement.RewardHandling.ON_REWARDED_RESULTED,
        BrenloEvent.Advertisement.Interstitial.ON_AD_LOADED_EVENT, BrenloEvent.Advertisement.Interstitial.ON_AD_LOAD_FAILED_EVENT,
        BrenloEvent.Advertisement.Interstitial.ON_AD_DISPLAYED_EVENT, BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT,
        BrenloEvent.Advertisement.Interstitial.ON_AD_DISPLAY_FAILED_EVENT, BrenloEvent.Advertisement.Interstitial.ON_AD_REVENUE_PAID_EVENT,
        BrenloEvent.Advertisement.Interstitial.ON_JUST_BEFORE_AD_START,
        BrenloEvent.Advertisement.Rewarded.ON_AD_LOADED_EVENT, BrenloEvent.Advertisement.Rewarded.ON_AD_HIDDEN_EVENT,
        BrenloEvent.Advertisement.Rewarded.ON_AD_REVENUE_PAID_EVENT, BrenloEvent.Advertisement.Rewarded.ON_AD_RECEIVED_REWARD_EVENT,
        BrenloEvent.Advertisement.Rewarded.ON_AD_DISPLAY_FAILED_EVENT, BrenloEvent.Advertisement.Rewarded.ON_AD_LOAD_FAILED_EVENT,
        BrenloEvent.Advertisement.Banner.ON_AD_LOADED_EVENT, BrenloEvent.Advertisement.Banner.ON_AD_LOAD_FAILED_EVENT,
        BrenloEvent.Advertisement.Banner.ON_AD_REVENUE_PAID_EVENT, BrenloEvent.Advertisement.Banner.ON_AD_CLICKED_EVENT,
    ];

    public MediationRig(bool initialize = true, Action? beforeHost = null)
    {
        Host = SdkTestHost.Start(new HeadlessOptions { FrameSeconds = Frame },
            [.. SdkTestHost.Core, typeof(BrenloIronSource), typeof(UserData), typeof(BrenloConsent)]);
        // Replaced before the first frame is stepped, so set-up talks to the fake.
        Splashfield.Platform.Services.Services.Mediation = Mediation;
        UserData.Save(BrenloConsent.USER_CONSENT_KEY, true);
        // Analytic events share one bus event whose payload is a tuple of name, data and a third
        // part, which is ignored here.
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED, BrenloSDK.NO_FILTER_KEY, (Action<object>)(payload =>
        {
            var (name, data, _) = (Tuple<string, Dictionary<string, object>?, Dictionary<string, object>?>)payload;
            Analytics.Add((name, data));
        }));
        foreach (var name in Watched)
        {
            var n = name;
            // Both listener forms are attached, so an event sent with data and again without gives
            // two entries, and CountBus then returns 2.
            BrenloSDK.AddListener(n, BrenloSDK.NO_FILTER_KEY, (Action<object>)(data => Bus.Add((n, data))));
            BrenloSDK.AddListener(n, BrenloSDK.NO_FILTER_KEY, (Action)(() => Bus.Add((n, null))));
        }
        // Runs after the host has started but before the controller sets up, the last moment to
        // store values that set-up reads.
        beforeHost?.Invoke();
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED);
        Step();
        if (initialize)
        {
            Mediation.RaiseInitialized();
            Step();
        }
    }

    public SdkTestHost Host { get; }
    /// <summary>
    /// Throws a clear message in place of a later null reference when no controller exists.
    /// </summary>
    public BrenloIronSource Controller => BrenloIronSource.Instance ?? throw new InvalidOperationException("no controller host");

    public void Step(int frames = 1) => Host.Host.Step(frames);
    public void Seconds(float seconds) => Host.Host.StepSeconds(seconds);

    public int CountAnalytics(string name) => Analytics.Count(a => a.Name == name);
    public int CountBus(string name) => Bus.Count(b => b.Name == name);
    /// <summary>
    /// Evaluated lazily over the live list: enumerate it before raising further events.
    /// </summary>
    public IEnumerable<object?> BusData(string name) => Bus.Where(b => b.Name == name).Select(b => b.Data);

    /// <summary>
    /// Log and the service's other records, such as its metadata, are kept.
    /// </summary>
    public void ClearRecords()
    {
        Analytics.Clear();
        Bus.Clear();
        Mediation.Calls.Clear();
    }

    /// <summary>Lets the first gap after initialization run out, with an interstitial loaded.</summary>
    public void PastFirstGap()
    {
        Mediation.RaiseInterstitialReady();
        // Reads the gap from the controller, so a test that changed it waits the right time.
        Seconds(Controller.InterstitialShowGap + 0.2f);
    }

    public void Dispose() => Log.Dispose();
}

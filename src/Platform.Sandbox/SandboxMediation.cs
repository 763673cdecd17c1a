/*
 * Simulates an ad service without any network call of its own. Init completes after a delay; Load
 * draws its outcome at once and answers later; Show moves the loaded ad into Showing, Tick
 * advances it and Close ends it. Each format keeps its own FormatState, while Showing is shared,
 * so one full-screen ad runs at a time. State changes come before the matching event, so a
 * listener may call back in. Delayed steps return through MainThread and no field is locked, so
 * calls belong on that thread.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The ad-mediation service: loads answer after a delay with the configured fill rate and the
/// network's error codes, full-screen ads are shown in the window by <see cref="SandboxAdView"/>
/// (an interstitial with a close button that appears after a few seconds, a rewarded video with a
/// countdown that rewards only when it has run out), a banner lies along the bottom, and every
/// impression carries revenue. Everything it is asked and answers is recorded in <c>mediation.jsonl</c>.
/// Draws come from one seeded random source, so a run with the same settings repeats.
/// </summary>
public sealed class SandboxMediation : IMediationService
{
    public const string FileName = "mediation.jsonl";
    public const string SdkVersion = "8.1.0-sandbox";
    /// <summary>
    /// Show answers with this code both before initialization and when nothing is loaded; failed
    /// loads draw their codes from the settings instead.
    /// </summary>
    public const int NoFillCode = 509;
    /// <summary>Show failure: a full-screen ad is already on screen.</summary>
    public const int ShowInProgressCode = 1036;
    /// <summary>Load failure: the service was asked before it was initialized.</summary>
    public const int NotInitializedCode = 508;

    /// <summary>The networks the sandbox pretends to mediate, with their adapter versions.</summary>
    public static readonly IReadOnlyList<(string Network, string AdapterVersion)> Networks =
    [
        ("ironSource", "8.1.0"), ("SandboxBidder", "4.3.2"), ("SandboxVideo", "2.7.0"),
    ];

    private readonly SandboxSettings.MediationSettings _settings;
    /// <summary>
    /// Loads and shows share this source, so adding, removing or reordering a draw changes every
    /// later outcome of a seeded run.
    /// </summary>
    private readonly Random _random;
    // Auction ids have their own source, so they do not shift the fills a seed repeats.
    private readonly Random _auctionIds = Replay.RunSeeds.NewRandom("SandboxMediation.AuctionId");
    /// <summary>
    /// Holds one entry per key, because SetMetaData removes the old one before it adds.
    /// </summary>
    private readonly List<(string Key, string Value)> _metaData = new();
    private readonly FormatState _interstitial = new("Interstitial");
    private readonly FormatState _rewarded = new("Rewarded");
    private readonly FormatState _banner = new("Banner");
    private int _impressions;
    /// <summary>
    /// Numbers ads across both full-screen formats, whereas FormatState.Shows counts within one
    /// format.
    /// </summary>
    private int _adCount;
    /// <summary>
    /// The time scale to restore on Close; null means that no ad has paused the game.
    /// </summary>
    private float? _timeScaleBeforeAd;

    public SandboxMediation(SandboxSettings.MediationSettings settings, string dataPath)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        // A seed in the settings fixes the sequence by itself; without one the source comes from
        // RunSeeds.
        _random = settings.Seed is { } seed ? new Random(seed) : Replay.RunSeeds.NewRandom("SandboxMediation");
        Log = new SandboxLog(Path.Combine(dataPath, FileName));
        SandboxAdView.Attach(this);
    }

    public SandboxLog Log { get; }
    public bool InitRequested { get; private set; }
    /// <summary>
    /// Set by the delayed step in Init and not reset afterwards; with NeverInitialize it stays
    /// false.
    /// </summary>
    public bool Initialized { get; private set; }
    public string? AppKey { get; private set; }
    public IReadOnlyList<AdFormat> AdUnits { get; private set; } = Array.Empty<AdFormat>();
    public string? UserId { get; private set; }
    public bool PauseGameDuringAds { get; private set; }
    public bool? Consent { get; private set; }
    public bool ManualRewardedLoading { get; private set; }
    public bool ApplicationPaused { get; private set; }
    public IReadOnlyList<(string Key, string Value)> MetaData => _metaData;
    /// <summary>
    /// Both key and value must match exactly, including case; a later SetMetaData call with another
    /// value turns the mode off again.
    /// </summary>
    public bool TestSuiteMode => _metaData.Exists(m => m.Key == "is_test_suite" && m.Value == "enable");
    public bool TestSuiteOpen { get; set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public SandboxAd? Showing { get; private set; }

    /// <summary>The banner is loaded and displayed.</summary>
    public bool BannerVisible => _banner.Loaded is not null && BannerDisplayed;
    /// <summary>
    /// The wish to see the banner, independent of loading: when it is set before a banner has
    /// loaded, the impression follows once the load is announced.
    /// </summary>
    public bool BannerDisplayed { get; private set; }
    public MediationAdInfo? BannerInfo => _banner.Loaded;

    /// <summary>
    /// Throws for an unknown format. Load and Show call this before Settings, whose fallback would
    /// otherwise take such a value for a banner.
    /// </summary>
    internal FormatState State(AdFormat format) => format switch
    {
        AdFormat.Interstitial => _interstitial,
        AdFormat.Rewarded => _rewarded,
        AdFormat.Banner => _banner,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not an ad format"),
    };

    private SandboxSettings.AdFormatSettings Settings(AdFormat format) => format switch
    {
        AdFormat.Interstitial => _settings.Interstitial,
        AdFormat.Rewarded => _settings.Rewarded,
        _ => _settings.Banner,
    };

    // ---- notifications ------------------------------------------------------------------------

    public event Action? InitializationCompleted;
    public event Action<MediationImpressionData>? ImpressionDataReady;
    public event Action<MediationAdEvent>? AdEvent;

    // ---- set-up -------------------------------------------------------------------------------

    public void Init(string appKey, IReadOnlyList<AdFormat> adUnits)
    {
        SandboxAdView.EnsureHost();
        // The flag is set before the delay starts, so a second call is refused even while the
        // first is still waiting, and the first key and ad units stay in force.
        if (InitRequested)
        {
            Debug.LogError("[Sandbox Mediation] Init was called again; the service initializes once.");
            return;
        }
        InitRequested = true;
        AppKey = appKey;
        // Copied, so that a caller who changes its list later does not change the ad units; null
        // becomes an empty list.
        AdUnits = adUnits?.ToArray() ?? Array.Empty<AdFormat>();
        if (string.IsNullOrEmpty(appKey)) Debug.LogError("[Sandbox Mediation] The real service would refuse to start: the app key is missing.");
        Log.Append("init", "init", new JsonObject
        {
            ["appKey"] = Mask(appKey),
            ["adUnits"] = new JsonArray(AdUnits.Select(u => (JsonNode?)JsonValue.Create(u.ToString())).ToArray()),
        });
        // The request is logged but no completion is scheduled, so later loads fail with 508 and
        // shows with 509.
        if (_settings.NeverInitialize) return;
        MainThread.PostAfter(_settings.InitSeconds, () =>
        {
            // Set before the event, so a listener can call Load at once; LaunchTestSuite below
            // checks it too.
            Initialized = true;
            Log.Append("initialized", "initialized");
            Raise("initialization", () => InitializationCompleted?.Invoke());
            // Checked after the listeners have run, so metadata set as late as in the completion
            // event still opens the suite.
            if (TestSuiteMode) LaunchTestSuite();
        });
    }

    public void SetUserId(string userId)
    {
        UserId = userId;
        SandboxIdentifiers.Add(userId);
        // Logs the length in place of the id, with 0 for null.
        Log.Append("user_id", "user_id", new JsonObject { ["length"] = userId?.Length ?? 0 });
    }

    public void SetPauseGame(bool pause) => PauseGameDuringAds = pause;

    public void SetMetaData(string key, string value)
    {
        // Replacing a value moves its key to the end of the list.
        _metaData.RemoveAll(m => m.Key == key);
        _metaData.Add((key, value));
        Log.Append("metadata", key, new JsonObject { ["value"] = value });
    }

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Log.Append("consent", consent ? "true" : "false");
    }

    /// <summary>
    /// Within this class the flag changes just how Fail reports a rewarded load: LoadFailed with
    /// its error when true, Unavailable without one when false. No load is started here.
    /// </summary>
    public void SetManualLoadRewardedVideo(bool manual) => ManualRewardedLoading = manual;

    public void OnApplicationPause(bool paused)
    {
        // While true, Tick returns early, so an ad's time and its reward countdown stand still.
        ApplicationPaused = paused;
        Log.Append("application_pause", paused ? "paused" : "resumed");
    }

    public void ValidateIntegration()
    {
        Debug.Log("[Sandbox Mediation] Integration check: SDK " + SdkVersion + "; "
                  + string.Join(", ", Networks.Select(n => $"{n.Network} adapter {n.AdapterVersion} - VERIFIED")));
    }

    public void LaunchTestSuite()
    {
        if (!Initialized)
        {
            Debug.LogError("[Sandbox Mediation] The test suite can only be launched after initialization.");
            return;
        }
        if (!TestSuiteMode)
        {
            Debug.LogError("[Sandbox Mediation] The test suite is off: set the metadata \"is_test_suite\" = \"enable\" before initialization.");
            return;
        }
        TestSuiteOpen = true;
        Log.Append("test_suite", "opened");
    }

    // ---- loading ------------------------------------------------------------------------------

    public void Load(AdFormat format, MediationBannerLayout? bannerLayout = null)
    {
        // The layout is kept for banners alone; for other formats the argument is ignored.
        if (format == AdFormat.Banner) BannerLayout = bannerLayout ?? MediationBannerLayout.AdaptiveBottom;
        Load(State(format), Settings(format), format);
    }

    public bool IsReady(AdFormat format) => Initialized && State(format).Loaded is not null;

    public MediationBannerLayout? BannerLayout { get; private set; }

    /// <summary>
    /// Ends in one of four ways: refused before initialization, answered again from the loaded ad,
    /// left hanging, or answered after LoadSeconds with an ad or an error.
    /// </summary>
    private void Load(FormatState state, SandboxSettings.AdFormatSettings format, AdFormat unit)
    {
        SandboxAdView.EnsureHost();
        // Counts every call, including those refused or answered from an ad already loaded.
        state.Requests++;
        if (!Initialized)
        {
            Fail(state, unit, new MediationError(NotInitializedCode, "Load called before initialization"), delaySeconds: 0);
            return;
        }
        // A banner is exempt, so loading it again draws a fresh ad while the old one stays in
        // place until the new one arrives.
        if (state.Loaded is not null && unit != AdFormat.Banner)
        {
            // Already filled: the real service answers "ready" again at once.
            var loaded = state.Loaded;
            state.Status = "Loaded";
            // This path makes no draw and leaves Loads and Generation alone, so repeated requests
            // do not shift a seeded run.
            MainThread.PostAfterFrames(1, () => AnnounceLoaded(state, unit, loaded));
            return;
        }
        // A newer request makes the answer to an older one moot (a hung load included).
        var generation = ++state.Generation;
        // Example: request A takes generation 1 and request B generation 2; when A's timer fires
        // it finds 1 against 2 and returns, so B alone answers.
        state.Status = "Loading";
        // NextDouble lies from 0 up to but not including 1, so a rate of 0 never hits and a rate
        // of 1 does every time.
        var hang = _random.NextDouble() < format.HangRate;
        var fill = _random.NextDouble() < format.FillRate;
        // Drawn even when the load fills, so the list must hold at least one code whatever the
        // fill rate.
        var code = format.ErrorCodes[_random.Next(format.ErrorCodes.Count)];
        // A fill costs three further draws in MakeAdInfo (network, revenue, instance id): six for
        // the load against three without a fill, even if the load then hangs.
        var info = fill ? MakeAdInfo(unit, format) : null;
        Log.Append("load", unit.ToString(), new JsonObject { ["hang"] = hang, ["fill"] = fill });
        // No timer is posted, so this request gets no answer; a newer Load can still succeed.
        if (hang) return;
        MainThread.PostAfter(format.LoadSeconds, () =>
        {
            if (generation != state.Generation) return;
            if (info is null)
            {
                // The load delay has already passed, so the negative value makes Fail report
                // directly.
                Fail(state, unit, new MediationError(code, DescribeError(code)), delaySeconds: -1);
                return;
            }
            // Stored before the announcement, so a listener of Loaded can call Show straight away.
            state.Loaded = info;
            state.Loads++;
            AnnounceLoaded(state, unit, info);
        });
    }

    private void AnnounceLoaded(FormatState state, AdFormat unit, MediationAdInfo info)
    {
        state.Status = "Loaded";
        Log.Append("loaded", unit.ToString(), Describe(info));
        Raise(unit, AdEventKind.Loaded, info);
        // A banner that loads while displayed counts as seen at once, so each refresh brings its
        // own impression. One that loads while hidden waits for DisplayBanner.
        if (unit == AdFormat.Banner && BannerDisplayed) Impression(info, "Banner", null);
    }

    /// <summary>
    /// A negative delay reports inside this call; zero or more goes through MainThread.PostAfter.
    /// Status and Failures change with the report, not before it.
    /// </summary>
    private void Fail(FormatState state, AdFormat unit, MediationError error, double delaySeconds)
    {
        void Report()
        {
            state.Status = $"Failed ({error.Code})";
            state.Failures++;
            Log.Append("load_failed", unit.ToString(), new JsonObject { ["code"] = error.Code, ["description"] = error.Description });
            // The service loads rewarded videos by itself unless told otherwise, and then only says none is there.
            if (unit == AdFormat.Rewarded && !ManualRewardedLoading) Raise(unit, AdEventKind.Unavailable);
            else Raise(unit, AdEventKind.LoadFailed, error: error);
        }
        if (delaySeconds < 0) Report();
        else MainThread.PostAfter(delaySeconds, Report);
    }

    private static string DescribeError(int code) => code switch
    {
        509 => "No ads to show",
        510 => "Load failed: no fill from any network",
        520 => "No internet connection",
        _ => "Load failed",
    };

    // ---- showing ------------------------------------------------------------------------------

    public void Show(AdFormat format, string? placement)
    {
        if (format == AdFormat.Banner) throw new ArgumentException("The banner is not shown but displayed: DisplayBanner.", nameof(format));
        SandboxAdView.EnsureHost();
        var state = State(format);
        var info = state.Loaded;
        MediationError? refusal = null;
        // The ad on screen is checked first, so a second Show gets 1036 whether or not another ad
        // is loaded.
        if (Showing is not null) refusal = new MediationError(ShowInProgressCode, "Show called while another ad is on screen");
        else if (!Initialized || info is null) refusal = new MediationError(NoFillCode, "Show failed: no ad is loaded");
        if (refusal is not null)
        {
            Log.Append("show_failed", format.ToString(), new JsonObject { ["code"] = refusal.Code, ["placement"] = placement });
            // The event needs ad data even when nothing is loaded, so a bare one naming the format
            // stands in. A refused Show leaves Loaded alone, and the ad can still be shown later.
            var failedInfo = info ?? new MediationAdInfo { AdUnit = format.ToString() };
            Raise(format, AdEventKind.ShowFailed, failedInfo, refusal);
            return;
        }
        // A loaded ad serves one show. Clearing it here lets a Load during the ad fill the place
        // for the next one.
        state.Loaded = null;
        state.Status = "Showing";
        var settings = Settings(format);
        // The palette draw comes from the shared random source, so each accepted show shifts the
        // draws of later loads by one.
        var ad = new SandboxAd(++_adCount, ++state.Shows, format, placement, info!,
            format == AdFormat.Interstitial ? settings.CloseAfterSeconds : 1.0,
            format == AdFormat.Rewarded ? settings.VideoSeconds : 0.0,
            _random.Next(SandboxAdView.Palette.Length));
        // Set before any event is raised, so a Show from inside an Opened listener is refused with
        // 1036.
        Showing = ad;
        if (PauseGameDuringAds)
        {
            // Must be read before the scale is zeroed, or Close would restore 0 and leave the game
            // frozen.
            _timeScaleBeforeAd = Time.TimeScale;
            Time.TimeScale = 0f;
        }
        Log.Append("opened", format.ToString(), new JsonObject { ["placement"] = placement, ["network"] = info!.AdNetwork });
        Raise(format, AdEventKind.Opened, ad.Info);
        // An interstitial raises ShowSucceeded after Opened; a rewarded ad goes straight on to its
        // impression.
        if (format == AdFormat.Interstitial) Raise(format, AdEventKind.ShowSucceeded, ad.Info);
        Impression(ad.Info, format.ToString(), placement);
    }

    /// <summary>Moves the ad on screen by real seconds (the game's time stands still under it); the reward comes when the video has run out.</summary>
    public void Tick(float unscaledSeconds)
    {
        if (Showing is not { } ad || ApplicationPaused) return;
        // Negative steps count as zero, so Elapsed cannot run backwards.
        ad.Elapsed += Math.Max(0f, unscaledSeconds);
        // With VideoSeconds 15, a step of 0.2 from 14.9 gives 15.1 and grants the reward; the
        // Rewarded flag stops the next Tick from granting it again.
        if (ad.Kind != AdFormat.Rewarded || ad.Rewarded || ad.Elapsed < ad.VideoSeconds) return;
        Reward(ad);
    }

    // Apart from Tick, whose every call would otherwise allocate the closure's captures.
    private void Reward(SandboxAd ad)
    {
        // Set before the event, so a listener that leads back into Tick cannot earn a second
        // reward.
        ad.Rewarded = true;
        // A missing placement gets a default name for the event, while the log entry keeps the
        // null.
        var placement = new MediationPlacement(ad.Placement ?? "DefaultRewardedVideo", "Reward", 1);
        Log.Append("rewarded", "Rewarded", new JsonObject { ["placement"] = ad.Placement });
        Raise(AdFormat.Rewarded, AdEventKind.Rewarded, ad.Info, placement: placement);
    }

    /// <summary>Closes the ad on screen, as its close button does (the button is only offered once <see cref="SandboxAd.CanClose"/>).</summary>
    public void Close()
    {
        if (Showing is not { } ad) return;
        // Cleared before Closed is raised, so a listener can show the next ad directly. A rewarded
        // ad closed before its video ran out ends without a Rewarded event.
        Showing = null;
        if (_timeScaleBeforeAd is { } scale)
        {
            // Only undo the pause if nobody changed the time scale meanwhile.
            if (Time.TimeScale == 0f) Time.TimeScale = scale;
            // Forgotten after use, so a later ad shown without pausing does not bring back an old
            // scale.
            _timeScaleBeforeAd = null;
        }
        var state = State(ad.Kind);
        // Loaded belongs to the next ad here, which a Load during this one may already have
        // filled.
        state.Status = state.Loaded is null ? "Not loaded" : "Loaded";
        Log.Append("closed", ad.Kind.ToString(), new JsonObject { ["seconds"] = Math.Round(ad.Elapsed, 2), ["rewarded"] = ad.Rewarded });
        Raise(ad.Kind, AdEventKind.Closed, ad.Info);
    }

    /// <summary>A click on the ad on screen or the banner: reported, and nothing is opened.</summary>
    public void Click(bool banner = false)
    {
        if (banner)
        {
            if (_banner.Loaded is not { } bannerInfo) return;
            Log.Append("clicked", "Banner");
            Debug.Log("[Sandbox Mediation] Banner clicked; a real ad would open its store page, the sandbox opens nothing.");
            Raise(AdFormat.Banner, AdEventKind.Clicked, bannerInfo);
            return;
        }
        if (Showing is not { } ad) return;
        ad.Clicks++;
        Log.Append("clicked", ad.Kind.ToString());
        Debug.Log("[Sandbox Mediation] Ad clicked; a real ad would open its store page, the sandbox opens nothing.");
        // A rewarded video's click names its placement and reward; an interstitial's has none.
        var clicked = ad.Kind == AdFormat.Rewarded ? new MediationPlacement(ad.Placement ?? "DefaultRewardedVideo", "Reward", 1) : null;
        Raise(ad.Kind, AdEventKind.Clicked, ad.Info, placement: clicked);
    }

    // ---- banner -------------------------------------------------------------------------------

    public void DisplayBanner()
    {
        // An impression needs the change from hidden to displayed. With a banner loaded, display,
        // display, hide, display gives two impressions, not three.
        var wasShown = BannerDisplayed;
        BannerDisplayed = true;
        Log.Append("banner", "display");
        if (!wasShown && _banner.Loaded is { } info) Impression(info, "Banner", null);
    }

    public void HideBanner()
    {
        // The loaded banner is kept, so displaying it again needs no new load.
        BannerDisplayed = false;
        Log.Append("banner", "hide");
    }

    public void DestroyBanner()
    {
        BannerDisplayed = false;
        _banner.Loaded = null;
        // Makes the answer to a pending load stale; otherwise its timer would bring the destroyed
        // banner back.
        _banner.Generation++;
        _banner.Status = "Destroyed";
        Log.Append("banner", "destroy");
    }

    // ---- ad data ------------------------------------------------------------------------------

    private MediationAdInfo MakeAdInfo(AdFormat unit, SandboxSettings.AdFormatSettings format)
    {
        var (network, _) = Networks[_random.Next(Networks.Count)];
        // The factor runs from 0.5 to just under 1.5: a configured 0.02 with a draw of 0.25 gives
        // 0.015. Fixed here, so the loaded event and the impression report the same amount.
        var revenue = Math.Round(format.Revenue * (0.5 + _random.NextDouble()), 6);
        _lifetimeRevenue += revenue;
        return new MediationAdInfo
        {
            AuctionId = Replay.RunSeeds.NewGuid(_auctionIds).ToString("D"),
            AdUnit = unit switch { AdFormat.Rewarded => "rewarded_video", AdFormat.Interstitial => "interstitial", _ => "banner" },
            Country = "DE",
            Ab = "A",
            SegmentName = "sandbox",
            AdNetwork = network,
            InstanceName = network == "ironSource" ? "Bidding" : network + " Bidding",
            InstanceId = _random.Next(1000, 9999).ToString(CultureInfo.InvariantCulture),
            Revenue = revenue,
            Precision = "BID",
            LifetimeRevenue = Math.Round(_lifetimeRevenue, 6),
            EncryptedCpm = string.Empty,
        };
    }

    /// <summary>
    /// Sum of the revenues drawn by this instance, starting at zero; the rounding to six decimals
    /// is applied to the copy in the ad data, not to the sum.
    /// </summary>
    private double _lifetimeRevenue;

    /// <summary>
    /// Reached from Show, from a banner loading while displayed, and from DisplayBanner. The
    /// placement is null for banners.
    /// </summary>
    private void Impression(MediationAdInfo info, string format, string? placement)
    {
        _impressions++;
        var data = new MediationImpressionData
        {
            AuctionId = info.AuctionId,
            AdUnit = info.AdUnit,
            Country = info.Country,
            Ab = info.Ab,
            SegmentName = info.SegmentName,
            Placement = placement,
            AdNetwork = info.AdNetwork,
            InstanceName = info.InstanceName,
            InstanceId = info.InstanceId,
            Revenue = info.Revenue,
            Precision = info.Precision,
            LifetimeRevenue = info.LifetimeRevenue,
            EncryptedCpm = info.EncryptedCpm,
            AllData = info.ToJson(),
        };
        Log.Append("impression", format, new JsonObject { ["revenue"] = info.Revenue, ["network"] = info.AdNetwork, ["placement"] = placement });
        Raise("impression data", () => ImpressionDataReady?.Invoke(data));
    }

    public int Impressions => _impressions;

    private static JsonObject Describe(MediationAdInfo info) => new()
    {
        ["network"] = info.AdNetwork,
        ["revenue"] = info.Revenue,
        ["auctionId"] = info.AuctionId,
    };

    /// <summary>An app key as it may be shown: its length and last two characters.</summary>
    public static string Mask(string? key) =>
        string.IsNullOrEmpty(key) ? "<not set>" : key.Length <= 4 ? new string('*', key.Length) : new string('*', key.Length - 2) + key[^2..];

    // A listener that throws must not stop the sandbox from carrying on, as the real service would.
    private static void Raise(string what, Action notify)
    {
        try { notify(); }
        catch (Exception e) { Debug.LogError($"[Sandbox Mediation] A listener of \"{what}\" failed: {e.GetType().Name}: {e.Message}"); }
    }

    private void Raise(AdFormat format, AdEventKind kind, MediationAdInfo? info = null, MediationError? error = null, MediationPlacement? placement = null)
    {
        // Listeners run inside this call, so one that calls Show or Close changes the state before
        // the calling method goes on.
        try { AdEvent?.Invoke(new MediationAdEvent(format, kind, info, error, placement)); }
        catch (Exception e) { Debug.LogError($"[Sandbox Mediation] A listener of \"{format} {kind}\" failed: {e.GetType().Name}: {e.Message}"); }
    }

    internal sealed class FormatState(string name)
    {
        public string Name { get; } = name;
        /// <summary>
        /// The ad ready to show: filled by Load, emptied by Show or DestroyBanner.
        /// </summary>
        public MediationAdInfo? Loaded;
        /// <summary>
        /// Raised by each new load and by DestroyBanner; a timer answers only if the number it
        /// captured is still current.
        /// </summary>
        public int Generation;
        /// <summary>
        /// Descriptive text that the service writes but does not read; its decisions rest on
        /// Loaded, Showing and Initialized.
        /// </summary>
        public string Status = "Not loaded";
        /// <summary>
        /// Loads counts new fills, not repeated announcements, and Shows counts accepted shows, so
        /// Requests can exceed Loads and Failures together.
        /// </summary>
        public int Requests, Loads, Failures, Shows;
    }
}

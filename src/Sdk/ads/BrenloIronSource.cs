/*
 * Takes advertising from program start to shown ads in stages. EarlyBinder binds answers for calls
 * that come too soon, Init makes the host object, whose Awake sets up the mediation service, and
 * the service's completion notification runs OnInitializationCompleted. That method makes the
 * timers and fills the pipelines before it binds the working methods. A show request then stores
 * its source and evaluates a pipeline, which shows the ad only if its conditions hold.
 * Notifications feed back into the same fields: closes and failures cause new loads, and closes
 * also restart the show gap. Enabled and shown flags are static, because they can be changed
 * before a host exists.
 */
using System.Diagnostics;
using System.Globalization;
using com.brenlo.sdk.utilities;
using Splashfield.Platform;
using Splashfield.Platform.Gui;
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>
/// The single owner of advertising: drives the mediation service for interstitials, rewarded videos
/// and the bottom banner, decides when a full-screen ad may be shown (show gap, readiness, spam
/// lock), keeps ads loaded (after every close, and with growing gaps after failures), draws the strip
/// behind the banner, and turns every mediation notification into bus events carrying ad records
/// and into analytic events. The rest of the program reaches it only through the binder keys.
/// </summary>
public sealed partial class BrenloIronSource : Behaviour
{
    public const string HOST_NAME = "BrenloIronSource";
    public const string USER_APP_WISE_UID = SDKConstants.UserDataKeys.USER_APP_WISE_UID;
    /// <summary>
    /// OnLoaded saves the last rewarded ad info under this key as JSON, and SetUp reads it back. A
    /// rewarded show can thus carry ad info before the first load notification of a session.
    /// Interstitial info is kept in memory only.
    /// </summary>
    public const string LAST_LOADED_AD_INFO_KEY = "IronSrcWorkAround_LastLoadedAdInfo";
    public const string USER_MED_TEST_SUITE_STATUS = SDKConstants.UserSessionDataKeys.USER_MED_TEST_SUITE_STATUS;
    public const string RC_INTERSTITIAL_SHOW_GAP = "InterstitialShowGap";
    public const string RC_AFTER_REWARDED_SHOW_GAP = "AftRewIntShowGap";
    /// <summary>
    /// Network name put in the record of a rewarded show when no ad info is known, neither from
    /// this session nor from the saved one.
    /// </summary>
    public const string NULL_AD_INFO_NETWORK = "NullAdInfo";
    /// <summary>
    /// In density-independent pixels; OnGUI turns it into screen pixels before use.
    /// </summary>
    public const float BANNER_HEIGHT_DP = 50f;
    public const float REWARDED_SPAM_LOCK_SECONDS = 1f;

    /// <summary>The engine maker's own network reads its child-protection flag under this key.</summary>
    public const string ENGINE_NETWORK_CHILD_FLAG_KEY = "UnityAds_coppa";

    private const string CalledBeforeInit = "Called Before SDK Initialization : {0}";

    // Used when the configuration has no usable retry gaps, so a failed load is still retried.
    private static readonly int[] FallbackRequestGaps = [1, 2, 4, 8, 16, 32, 64];

    /// <summary>
    /// Key and value pairs handed to the mediation service inside the consent action, before
    /// consent itself is set. Values are text, and the spelling differs by key: "false" for some,
    /// "0" for another.
    /// </summary>
    private static readonly (string Key, string Value)[] ConsentMetaData =
    [
        ("tapjoy_coppa", "false"),
        (ENGINE_NETWORK_CHILD_FLAG_KEY, "false"),
        ("Vungle_coppa", "false"),
        ("Pangle_COPPA", "0"),
        ("Meta_Mixed_Audience", "false"),
        ("InMobi_AgeRestricted", "false"),
        ("AdMob_TFCD", "false"),
        ("AdMob_TFUA", "false"),
        ("AdMob_MaxContentRating", "MAX_AD_CONTENT_RATING_T"),
        ("AppLovin_AgeRestrictedUser", "false"),
    ];

    // ---- class-wide state ----------------------------------------------------------------------

    // When the mediation start-up began, on the engine's real-time clock (repeatable, unlike a stopwatch).
    private static double? _initStartedAt;
    /// <summary>
    /// Worked out once, when initialization completes; it stays 0 if the start time was never
    /// taken.
    /// </summary>
    private static long _initMilliseconds;
    /// <summary>
    /// Made on the first focused OnGUI call and then kept, so a later change of the configured
    /// colour has no effect until ResetState clears it.
    /// </summary>
    private static GuiStyle? _bannerBGStyle;
    /// <summary>
    /// Both heights are -1 until OnGUI has measured a shown banner, and they keep the last measured
    /// value after the banner is hidden.
    /// </summary>
    private static float _bannerHeight = -1f;
    private static float _bannerNoScaledHeight = -1f;
    // The heights as handed out by the binder, boxed again only when they change.
    private static object _bannerHeightBoxed = -1f;
    private static object _bannerNoScaledHeightBoxed = -1f;
    /// <summary>
    /// Screen height in Init, against which OnGUI scales the banner. Zero means not taken yet, and
    /// OnGUI then uses the current height.
    /// </summary>
    private static float _screenResolutionHeight;
    /// <summary>
    /// Lets ShowBanner and HideBanner ignore repeated calls; OnGUI draws the strip only while it is
    /// true. It records the request, not whether a banner has loaded.
    /// </summary>
    private static bool _bannerShown;
    /// <summary>
    /// Tells which of the two gaps the gap timer belongs to, so that a gap setter alters the timer
    /// only when its own gap is the one in force. OnClosed updates it.
    /// </summary>
    private static bool _isLastAdRewarded;
    /// <summary>
    /// Both enabled flags are static because their switches are bound in EarlyBinder, before any
    /// host exists. OnInitializationCompleted then respects a choice made that early.
    /// </summary>
    private static bool _isInterstitialEnabled = true;
    private static bool _isBannerEnabled = true;
    private static BrenloIronSource? _instance;

    /// <summary>The live controller, once the host object exists.</summary>
    internal static BrenloIronSource? Instance => _instance;

    /// <summary>
    /// Looked up at each use and null where the platform has no service, hence the null-conditional
    /// calls throughout.
    /// </summary>
    private static IMediationService? Mediation => Services.Mediation;

    // ---- per-object state ----------------------------------------------------------------------

    private readonly BrenloSDK.Pipeline _noTouchInterstitialPipeline = BrenloSDK.Pipeline.Create();
    /// <summary>
    /// Requires the show gap to be over as well as a ready ad, whereas the no-touch pipeline asks
    /// only for the ad. Both get their conditions in OnInitializationCompleted.
    /// </summary>
    private readonly BrenloSDK.Pipeline _interstitialPipeline = BrenloSDK.Pipeline.Create();
    private readonly BrenloSDK.Pipeline _rewardedPipeline = BrenloSDK.Pipeline.Create();
    /// <summary>
    /// An interstitial may be shown once this timer is done. It is null until initialization
    /// completes, and a null timer counts as still in the gap.
    /// </summary>
    private Timer? _interstitialShowGapTimer;
    private Timer? _rewardedSpamPreventTimer;
    /// <summary>
    /// The three retry timers exist only after initialization; ScheduleRetry does nothing while its
    /// timer is null. Each gets its duration there, just before it is restarted.
    /// </summary>
    private Timer? _interstitialRetryRequestTimer;
    private Timer? _rewardedRetryRequestTimer;
    private Timer? _bannerRetryRequestTimer;
    /// <summary>
    /// Must never be empty: ScheduleRetry clamps its index to between 0 and Length - 1, and
    /// Math.Clamp throws when the upper bound is -1.
    /// </summary>
    private int[] _requestGaps = FallbackRequestGaps;
    /// <summary>
    /// Position in _requestGaps of the next delay. With the gaps 1, 2, 4 ... 64 the first failure
    /// waits 1 second and moves the index to 1; the seventh waits 64 and the index stays at 6. A
    /// successful interstitial or rewarded load sets its own index back to 0.
    /// </summary>
    private int _intRequestRetryIndex;
    private int _rewRequestRetryIndex;
    private int _bannerRequestRetryIndex;
    /// <summary>
    /// Both gaps are in seconds. The first follows an interstitial, the second a rewarded video.
    /// </summary>
    private int _intShowGap;
    private int _intShowGapAfterRewarded;
    private string? _interstitialImpressionSource;
    /// <summary>
    /// Kept from the request until the video closes, because the result event has to name the
    /// source the caller gave. OnClosed copies it into the result and then clears it.
    /// </summary>
    private string? _rewardedImpressionSource;
    /// <summary>
    /// False when a show starts, true once the reward notification arrives, and read when the video
    /// closes or fails to show. That makes the order of show, reward and close matter.
    /// </summary>
    private bool _rewardedResult;
    /// <summary>
    /// Replaced at each interstitial load notification, even by null, while the rewarded info below
    /// keeps its old value when a notification brings none.
    /// </summary>
    private MediationAdInfo? _lastLoadedIntAdInfo;
    private MediationAdInfo? _lastLoadedRewAdInfo;
    /// <summary>
    /// Set at the first completion notification, so that a second one does nothing.
    /// </summary>
    private bool _initialized;

    // Made once, so starting and completing timers and evaluating pipelines allocates nothing.
    private readonly Action _loadBanner = LoadBanner;
    private readonly Action _loadInterstitial = LoadInterstitial;
    private readonly Action _loadRewarded = LoadRewarded;
    /// <summary>
    /// Announces that the gap has run out; it does not show an ad, which still needs a request.
    /// </summary>
    private readonly Action _onGapTimerDone = static () => BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_INT_M_OPP);

    // ---- read-outs for tests, the overlay and the test suite ------------------------------------

    internal bool IsMediationInitialized => _initialized;
    internal int InterstitialShowGap => _intShowGap;
    internal int InterstitialShowGapAfterRewarded => _intShowGapAfterRewarded;
    internal Timer? InterstitialShowGapTimer => _interstitialShowGapTimer;
    internal Timer? RewardedSpamPreventTimer => _rewardedSpamPreventTimer;
    internal Timer? InterstitialRetryTimer => _interstitialRetryRequestTimer;
    internal Timer? RewardedRetryTimer => _rewardedRetryRequestTimer;
    internal Timer? BannerRetryTimer => _bannerRetryRequestTimer;
    internal int InterstitialRetryIndex => _intRequestRetryIndex;
    internal int RewardedRetryIndex => _rewRequestRetryIndex;
    internal int BannerRetryIndex => _bannerRequestRetryIndex;
    internal IReadOnlyList<int> RequestGaps => _requestGaps;
    internal static bool BannerShown => _bannerShown;
    internal static bool IsLastAdRewarded => _isLastAdRewarded;

    // ---- start-up -----------------------------------------------------------------------------

    /// <summary>Binds the before-initialization answers and starts timing the mediation start-up.</summary>
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void EarlyBinder()
    {
        // Taken in the earliest start-up step of this class, so the reported time also covers the
        // wait for tracking authorisation.
        _initStartedAt = Splashfield.Platform.Time.RealtimeSinceStartupAsDouble;
        // Stands in until BindReady binds the same key to the working method. The show and hide
        // answers only log; the readiness queries below log and answer false, so a caller that
        // expects a bool still gets one.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_REWARDED_AD, (Action<object?>)(watchingFor =>
            BrenloSDK.LogErrorFormat("Called Before SDK Initialization : {0} : {1}", (object)"ShowRewardedAd", watchingFor)));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_BANNER_FIELD, (Action)(() =>
            BrenloSDK.LogErrorFormat(CalledBeforeInit, (object)"ShowBanner")));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.HIDE_BANNER_FIELD, (Action)(() =>
            BrenloSDK.LogErrorFormat(CalledBeforeInit, (object)"HideBanner")));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_IN_GAP, (Func<object?>)(() =>
        {
            BrenloSDK.LogErrorFormat(CalledBeforeInit, (object)"IsInterstitialInGap");
            return false;
        }));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_READY, (Func<object?>)(() =>
        {
            BrenloSDK.LogErrorFormat(CalledBeforeInit, (object)"IsInterstitialAdReady");
            return false;
        }));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_REWARDED_AD_READY, (Func<object?>)(() =>
        {
            BrenloSDK.LogErrorFormat(CalledBeforeInit, (object)"IsRewardedAdReady");
            return false;
        }));
        // The switches get their real methods already here, since they need only the static flags
        // and cope with a missing mediation service.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.DISABLE_BANNER_ADS, (Action)DisableBanner);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.ENABLE_BANNER_ADS, (Action)EnableBanner);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.DISABLE_INTERSTITIAL_ADS, (Action)DisableInterstitial);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.ENABLE_INTERSTITIAL_ADS, (Action)EnableInterstitial);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.ARE_INTERSTITIAL_ADS_DISABLED, (Func<object?>)(static () => !_isInterstitialEnabled));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.ARE_BANNER_ADS_DISABLED, (Func<object?>)(static () => !_isBannerEnabled));
    }

    /// <summary>Binds the banner-height query and makes the host object once tracking authorisation is settled.</summary>
    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        _screenResolutionHeight = Screen.Height;
        // Only a boxed true selects the scaled height; null, false or anything else gives the
        // unscaled one. Either is -1 until a shown banner has been measured.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.GET_BANNER_HEIGHT, (Func<object?, object?>)(static scaled =>
            scaled is true ? _bannerHeightBoxed : _bannerNoScaledHeightBoxed));
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.InternalAppTracking.APP_TRACKER_ATT_RESULTED, CreateHost);
    }

    /// <summary>Registered for the before-scene phase; the mediation client's own after-scene work belongs to that client, so nothing is left to do here.</summary>
    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void AfterSceneLoad() { }

    /// <summary>
    /// Makes a new host only when there is none or the last one was destroyed. A second live host
    /// would subscribe to the same notifications and handle each of them twice.
    /// </summary>
    private static void CreateHost()
    {
        // The authorisation event may come again (a listener registered before it stays); one host is enough.
        if (_instance is { IsDestroyed: false }) return;
        var node = new Node(HOST_NAME);
        // The host must outlive scene changes, because the timers, the bound methods and the
        // mediation subscription all belong to it.
        Node.DontDestroyOnLoad(node);
        node.AddComponent<BrenloIronSource>();
    }

    protected override void Awake()
    {
        // Set before SetUp, so that a failed set-up still leaves an instance and a repeated
        // authorisation event makes no second host.
        _instance = this;
        try
        {
            SetUp();
        }
        catch (Exception e)
        {
            BrenloSDK.LogError($"Mediation set-up failed: {e.GetType().Name}: {e.Message}");
        }
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a late destruction of an old host
        // cannot remove a newer one.
        if (_instance == this) _instance = null;
        // Otherwise the service's events would keep this destroyed controller reachable and go on
        // calling it.
        Unsubscribe();
    }

    /// <summary>
    /// Reads the saved state, subscribes, configures the service and starts it last. The order
    /// counts, because completion may follow from Init at once and needs the gaps read here.
    /// Without a mediation service it stops early, and nothing after that point is set.
    /// </summary>
    private void SetUp()
    {
        var saved = UserData.LoadOrDefault<string?>(LAST_LOADED_AD_INFO_KEY, null);
        if (!string.IsNullOrEmpty(saved)) _lastLoadedRewAdInfo = MediationAdInfo.FromJson(saved);

        var mediation = Mediation;
        if (mediation is null)
        {
            BrenloSDK.LogError("No mediation service on this platform: no advertisement will be shown.");
            return;
        }
        // Must come before Init at the end, or a completion notification raised during Init would
        // be missed and the working methods never bound.
        Subscribe(mediation);

        if (UserData.LoadOrDefault(USER_MED_TEST_SUITE_STATUS, false)) mediation.SetMetaData("is_test_suite", "enable");
        mediation.SetMetaData("is_child_directed", "false");
        mediation.SetMetaData("Tapjoy_optOutAdvertisingID", "false");

        _intShowGap = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP, 30);
        // Falls back to the ordinary gap: with 45 configured for the first and nothing for the
        // second, both are 45; with neither configured, both are 30.
        _intShowGapAfterRewarded = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, _intShowGap);
        var gaps = SDKConfig.GetConfigSafe<int[]?>(SDKConfig.SDKConfigKeys.ARRAY_INT_AD_REQUEST_GAPS, null);
        // The pattern fails for null as well as for an empty array, so both take the fallback.
        if (gaps is not { Length: > 0 })
        {
            BrenloSDK.LogError("ARRAY_INT_AD_REQUEST_GAPS is missing or empty; failed ads are retried after 1, 2, 4 ... 64 seconds.");
            gaps = FallbackRequestGaps;
        }
        _requestGaps = gaps;

        var userId = UserData.LoadOrDefault<string?>(USER_APP_WISE_UID, null);
        if (!IsAppWiseUserId(userId))
        {
            // A damaged id would travel with every ad request and tracking event: make a new one.
            if (!string.IsNullOrEmpty(userId))
                BrenloSDK.LogError($"{USER_APP_WISE_UID} in the user data is not a {AppWiseUserIdLength}-character id ({userId.Length} characters); a new id is made.");
            userId = MakeAppWiseUserId();
            // Saved at once, so the next start finds the same id and the user keeps it.
            UserData.Save(USER_APP_WISE_UID, userId);
        }

        mediation.SetPauseGame(true);
        mediation.SetUserId(userId);

        // Looks the service up again when the action runs instead of using the local variable, and
        // does nothing if there is none by then.
        BrenloSDK.DoConsentRequiringAction(() =>
        {
            if (Mediation is not { } consented) return;
            foreach (var (key, value) in ConsentMetaData) consented.SetMetaData(key, value);
            consented.SetConsent(true);
            Services.AdQuality?.SetUserConsent(true);
            consented.SetManualLoadRewardedVideo(true);
        });

        var appKey = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.STR_IRON_SRC_APP_KEY_ANDROID, string.Empty);
        Services.AdQuality?.Initialize(appKey, new AdQualityConfig { UserId = userId, LogLevel = AdQualityLogLevel.Error });
        // Kept as the last step: its completion leads to OnInitializationCompleted, which relies
        // on everything above.
        mediation.Init(appKey, [AdFormat.Rewarded, AdFormat.Interstitial, AdFormat.Banner]);
    }

    /// <summary>
    /// MakeAppWiseUserId pads and shrinks to a literal 64, so the three must change together;
    /// otherwise each start would reject the saved id and make a new one.
    /// </summary>
    internal const int AppWiseUserIdLength = 64;

    /// <summary>Whether a stored value has the form of an id this controller makes: 64 visible characters.</summary>
    internal static bool IsAppWiseUserId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id)
    {
        // Null and a wrong length both fail here. The loop then refuses control characters and
        // white space, so 64 characters with one space among them are not an id.
        if (id is not { Length: AppWiseUserIdLength }) return false;
        foreach (var c in id)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        return true;
    }

    /// <summary>
    /// The app-wide user id: the UTC time stamp blended with facts of this machine and install, folded
    /// to 64 characters, with the six punctuation marks between "Z" and "a" turned into letters.
    /// </summary>
    internal static string MakeAppWiseUserId()
    {
        // The invariant culture keeps the digits the same under any locale. A 64-bit number has at
        // most 20 characters with its sign, so at least 44 zeros are put in front.
        var ticks = Splashfield.Platform.Replay.RunSeeds.UtcNow.ToBinary().ToString(CultureInfo.InvariantCulture).PadLeft(64, '0');
        var id = ticks;
        // Each blend takes the result of the one before, so changing the order of these steps, or
        // leaving one out, gives a different id.
        id = StringUtilities.ScrambleBy(id, NonEmpty(Splashfield.Platform.Replay.RunSeeds.UserName, "user"));
        id = StringUtilities.ScrambleBy(id, NonEmpty(Application.Identifier, "app"));
        id = StringUtilities.ScrambleBy(id, Splashfield.Platform.Replay.RunSeeds.NewRandom("AppWiseUserId.Ticks").Next().ToString(CultureInfo.InvariantCulture));
        id = StringUtilities.ScrambleBy(id, NonEmpty(Splashfield.Platform.Replay.RunSeeds.MachineName, "machine"));
        id = StringUtilities.ScrambleBy(id, NonEmpty(Application.Identifier, "app"));
        id = StringUtilities.ScrambleBy(id, Splashfield.Platform.Replay.RunSeeds.NewRandom("AppWiseUserId").NextSingle().ToString(CultureInfo.InvariantCulture));
        id = StringUtilities.ShrinkWithBlending(id, 64);
        // Codes up to 93 become capitals and higher ones small letters. For "[", code 91, 91 % 25
        // is 16, and 16 + 65 is 81, "Q"; for code 96, 21 + 97 is 118, "v".
        return StringUtilities.DoForAllCharsInRange(id, 90, 97, static c => (char)(c % 25 + (c <= 93 ? 65 : 97)));
    }

    // An empty environment fact would leave nothing to blend with; its kind stands in for it.
    private static string NonEmpty(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    // ---- mediation initialized ----------------------------------------------------------------

    private void OnInitializationCompleted()
    {
        // A repeated notification would otherwise add the pipeline conditions and the listeners a
        // second time and replace the running timers.
        if (_initialized) return;
        _initialized = true;
        // Seconds to whole milliseconds, with the fraction cut off and never below 0: begun at 1.5
        // and completed at 3.75 gives 2250.
        if (_initStartedAt is { } began) _initMilliseconds = (long)Math.Max(0, (Splashfield.Platform.Time.RealtimeSinceStartupAsDouble - began) * 1000);
        BrenloSDK.SendAnalyticEvent("AD_MED_SDK_INITIALIZED", new Dictionary<string, object>
        {
            ["elapsedMilliseconds"] = _initStartedAt is null ? 0L : _initMilliseconds,
        });

        // The retry timers are made before the first loads below, so a load that fails at once
        // finds its timer. They are not started here.
        _bannerRetryRequestTimer = new Timer().SetOnComplete(_loadBanner);
        _interstitialRetryRequestTimer = new Timer().SetOnComplete(_loadInterstitial);
        _rewardedRetryRequestTimer = new Timer().SetOnComplete(_loadRewarded);

        LoadRewarded();
        // Clears a shown state left from before, since ShowBanner below returns early while the
        // flag is set.
        HideBanner();

        if (_isInterstitialEnabled) LoadInterstitial();
        if (_isBannerEnabled)
        {
            LoadBanner();
            if (ShowBannerAutomatically) ShowBanner();
        }

        // The gap counts from initialization, so with a gap of 30 the first ordinary interstitial
        // has to wait 30 seconds. A gapless request does not wait.
        _interstitialShowGapTimer = new Timer().SetDuration(_intShowGap).SetOnComplete(_onGapTimerDone).Start();

        // Shows only when the gap is over and an ad is ready. It is set to run repeatedly because
        // the same pipeline serves each request.
        _interstitialPipeline
            .AddSuccessCondition(IsGapTimerDone)
            .AddSuccessCondition(IsInterstitialReady)
            .AddFailCallback(OnInterstitialChanceLost)
            .AddSuccessCallback(ShowInterstitialNow)
            .SetRunRepeatedly();
        _noTouchInterstitialPipeline
            .AddSuccessCondition(IsInterstitialReady)
            .AddFailCallback(OnInterstitialChanceLost)
            .AddSuccessCallback(ShowInterstitialNow)
            .SetRunRepeatedly();

        // The close event is sent with a record, so the listener must take an object; data and
        // data-less listeners are reached by separate sends.
        BrenloSDK.AddListener(BrenloEvent.Advertisement.Interstitial.ON_AD_HIDDEN_EVENT, BrenloSDK.NO_FILTER_KEY, (Action<object>)OnInterstitialHiddenRestartGap);
        // Applies unless the configuration turns it off. When it is off, closing a rewarded video
        // leaves the interstitial gap timer as it is.
        if (SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.BOOL_RESET_INTERSTITIAL_GAP_AFTER_REWARDED, true))
            BrenloSDK.AddListener(BrenloEvent.Advertisement.Rewarded.ON_AD_HIDDEN_EVENT, BrenloSDK.NO_FILTER_KEY, (Action<object>)OnRewardedHiddenRestartGap);

        // Started here too, so a rewarded request in the first second after initialization is
        // refused, just like one right after a show.
        _rewardedSpamPreventTimer = new Timer().SetDuration(REWARDED_SPAM_LOCK_SECONDS).Start();
        // Has no fail callback: a refused request leaves only the opportunity event that
        // ShowRewarded sent.
        _rewardedPipeline
            .AddSuccessCondition(IsSpamTimerDone)
            .AddSuccessCondition(IsRewardedReady)
            .AddSuccessCallback(ShowRewardedNow)
            .SetRunRepeatedly();

        // Comes after the timers and pipelines are complete, because the methods bound here use
        // them at once.
        BindReady();

        // The fetch may have finished before this point; waiting only for the event could then
        // miss it, so its values are applied directly.
        if (BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED)) ApplyRemoteConfiguration();
        else BrenloSDK.AddListener(BrenloEvent.RemoteConfig.FETCHING_COMPLETED, BrenloSDK.NO_FILTER_KEY, (Action)ApplyRemoteConfiguration);

        // Sent last, so that a listener can already use the working methods.
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT);
    }

    private static bool ShowBannerAutomatically => SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.BOOL_SHOW_BANNER_AUTOMATICALLY, true);

    private void BindReady()
    {
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_INTERSTITIAL_AD, (Action<object?>)ShowInterstitial);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_GAPLESS_INTERSTITIAL_AD, (Action<object?>)ShowGaplessInterstitial);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_REWARDED_AD, (Action<object?>)ShowRewarded);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SHOW_BANNER_FIELD, (Action)ShowBanner);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.HIDE_BANNER_FIELD, (Action)HideBanner);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SET_INTERSTITIAL_GAP_DURATION, (Action<object?>)SetInterstitialGapDuration);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.SET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, (Action<object?>)SetInterstitialGapDurationAfterRewarded);
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.GET_INTERSTITIAL_GAP_DURATION, (Func<object?>)(() => _intShowGap));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.GET_INTERSTITIAL_AFTER_REWARDED_GAP_DURATION, (Func<object?>)(() => _intShowGapAfterRewarded));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_IN_GAP, (Func<object?>)(() => IsInterstitialInGap()));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_INTERSTITIAL_AD_READY, (Func<object?>)(() => IsInterstitialReady()));
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Mediation.IS_REWARDED_AD_READY, (Func<object?>)(() => IsRewardedReady()));
    }

    private void ApplyRemoteConfiguration()
    {
        // A remote value the integer getter cannot read must not cost the defaults already in place.
        try
        {
            _intShowGap = BrenloSDK.RC_GetInt(RC_INTERSTITIAL_SHOW_GAP, SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP, 30));
            _interstitialShowGapTimer?.SetDuration(_intShowGap);
            // The fallback reads _intShowGap after the line above has set it, so a remote gap of
            // 45 also becomes the default for the gap after a rewarded video.
            _intShowGapAfterRewarded = BrenloSDK.RC_GetInt(RC_AFTER_REWARDED_SHOW_GAP,
                SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.INT_INTERSTITIAL_SHOW_GAP_AFTER_REWARDED, _intShowGap));
        }
        catch (Exception e) when (e is InvalidCastException or OverflowException or FormatException or KeyNotFoundException or NullReferenceException)
        {
            // Reports the values now in force. If only the second read failed, the first is
            // already the remote one.
            BrenloSDK.LogError($"Remote interstitial gaps could not be read ({e.GetType().Name}: {e.Message}); keeping {_intShowGap} and {_intShowGapAfterRewarded} seconds.");
        }
        // A gap that has already run out starts again with the new duration; one still running is
        // not restarted.
        if (_interstitialShowGapTimer is { } timer && timer.IsDone()) timer.Restart();
    }

    // ---- show requests ------------------------------------------------------------------------

    public void ShowInterstitial(object? impressionAction)
    {
        // Null is accepted, but an object that is not a string throws before anything else
        // happens. The source has to be stored before the pipeline runs, since ShowInterstitialNow
        // reads it.
        _interstitialImpressionSource = (string?)impressionAction;
        if (!_isInterstitialEnabled) return;
        // Counts the request while interstitials are enabled, whether or not an ad can then be
        // shown.
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_INT_OPP);
        _interstitialPipeline.Evaluate();
    }

    public void ShowGaplessInterstitial(object? impressionAction)
    {
        _interstitialImpressionSource = (string?)impressionAction;
        if (!_isInterstitialEnabled) return;
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_INT_OPP);
        _noTouchInterstitialPipeline.Evaluate();
    }

    /// <summary>
    /// Unlike interstitials, rewarded videos have no enabled flag; only the spam lock and readiness
    /// can stop them.
    /// </summary>
    public void ShowRewarded(object? watchingFor)
    {
        _rewardedImpressionSource = (string?)watchingFor;
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_REW_OPP);
        _rewardedPipeline.Evaluate();
    }

    private bool IsGapTimerDone() => _interstitialShowGapTimer?.IsDone() ?? false;
    private bool IsSpamTimerDone() => _rewardedSpamPreventTimer?.IsDone() ?? false;

    private void OnInterstitialChanceLost()
    {
        // Reports a chance lost to the gap alone: if an ad was ready, only the gap can have
        // stopped it. The gapless pipeline fails just when no ad is ready, so its failures
        // normally send nothing.
        if (IsInterstitialReady()) BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_INT_G_OPP);
    }

    private void ShowInterstitialNow()
    {
        // Both events go out before the service is asked to show, so listeners act before the ad
        // appears. The record is disposed at the end, so a listener must not keep it.
        var record = BrenloAdInfo.New(BrenloAdType.INTERSTITIAL);
        BrenloIronSourceAdapter.Set(record, _lastLoadedIntAdInfo);
        record.ImpressionSource = _interstitialImpressionSource;
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_INT_START, record);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Interstitial.ON_JUST_BEFORE_AD_START);
        Mediation?.Show(AdFormat.Interstitial, _interstitialImpressionSource);
        record.Dispose();
    }

    private void ShowRewardedNow()
    {
        // Reset before the show, or the reward of an earlier video would count for one that is
        // closed without a reward.
        _rewardedResult = false;
        var record = BrenloAdInfo.New(BrenloAdType.REWARDED);
        // Uses the info of the last load, possibly from an earlier session. With none, the record
        // gets revenue 0 and the placeholder network name, so the start event still carries filled
        // fields.
        if (_lastLoadedRewAdInfo is not null) BrenloIronSourceAdapter.Set(record, _lastLoadedRewAdInfo);
        else
        {
            record.Country = CountryOrNone();
            record.Revenue = 0;
            record.AdNetwork = NULL_AD_INFO_NETWORK;
        }
        record.ImpressionSource = _rewardedImpressionSource;
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_REW_START, record);
        BrenloSDK.SendSDKEvent(BrenloEvent.Advertisement.Rewarded.ON_JUST_BEFORE_AD_START);
        Mediation?.Show(AdFormat.Rewarded, _rewardedImpressionSource);
        // Locks rewarded requests for the next second, so a double tap cannot ask the service for
        // two videos.
        _rewardedSpamPreventTimer?.Restart();
        record.Dispose();
    }

    // The location module may not be there (tests, a platform without it); the record then says so.
    private static string? CountryOrNone()
    {
        // Only a missing key is turned into the undefined value; other failures go on to the
        // caller.
        try { return BrenloSDK.GetCountry(); }
        catch (KeyNotFoundException) { return BrenloAdInfo.UNDEFINED_VALUE; }
    }

    public bool IsInterstitialReady() => Mediation?.IsReady(AdFormat.Interstitial) ?? false;
    public bool IsRewardedReady() => Mediation?.IsReady(AdFormat.Rewarded) ?? false;
    /// <summary>
    /// True before initialization completes as well, since a missing timer counts as a gap that is
    /// not over.
    /// </summary>
    public bool IsInterstitialInGap() => !(_interstitialShowGapTimer?.IsDone() ?? false);

    // ---- gaps ---------------------------------------------------------------------------------

    public void SetInterstitialGapDuration(object? showGapAsObj)
    {
        // Needs a boxed int: null or another type, such as a float, throws here and leaves the old
        // gap in place.
        _intShowGap = (int)showGapAsObj!;
        // After a rewarded video the timer measures the other gap, so it is left alone; the new
        // value takes effect when the next interstitial closes.
        if (!_isLastAdRewarded) _interstitialShowGapTimer?.AlterDuration(_intShowGap);
    }

    public void SetInterstitialGapDurationAfterRewarded(object? showGapAsObj)
    {
        _intShowGapAfterRewarded = (int)showGapAsObj!;
        // The mirror case: the timer is touched only if the last closed ad was a rewarded video.
        if (_isLastAdRewarded) _interstitialShowGapTimer?.AlterDuration(_intShowGapAfterRewarded);
    }

    /// <summary>
    /// Sets the duration again each time, because the timer may still hold the gap of a rewarded
    /// video.
    /// </summary>
    private void OnInterstitialHiddenRestartGap(object _) => _interstitialShowGapTimer?.SetDuration(_intShowGap).Restart();

    private void OnRewardedHiddenRestartGap(object _) => _interstitialShowGapTimer?.SetDuration(_intShowGapAfterRewarded).Restart();

    // ---- enable, disable, load ----------------------------------------------------------------

    public static void EnableInterstitial()
    {
        if (_isInterstitialEnabled) return;
        // Must be set before the load, which Load refuses while the format is disabled.
        _isInterstitialEnabled = true;
        LoadInterstitial();
    }

    /// <summary>
    /// Only sets the flag: show requests and further loads, retries included, then return early,
    /// while an ad already loaded stays with the service.
    /// </summary>
    public static void DisableInterstitial() => _isInterstitialEnabled = false;

    public static void EnableBanner()
    {
        if (_isBannerEnabled) return;
        // Set first for the same reason as with interstitials: Load ignores a disabled banner.
        _isBannerEnabled = true;
        LoadBanner();
        if (ShowBannerAutomatically) Mediation?.DisplayBanner();
    }

    public static void DisableBanner()
    {
        if (!_isBannerEnabled) return;
        // From here on a pending retry no longer loads anything, so the banner destroyed below is
        // not brought back by the timer.
        _isBannerEnabled = false;
        HideBanner();
        Mediation?.DestroyBanner();
    }

    public static void ShowBanner()
    {
        if (_bannerShown) return;
        Mediation?.DisplayBanner();
        _bannerShown = true;
    }

    public static void HideBanner()
    {
        if (!_bannerShown) return;
        Mediation?.HideBanner();
        _bannerShown = false;
    }

    public static void LoadInterstitial() => Load(AdFormat.Interstitial);

    public static void LoadRewarded() => Load(AdFormat.Rewarded);

    public static void LoadBanner() => Load(AdFormat.Banner);

    // What a load request of each format is announced as, on the bus and in analytics.
    private static readonly Dictionary<AdFormat, AdRoute> LoadRequests = new()
    {
        [AdFormat.Interstitial] = new(BrenloEvent.Advertisement.Interstitial.ON_AD_LOAD_REQUESTED, "AD_INT_LOAD_REQUESTED"),
        [AdFormat.Rewarded] = new(BrenloEvent.Advertisement.Rewarded.ON_AD_LOAD_REQUESTED, "AD_REW_LOAD_REQUESTED"),
        [AdFormat.Banner] = new(BrenloEvent.Advertisement.Banner.ON_AD_LOAD_REQUESTED, "AD_BANNER_LOAD_REQUESTED"),
    };

    /// <summary>
    /// Shared by first loads, retries, reloads after a close or a failed show, and the enable
    /// switches. The bus event goes out before the service is asked and the analytic event after
    /// it. A disabled format returns before either is sent.
    /// </summary>
    private static void Load(AdFormat format)
    {
        // Rewarded videos load whenever asked; the other formats only while they are enabled.
        if (format == AdFormat.Interstitial && !_isInterstitialEnabled) return;
        if (format == AdFormat.Banner && !_isBannerEnabled) return;
        var route = LoadRequests[format];
        var record = BrenloAdInfo.New(BrenloIronSourceAdapter.ToBrenloAdType(format));
        BrenloSDK.SendSDKEvent(route.BusEvent, record);
        // Only the banner takes a layout; the full-screen formats pass null.
        Mediation?.Load(format, format == AdFormat.Banner ? MediationBannerLayout.AdaptiveBottom : null);
        BrenloSDK.SendAnalyticEvent(route.AnalyticEvent!);
        record.Dispose();
    }

    // ---- errors -------------------------------------------------------------------------------

    public static BrenloAdErrorType GetBrenloAdErrorType(MediationError? error) => error?.Code switch
    {
        509 or 510 => BrenloAdErrorType.NoFill,
        520 => BrenloAdErrorType.NoConnection,
        _ => BrenloAdErrorType.Custom,
    };

    public static void CheckForNoFillError(MediationError? error, string analyticEventName)
    {
        // The same two codes that GetBrenloAdErrorType maps to NoFill, so a change to one list
        // belongs in both. A null error sends nothing.
        if (error?.Code is 509 or 510) BrenloSDK.SendAnalyticEvent(analyticEventName);
    }

    public void SendErrorEvent(string maxEventName, MediationError? error, Dictionary<string, object>? additional = null)
    {
        // A missing error is reported with code 0 and an empty description rather than dropped.
        var code = error?.Code ?? 0;
        var data = new Dictionary<string, object>
        {
            ["code"] = code,
            ["description"] = error?.Description ?? string.Empty,
            ["error_code"] = code,
        };
        // An additional entry with the same key replaces the standard one; OnShowFailed adds the
        // ad network this way.
        if (additional is not null)
            foreach (var (key, value) in additional) data[key] = value;
        // Goes out on the internal analytics bus as a pair of event name and data, not as a direct
        // analytic event.
        BrenloSDK.SendSDKEvent(BrenloEvent.InternalAnalytics.AD_ERROR, new Tuple<string, Dictionary<string, object>>(maxEventName, data));
    }

    // ---- pause --------------------------------------------------------------------------------

    protected override void OnApplicationPause(bool paused) => Mediation?.OnApplicationPause(paused);

    // ---- banner strip -------------------------------------------------------------------------

    protected override void OnGUI()
    {
        if (!Application.IsFocused) return;
        _bannerBGStyle ??= new GuiStyle
        {
            BackgroundColor = SDKConfig.GetConfigSafe(SDKConfig.SDKConfigKeys.COLOR_BANNER_BACKGROUND_COLOR, new Color(1f, 0f, 1f, 1f)),
        };
        // Measuring happens only past this line, so the height query keeps its last answer while
        // no banner is shown.
        if (!_isBannerEnabled || !_bannerShown) return;
        var unscaled = ScreenSizeUtils.DPToPixels(BANNER_HEIGHT_DP);
        var reference = _screenResolutionHeight > 0 ? _screenResolutionHeight : Screen.Height;
        // Grows with the screen height since Init: 100 pixels measured at a height of 2160, with
        // 1080 taken in Init, give 200. Without a reference height the ratio is 1.
        var scaled = unscaled * (Screen.Height / reference);
        // Boxes a new object only when the value changes, so repeated GUI calls and height queries
        // allocate nothing.
        if (unscaled != _bannerNoScaledHeight) _bannerNoScaledHeightBoxed = _bannerNoScaledHeight = unscaled;
        if (scaled != _bannerHeight) _bannerHeightBoxed = _bannerHeight = scaled;
        // Rounding both values up leaves no gap at the bottom edge: for a screen of 1080 and a
        // height of 75.5, the strip starts at 1005 and is 76 high, reaching 1081.
        Gui.Box(new GuiRect(0f, MathF.Ceiling(Screen.Height - _bannerHeight), Screen.Width, MathF.Ceiling(_bannerHeight)), null, _bannerBGStyle);
    }

    // ---- tests --------------------------------------------------------------------------------

    internal static void ResetState()
    {
        // Puts the class-wide state back to its starting values; function bindings and bus
        // listeners are not touched.
        _initStartedAt = null;
        _initMilliseconds = 0;
        _bannerBGStyle = null;
        _bannerHeight = -1f;
        _bannerNoScaledHeight = -1f;
        _bannerHeightBoxed = -1f;
        _bannerNoScaledHeightBoxed = -1f;
        _screenResolutionHeight = 0f;
        _bannerShown = false;
        _isLastAdRewarded = false;
        _isInterstitialEnabled = true;
        _isBannerEnabled = true;
        // Has to precede clearing the reference, or the old controller could no longer be reached
        // here and would keep receiving notifications.
        _instance?.Unsubscribe();
        _instance = null;
    }
}

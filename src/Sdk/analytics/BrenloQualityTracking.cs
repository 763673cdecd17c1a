/*
 * Stores a timestamp in GlobalData for each start-up phase and for the configuration fetch, and
 * derives the durations in its analytic events from those stamps. The start-up hooks write the
 * phase stamps, and one of them also subscribes to the fetch and readiness events. A readiness
 * report sends the start-up durations and arms a touch listener, which on its first call disarms
 * itself and sends the durations up to the touch. A missing stamp gives a duration of 0, so a
 * report is still sent.
 */
using com.brenlo.sdk.utilities.instanced;
using Splashfield.Platform;
using Keys = com.brenlo.sdk.SDKConstants.GlobalDataKeys.BrenloQualityTracking;

namespace com.brenlo.sdk;

/// <summary>
/// Measures the health of the start: stamps every start-up phase, times the remote-configuration
/// fetch, and, once the game says it is ready, reports how long the start took and how long the
/// player waited before the first touch.
/// </summary>
public static class BrenloQualityTracking
{
    public const string RC_RESPONSE_TIME_EVENT = "RC_ResponseTime";
    public const string APP_READY_EVENT = "AppIsReadyToInteract";
    public const string FIRST_INTERACTION_EVENT = "FirstUserInteraction";

    private static readonly Action<int> _onFirstTouch = OnFirstTouch;

    /// <summary>
    /// Serves as the moment the app opened: both AppOpenTo durations count from this stamp.
    /// </summary>
    [StartupEntry(StartupPhase.SubsystemRegistration)]
    public static void OnSubSystemRegistration() => StampPhase(Keys.SUBSYSTEM_REGISTRATION_DATE_TIME, StartupPhase.SubsystemRegistration);

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void OnAfterAssembliesLoaded()
    {
        StampPhase(Keys.ASSEMBLY_LOAD_DATE_TIME, StartupPhase.AfterAssembliesLoaded);
        // The fetch and readiness events are heard only from this phase on, so anything raised
        // earlier leaves no stamp and no report.
        BrenloSDK.AddListener(BrenloEvent.RemoteConfig.FETCHING_STARTED, OnFetchingStarted);
        BrenloSDK.AddListener(BrenloEvent.RemoteConfig.FETCHING_COMPLETED, OnFetchingCompleted);
        BrenloSDK.AddListener(BrenloEvent.QualityTracking.APP_READY_TO_INTERACT, OnAppReadyToInteract);
    }

    [StartupEntry(StartupPhase.BeforeSplashScreen)]
    public static void OnBeforeSplashScreen() => StampPhase(Keys.BEFORE_SPLASH_SCREEN_DATE_TIME, StartupPhase.BeforeSplashScreen);

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void OnBeforeSceneLoad() => StampPhase(Keys.BEFORE_SCENE_LOAD_DATE_TIME, StartupPhase.BeforeSceneLoad);

    /// <summary>
    /// Ends the first scene load and is the starting point of both SceneLoadTo durations.
    /// </summary>
    [StartupEntry(StartupPhase.AfterSceneLoad)]
    public static void OnAfterSceneLoad() => StampPhase(Keys.AFTER_SCENE_LOAD_DATE_TIME, StartupPhase.AfterSceneLoad);

    private static void Stamp(string key) => GlobalData.Set(key, BrenloClock.UtcNow);

    // The engine's clock stands still through start-up: a phase is stamped with the moment the
    // platform measured it began (a hook called outside start-up stamps now).
    private static void StampPhase(string key, StartupPhase phase) =>
        GlobalData.Set(key, BrenloClock.Override is null && StartupTimings.RealtimeOf(phase) is { } at ? BrenloClock.AtRealtime(at) : BrenloClock.UtcNow);

    private static void OnFetchingStarted() => Stamp(Keys.RC_FETCHING_START_DATE_TIME);

    /// <summary>
    /// The duration is stored for a failed fetch too, but the event goes out only when the argument
    /// is a boxed true; null or another type counts as failure.
    /// </summary>
    private static void OnFetchingCompleted(object succeeded)
    {
        // Read once, so the stored completion time and the duration derived from it agree.
        var completed = BrenloClock.UtcNow;
        GlobalData.Set(Keys.RC_FETCHING_COMPLETE_DATE_TIME, completed);
        // A completion without a recorded start has no duration to speak of.
        var duration = StampOf(Keys.RC_FETCHING_START_DATE_TIME) is { } started ? BrenloClock.SecondsBetween(started, completed) : 0d;
        GlobalData.Set(Keys.RC_FETCHING_DURATION, duration);
        if (succeeded is true)
            BrenloSDK.SendAnalyticEvent(RC_RESPONSE_TIME_EVENT, new Dictionary<string, object> { ["rsp_time"] = duration });
    }

    private static void OnAppReadyToInteract()
    {
        // Removing before adding keeps a single subscription when readiness is reported again
        // before a touch, so one touch sends one event.
        TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
        TouchTrackingUtility.TouchDownTracked += _onFirstTouch;
        var now = BrenloClock.UtcNow;
        var data = PhaseDurations();
        data["m_duration_SceneLoadToInteractable"] = Seconds(Keys.AFTER_SCENE_LOAD_DATE_TIME, now);
        data["m_duration_AppOpenToInteractable"] = Seconds(Keys.SUBSYSTEM_REGISTRATION_DATE_TIME, now);
        BrenloSDK.SendAnalyticEvent(APP_READY_EVENT, data);
    }

    private static void OnFirstTouch(int touchCount)
    {
        // Unsubscribing first makes this a one-time handler: later touches neither overwrite the
        // stored touch time nor send the event again.
        TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
        var now = BrenloClock.UtcNow;
        GlobalData.Set(Keys.USER_FIRST_TOUCH_TIME, now);
        var data = PhaseDurations();
        data["m_duration_SceneLoadToTouch"] = Seconds(Keys.AFTER_SCENE_LOAD_DATE_TIME, now);
        data["m_duration_AppOpenToTouch"] = Seconds(Keys.SUBSYSTEM_REGISTRATION_DATE_TIME, now);
        BrenloSDK.SendAnalyticEvent(FIRST_INTERACTION_EVENT, data);
    }

    // The four start-up phase lengths, in phase order.
    private static Dictionary<string, object> PhaseDurations() => new()
    {
        ["m_duration_AssemblyLoad"] = Between(Keys.SUBSYSTEM_REGISTRATION_DATE_TIME, Keys.ASSEMBLY_LOAD_DATE_TIME),
        ["m_duration_AssemblyToSplash"] = Between(Keys.ASSEMBLY_LOAD_DATE_TIME, Keys.BEFORE_SPLASH_SCREEN_DATE_TIME),
        ["m_duration_SplashToSceneLoadStart"] = Between(Keys.BEFORE_SPLASH_SCREEN_DATE_TIME, Keys.BEFORE_SCENE_LOAD_DATE_TIME),
        ["m_duration_FirstSceneLoad"] = Between(Keys.BEFORE_SCENE_LOAD_DATE_TIME, Keys.AFTER_SCENE_LOAD_DATE_TIME),
    };

    /// <summary>
    /// Needs both stamps; if either is missing the result is 0, which a reader of the event can't
    /// tell from a phase that took no time.
    /// </summary>
    private static double Between(string fromKey, string toKey) =>
        StampOf(fromKey) is { } from && StampOf(toKey) is { } to ? BrenloClock.SecondsBetween(from, to) : 0d;

    private static double Seconds(string fromKey, DateTime now) =>
        StampOf(fromKey) is { } from ? BrenloClock.SecondsBetween(from, now) : 0d;

    /// <summary>
    /// A stamp counts only when its key exists and its state is Created or Updated; otherwise the
    /// result is null, which callers turn into 0. The values read here must be stored as DateTime,
    /// as Stamp and StampPhase do.
    /// </summary>
    private static DateTime? StampOf(string key) =>
        GlobalData.Contains(key) && GlobalData.Get(key) is { CurrentState: GlobalData.GlobalDataState.Created or GlobalData.GlobalDataState.Updated } stamp
            ? stamp.GetData<DateTime>()
            : null;

    /// <summary>
    /// Drops only a pending touch subscription; the stamps in GlobalData and the event listeners
    /// stay.
    /// </summary>
    internal static void ResetState() => TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
}

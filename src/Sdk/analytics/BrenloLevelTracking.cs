using System.Globalization;
using com.brenlo.sdk.utilities.instanced;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// Measures each level the game reports (start, first touch, completion, time in the background,
/// frame rate), sends the level analytic events, and fires attribution goal events when the
/// player's level index passes configured levels.
/// </summary>
public static partial class BrenloLevelTracking
{
    public const string LEVEL_START_EVENT = "SDK_LevelStart";
    public const string LEVEL_FIRST_TOUCH_EVENT = "SDK_LevelFirstTouch";
    public const string LEVEL_COMPLETE_EVENT = "SDK_LevelComplete";
    public const string HEALTH_FPS_EVENT = "SDK_Health_FPS";
    public const string HEALTH_FPS_BG_EVENT = "SDK_Health_FPS_BG";

    private static readonly Dictionary<string, object> _options = new() { [BrenloAnalytics.OPTION_WITH_GAME_PROGRESS] = true };

    private static DateTime _levelBegin;
    private static bool _levelRunning;
    private static TimeSpan _levelFirstTouchDuration;
    private static DateTime? _backgroundTimerBegin;
    private static TimeSpan _timeSpentInBackground;
    private static Queue<(string Token, int Level)> _remainingGoals = new();
    private static FPSTracker _fpsTracker = new();
    private static GlobalData.GlobalDataObject? _levelIndexObject;

    private static readonly Action<int> _onFirstTouch = OnFirstTouch;
    private static readonly Action _initialize = Initialize;
    private static readonly Action<GlobalData.GlobalDataObject> _handleUserLevel = HandleUserLevel;

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void InitializeOnStart()
    {
        // Initialize removes itself: a once-registration would make the whole event once for every listener.
        BrenloSDK.AddListener(BrenloEvent.LevelTracking.BEGIN_TRACKING, _initialize, 1);
        BrenloSDK.AddListener(BrenloEvent.LevelTracking.BEGIN_TRACKING, OnLevelBegin);
        BrenloSDK.AddListener(BrenloEvent.LevelTracking.END_TRACKING, OnLevelEnd);
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND, StartBackgroundTimer);
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND, EndBackgroundTimer);
    }

    /// <summary>Sets up the level goals, once, at the first level start.</summary>
    public static void Initialize()
    {
        BrenloSDK.RemoveListener(BrenloEvent.LevelTracking.BEGIN_TRACKING, _initialize);
        List<(string, string)> pairs;
        try
        {
            pairs = SDKConfig.GetSpecialFormattedConfigSafe(SDKConfig.SDKConfigKeys.STR_SPECIAL_FORMATTED_LEVEL_COMPLETE_GOAL_POINTS, new List<(string, string)>());
        }
        catch (FormatException e)
        {
            BrenloSDK.LogError("Level goals are off: " + e.Message);
            return;
        }
        if (pairs.Count == 0) return;
        var goals = new List<(string Token, int Level)>(pairs.Count);
        foreach (var (token, value) in pairs)
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var level))
            {
                BrenloSDK.LogError($"Level goals are off: the goal level '{value}' is not a whole number.");
                return;
            }
            goals.Add((token, level));
        }
        goals.Sort(static (a, b) => a.Level.CompareTo(b.Level));
        _levelIndexObject = GlobalData.Get(SDKConstants.GlobalDataKeys.LevelTracking.LEVEL_INDEX);
        // The provider may not have read the game yet at this first start (start-up order is free): then ask it now,
        // so goals already passed are not taken for new ones.
        var current = _levelIndexObject.CurrentState is GlobalData.GlobalDataState.Created or GlobalData.GlobalDataState.Updated
            ? LevelOf(_levelIndexObject) ?? -1
            : InGameAnalyticsProvider.GetCurrentLevelIndex();
        _remainingGoals = new Queue<(string, int)>(goals.Where(g => g.Level > current));
        _levelIndexObject.SetListener(_handleUserLevel);
    }

    /// <summary>Sends at most one goal per change of the level index: the lowest one reached.</summary>
    public static void HandleUserLevel(GlobalData.GlobalDataObject obj)
    {
        if (_remainingGoals.Count == 0 || LevelOf(obj) is not { } level) return;
        if (level < _remainingGoals.Peek().Level) return;
        var (token, _) = _remainingGoals.Dequeue();
        BrenloSDK.SendAppTrackingEvent(token);
    }

    private static int? LevelOf(GlobalData.GlobalDataObject obj)
    {
        try { return obj.GetData<int>(); }
        catch (Exception) { return null; }
    }

    public static void OnLevelBegin()
    {
        _fpsTracker.StartFPSTracking();
        BrenloSDK.SendAnalyticEvent(LEVEL_START_EVENT, null, _options);
        _levelBegin = BrenloClock.UtcNow;
        _levelRunning = true;
        _levelFirstTouchDuration = TimeSpan.Zero;
        _timeSpentInBackground = TimeSpan.Zero;
        // A level begun while away starts its background stretch now.
        if (_backgroundTimerBegin is not null) _backgroundTimerBegin = _levelBegin;
        TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
        TouchTrackingUtility.TouchDownTracked += _onFirstTouch;
    }

    public static void OnFirstTouch(int touchCount)
    {
        TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
        _levelFirstTouchDuration = Active(BrenloClock.UtcNow);
        BrenloSDK.SendAnalyticEvent(LEVEL_FIRST_TOUCH_EVENT, null, _options);
        BrenloSDK.SendSDKEvent(BrenloEvent.LevelTracking.FIRST_TOUCH);
    }

    public static void OnLevelEnd()
    {
        if (!_levelRunning)
        {
            // Without a start there is nothing to measure from.
            BrenloSDK.LogError("A level end was reported without a level start; it is not tracked.");
            return;
        }
        _levelRunning = false;
        // A first touch after the end belongs to no level.
        TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
        _fpsTracker.FinishFPSTracking();
        var duration = Active(BrenloClock.UtcNow);
        var firstTouch = _levelFirstTouchDuration;
        BrenloSDK.SendAnalyticEvent(LEVEL_COMPLETE_EVENT, new Dictionary<string, object>
        {
            ["m_LevelDurationInSeconds"] = Math.Round(duration.TotalSeconds, MidpointRounding.ToEven),
            ["m_LevelFirstTouchDelayInSeconds"] = Math.Round(firstTouch.TotalSeconds, MidpointRounding.ToEven),
            ["m_LevelDurationFromFirstTouch"] = Math.Round((duration - firstTouch).TotalSeconds, MidpointRounding.ToEven),
        }, _options);
        BrenloSDK.SendAnalyticEvent(HEALTH_FPS_EVENT, _fpsTracker.ToParameters(), _options);
    }

    // Level time up to now, background time left out; never below zero.
    private static TimeSpan Active(DateTime now)
    {
        var active = BrenloClock.SpanBetween(_levelBegin, now) - _timeSpentInBackground;
        return active > TimeSpan.Zero ? active : TimeSpan.Zero;
    }

    public static void StartBackgroundTimer()
    {
        _backgroundTimerBegin = BrenloClock.UtcNow;
        BrenloSDK.SendAnalyticEvent(HEALTH_FPS_BG_EVENT, _fpsTracker.ToParameters(), _options);
    }

    public static void EndBackgroundTimer()
    {
        if (_backgroundTimerBegin is not { } began) return;
        _backgroundTimerBegin = null;
        _timeSpentInBackground += BrenloClock.SpanBetween(began, BrenloClock.UtcNow);
    }

    internal static FPSTracker Tracker => _fpsTracker;

    internal static void ResetState()
    {
        TouchTrackingUtility.TouchDownTracked -= _onFirstTouch;
        _fpsTracker.FinishFPSTracking();
        _fpsTracker = new FPSTracker();
        _levelBegin = default;
        _levelRunning = false;
        _levelFirstTouchDuration = TimeSpan.Zero;
        _backgroundTimerBegin = null;
        _timeSpentInBackground = TimeSpan.Zero;
        _remainingGoals = new Queue<(string, int)>();
        _levelIndexObject = null;
    }
}

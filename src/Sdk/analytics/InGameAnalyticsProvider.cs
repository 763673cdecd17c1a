using System.Reflection;
using com.brenlo.sdk.utilities.instanced;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.UI;
using LevelKeys = com.brenlo.sdk.SDKConstants.GlobalDataKeys.LevelTracking;

namespace com.brenlo.sdk;

/// <summary>
/// The bridge between the publisher layer and the game: it asks the game (a class of this same full
/// name in the game's code, found by name) for its level index, level tag and additional analytics,
/// remembers which UI control the player touched last, and builds the game-progress parameters that
/// analytics events carry. A game without that class gives no level index and the tag "-1".
/// </summary>
/// <remarks>Internal: the game declares a public class of the same full name, and the two must not meet in one compilation.</remarks>
internal static class InGameAnalyticsProvider
{
    public const string GAME_TYPE_NAME = "com.brenlo.sdk.InGameAnalyticsProvider";
    public const string NO_CLICKS_YET = "[NO_CLICKS_YET]";
    public const string TRIGGER_ACTION = "TriggerAction";
    public const string LEVEL_INDEX = "LevelIndex";
    public const string PREV_OPP_LEVEL_INDEX = "PrevOppLevelIndex";
    public const string LEVEL_TAG = "LevelTag";
    public const string NO_TAG = "-1";
    private const string DOWN_PREFIX = "[CachedTrack(Down)]";
    private const string UP_PREFIX = "[CachedTrack(Up)]";

    private static bool _setUp;
    private static Func<int>? _levelIndexGetter;
    private static Func<string?>? _levelTagGetter;
    private static Func<Dictionary<string, object>?>? _additionalAnalyticsGetter;
    private static GlobalData.GlobalDataObject? _levelIndexObject;
    private static GlobalData.GlobalDataObject? _levelTagObject;
    private static string _manuallyTrackedName = NO_CLICKS_YET;
    private static int _lastLevelIndex = -1;
    private static int _lastLevelIndexCache = -1;
    // The control the newest tracked press went to; the pointer data is gone once the finger lifts.
    private static Node? _lastPressed;

    private static readonly Action<int> _onTouchDown = OnTouchDownTracked;
    private static readonly Action<int> _onTouchUp = OnTouchUpTracked;

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Initialize()
    {
        EnsureSetUp();
        // Removes itself: a once-registration would make the whole event once for every listener.
        BrenloSDK.AddListener(BrenloEvent.LevelTracking.BEGIN_TRACKING, _onFirstLevelBegin);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_INT_OPP, OnAdOpportunity);
        BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.AD_REW_OPP, OnAdOpportunity);
        TouchTrackingUtility.TouchDownTracked -= _onTouchDown;
        TouchTrackingUtility.TouchUpTracked -= _onTouchUp;
        TouchTrackingUtility.TouchDownTracked += _onTouchDown;
        TouchTrackingUtility.TouchUpTracked += _onTouchUp;
    }

    private static readonly Action _onFirstLevelBegin = OnFirstLevelBegin;

    private static void OnFirstLevelBegin()
    {
        BrenloSDK.RemoveListener(BrenloEvent.LevelTracking.BEGIN_TRACKING, _onFirstLevelBegin);
        GetCurrentLevelIndex();
        GetCurrentLevelTag();
        UpdateLastLevelIndexLocal(GetCurrentLevelIndex());
    }

    private static void OnAdOpportunity() => UpdateLastLevelIndexLocal(GetCurrentLevelIndex());

    // ---- the game's methods -----------------------------------------------------------------

    private static void EnsureSetUp()
    {
        if (_setUp) return;
        _setUp = true;
        if (FindGameType() is { } type) UseGameType(type);
        _levelIndexObject = GlobalData.Get(LevelKeys.LEVEL_INDEX);
        _levelTagObject = GlobalData.Get(LevelKeys.LEVEL_TAG);
        _manuallyTrackedName = NO_CLICKS_YET;
        _lastLevelIndex = -1;
        _lastLevelIndexCache = -1;
    }

    private static Type? FindGameType()
    {
        var own = typeof(InGameAnalyticsProvider).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == own || assembly.IsDynamic) continue;
            try
            {
                if (assembly.GetType(GAME_TYPE_NAME, throwOnError: false) is { } type) return type;
            }
            catch (Exception) { }
        }
        return null;
    }

    /// <summary>Takes the three methods from <paramref name="type"/> (the game's class; tests pass their own).</summary>
    internal static void UseGameType(Type? type)
    {
        _setUp = true;
        _levelIndexGetter = Getter<int>(type, "GetCurrentLevelIndex");
        _levelTagGetter = Getter<string?>(type, "GetCurrentLevelTag");
        _additionalAnalyticsGetter = Getter<Dictionary<string, object>?>(type, "GetAdditionalAnalytics");
        _levelIndexObject ??= GlobalData.Get(LevelKeys.LEVEL_INDEX);
        _levelTagObject ??= GlobalData.Get(LevelKeys.LEVEL_TAG);
    }

    private static Func<T>? Getter<T>(Type? type, string name)
    {
        var method = type?.GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (method is null || !typeof(T).IsAssignableFrom(method.ReturnType)) return null;
        try { return method.CreateDelegate<Func<T>>(); }
        catch (ArgumentException) { return () => (T)method.Invoke(null, null)!; }
    }

    public static int GetCurrentLevelIndex()
    {
        EnsureSetUp();
        if (_levelIndexGetter is null) return -1;
        int index;
        try { index = _levelIndexGetter(); }
        catch (Exception) { return -1; }
        _levelIndexObject!.Set(index);
        return index;
    }

    public static string GetCurrentLevelTag()
    {
        EnsureSetUp();
        if (_levelTagGetter is null) return NO_TAG;
        try
        {
            _levelTagObject!.Set(_levelTagGetter());
            return _levelTagGetter() ?? string.Empty;
        }
        catch (Exception) { return NO_TAG; }
    }

    public static Dictionary<string, object>? GetAdditionalAnalytics()
    {
        EnsureSetUp();
        if (_additionalAnalyticsGetter is null) return null;
        try { return _additionalAnalyticsGetter(); }
        catch (Exception) { return null; }
    }

    public static void UpdateLastLevelIndexLocal(int levelIndex)
    {
        _lastLevelIndex = _lastLevelIndexCache;
        _lastLevelIndexCache = levelIndex;
    }

    /// <summary>A new dictionary of where the player is, in key order: trigger action, level index, previous opportunity's level index, level tag, then the game's own entries.</summary>
    public static Dictionary<string, object> GetGameProgressTracingParameters()
    {
        var parameters = new Dictionary<string, object>();
        var action = FindTouchedControl(Touch.Fingers.Count, down: false, fallback: null, out _) ?? _manuallyTrackedName;
        if (!string.IsNullOrEmpty(action)) parameters[TRIGGER_ACTION] = action;
        var index = GetCurrentLevelIndex();
        if (index >= 0) parameters[LEVEL_INDEX] = index;
        parameters[PREV_OPP_LEVEL_INDEX] = _lastLevelIndex;
        var tag = GetCurrentLevelTag();
        if (!string.IsNullOrEmpty(tag)) parameters[LEVEL_TAG] = tag;
        // Asked twice, as the game may build its answer afresh each time.
        if (GetAdditionalAnalytics() is not null && GetAdditionalAnalytics() is { } extra)
            foreach (var (key, value) in extra) parameters[key] = value;
        return parameters;
    }

    // ---- touches ------------------------------------------------------------------------------

    public static void OnTouchDownTracked(int touchCount)
    {
        _manuallyTrackedName = string.Empty;
        var name = FindTouchedControl(touchCount, down: true, fallback: null, out var node);
        _lastPressed = node;
        if (name is not null) _manuallyTrackedName = DOWN_PREFIX + name;
    }

    public static void OnTouchUpTracked(int touchCount)
    {
        if (FindTouchedControl(touchCount, down: false, fallback: _lastPressed, out _) is { } name) _manuallyTrackedName = UP_PREFIX + name;
    }

    /// <summary>The UI pointer data of touch <paramref name="pointerOrTouchId"/>, or none.</summary>
    public static PointerEventData? GetLastPointerEventDataForPointer(int pointerOrTouchId)
    {
        if (pointerOrTouchId < 0) return null;
        var fingers = Touch.Fingers;
        var fingerId = pointerOrTouchId < fingers.Count ? fingers[pointerOrTouchId].Index : pointerOrTouchId;
        foreach (var pointer in EventSystem.Current.Pointers)
            if (pointer.FingerId == fingerId) return pointer;
        return null;
    }

    // Walks the touches from the newest down; the first control found names the touch.
    private static string? FindTouchedControl(int touchCount, bool down, Node? fallback, out Node? found)
    {
        for (var i = touchCount - 1; i >= 0; i--)
        {
            var data = GetLastPointerEventDataForPointer(i);
            // The engine drops a touch's pointer data as it lifts; the release handler then falls
            // back on the press it saw, the progress parameters on the name tracked at the release.
            if (data is null && fallback is null) break;
            var target = data is null ? null : down ? data.PointerPress ?? data.PressedOver : data.PointerPress;
            target = Live(target) ? target : Live(fallback) ? fallback : null;
            if (target is null)
            {
                if (data is null) break;
                continue;
            }
            if (ControlOf(target) is { } control)
            {
                found = control;
                return NameOf(control);
            }
        }
        found = null;
        return null;
    }

    private static bool Live(Node? node) => node is { IsDestroyed: false };

    // A button first, then anything handling a click, a press or a release, on the node or above it.
    private static Node? ControlOf(Node target)
    {
        if (Climb<Button>(target) is { } button) return button;
        if (Climb<IPointerClickHandler>(target) is { } click) return click;
        if (Climb<IPointerDownHandler>(target) is { } press) return press;
        return Climb<IPointerUpHandler>(target);
    }

    private static Node? Climb<T>(Node start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
            foreach (var c in t.Node.Components)
                if (c is T) return t.Node;
        return null;
    }

    private static string NameOf(Node control) =>
        control.Transform.Parent is { } parent ? parent.Node.Name + "/" + control.Name : control.Name;

    internal static void ResetState()
    {
        TouchTrackingUtility.TouchDownTracked -= _onTouchDown;
        TouchTrackingUtility.TouchUpTracked -= _onTouchUp;
        _setUp = false;
        _levelIndexGetter = null;
        _levelTagGetter = null;
        _additionalAnalyticsGetter = null;
        _levelIndexObject = null;
        _levelTagObject = null;
        _manuallyTrackedName = NO_CLICKS_YET;
        _lastLevelIndex = -1;
        _lastLevelIndexCache = -1;
        _lastPressed = null;
    }
}

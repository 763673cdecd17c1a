using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// Numbers sessions: a new one at every app start and after every stay of more than
/// <see cref="BG_TIME_FOR_A_NEW_SESSION"/> seconds in the background. The number lives in the user
/// data, so it grows across runs.
/// </summary>
public static class BrenloSessionTracking
{
    public const int BG_TIME_FOR_A_NEW_SESSION = 120;
    public const string NEW_SESSION_AFTER_BG_EVENT = "SDK_NEW_SESSION_AFTER_BG";
    private const string SESSION_COUNT_KEY = SDKConstants.UserDataKeys.UserProperties.USER_SESSION_COUNT;

    private static DateTime? _userLeftAppDT;

    /// <summary>The stored session number; -1 when absent (or unusable).</summary>
    private static int _userSessionNumber
    {
        get => StoredCounter.ReadCount(SESSION_COUNT_KEY, -1);
        set => UserData.Save(SESSION_COUNT_KEY, value);
    }

    /// <summary>The current session number (the first run of an installation is session 0).</summary>
    public static int SessionNumber => Math.Max(0, _userSessionNumber);

    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void RegisterSessionHandling()
    {
        _userSessionNumber = _userSessionNumber + 1;
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND, OnBackground);
        BrenloSDK.AddListener(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND, OnForeground);
    }

    private static void OnBackground() => _userLeftAppDT = BrenloClock.UtcNow;

    private static void OnForeground()
    {
        if (_userLeftAppDT is not { } left) return;
        _userLeftAppDT = null;
        // A clock set back while away gives 0 here, never a new session by itself.
        if (BrenloClock.SecondsBetween(left, BrenloClock.UtcNow) <= BG_TIME_FOR_A_NEW_SESSION) return;
        _userSessionNumber = _userSessionNumber + 1;
        UserSessionData.SetUserSessionValue(SDKConstants.UserSessionDataKeys.TOTAL_EVENT_COUNT, 0);
        BrenloSDK.SendAnalyticEvent(NEW_SESSION_AFTER_BG_EVENT);
    }

    internal static void ResetState() => _userLeftAppDT = null;
}

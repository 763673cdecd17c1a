using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// Turns the engine's pause notifications into the SDK's background and foreground events, which
/// timers, session and level tracking rely on. Repeats are ignored, so the two always alternate,
/// starting with background.
/// </summary>
public static class BrenloBackgroundTracking
{
    public const string APP_WENT_BG_EVENT = "SDK_APP_WENT_BG";
    public const string APP_CAME_FG_EVENT = "SDK_APP_CAME_FG";

    private static bool _paused;

    /// <summary>True while the app is in the background.</summary>
    internal static bool IsPaused => _paused;

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_APPLICATION_PAUSE_TRUE, OnPaused);
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_APPLICATION_PAUSE_FALSE, OnResumed);
    }

    private static void OnPaused()
    {
        if (_paused) return;
        _paused = true;
        BrenloSDK.SendSDKEvent(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND);
        BrenloSDK.SendAnalyticEvent(APP_WENT_BG_EVENT);
    }

    private static void OnResumed()
    {
        if (!_paused) return;
        _paused = false;
        BrenloSDK.SendSDKEvent(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND);
        BrenloSDK.SendAnalyticEvent(APP_CAME_FG_EVENT);
    }

    internal static void ResetState() => _paused = false;
}

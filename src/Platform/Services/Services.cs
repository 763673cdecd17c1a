namespace Splashfield.Platform.Services;

/// <summary>
/// Where the host installs the implementations of the outside services. A service left unset is
/// absent on this platform; callers check and carry on without it.
/// </summary>
public static class Services
{
    public static IMediationService? Mediation { get; set; }
    public static IAdQualityService? AdQuality { get; set; }
    public static IAppPlatform? AppPlatform { get; set; }
    public static IRemoteConfigService? RemoteConfig { get; set; }
    public static IAnalyticsService? Analytics { get; set; }
    public static IGameAnalyticsService? GameAnalytics { get; set; }
    public static IAttributionService? Attribution { get; set; }
    public static ISocialStartupHook? Social { get; set; }
    public static ICrashReporter? CrashReporter { get; set; }
    public static IReviewService? Review { get; set; }
    public static IAlertDialog? Alert { get; set; }
    public static IAnrDetector? AnrDetector { get; set; }

    /// <summary>HTTP is the runtime's own client unless a host replaces it.</summary>
    public static IHttpClient Http { get; set; } = new SystemHttpClient();

    internal static void ResetState() => Clear();

    /// <summary>Removes every installed service.</summary>
    public static void Clear()
    {
        Mediation = null;
        AdQuality = null;
        AppPlatform = null;
        RemoteConfig = null;
        Analytics = null;
        GameAnalytics = null;
        Attribution = null;
        Social = null;
        CrashReporter = null;
        Review = null;
        Alert = null;
        AnrDetector = null;
        Http = new SystemHttpClient();
    }
}

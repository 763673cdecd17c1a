using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>
/// The local stand-ins for every outside service, configured from <c>sandbox.json</c> in the data
/// folder. Hosts call <see cref="Install(string, SandboxSettings)"/> once before start-up; it fills the service registry.
/// </summary>
public sealed class SandboxServices
{
    /// <summary>
    /// Order matters in two places: the ANR detector is given the crash reporter, and ad quality is
    /// given the mediation log, so those must exist first. The rotation size is applied at the end,
    /// once the logs have been created by their owners.
    /// </summary>
    private SandboxServices(string dataPath, SandboxSettings settings)
    {
        DataPath = dataPath;
        Settings = settings;
        AppPlatform = new SandboxAppPlatform(settings.AppPlatform);
        RemoteConfig = new SandboxRemoteConfig(settings.RemoteConfig, dataPath);
        Analytics = new SandboxAnalytics(dataPath);
        GameAnalytics = new SandboxGameAnalytics(dataPath);
        Attribution = new SandboxAttribution(settings.Attribution, dataPath);
        Social = new SandboxSocialHook();
        Review = new SandboxReview(settings.Review);
        Alert = new SandboxAlertDialog();
        CrashReporter = new SandboxCrashReporter(dataPath);
        AnrDetector = new SandboxAnrDetector(settings.Anr, dataPath, CrashReporter);
        Mediation = new SandboxMediation(settings.Mediation, dataPath);
        AdQuality = new SandboxAdQuality(Mediation.Log);
        foreach (var log in new[] { Analytics.Log, GameAnalytics.Log, Attribution.Log, CrashReporter.Entries, AnrDetector.Entries, Mediation.Log })
            log.RotateBytes = settings.Logs.RotateBytes;
    }

    /// <summary>The installation most recently made.</summary>
    public static SandboxServices? Current { get; private set; }

    /// <summary>
    /// Clears only this reference; the services already in the registry stay registered.
    /// </summary>
    internal static void ResetState() => Current = null;

    public string DataPath { get; }
    public SandboxSettings Settings { get; }
    public SandboxAppPlatform AppPlatform { get; }
    public SandboxRemoteConfig RemoteConfig { get; }
    public SandboxAnalytics Analytics { get; }
    public SandboxGameAnalytics GameAnalytics { get; }
    public SandboxAttribution Attribution { get; }
    public SandboxSocialHook Social { get; }
    public SandboxReview Review { get; }
    public SandboxAlertDialog Alert { get; }
    public SandboxCrashReporter CrashReporter { get; }
    public SandboxAnrDetector AnrDetector { get; }
    public SandboxMediation Mediation { get; }
    public SandboxAdQuality AdQuality { get; }
    /// <summary>HTTP with the stand-in country look-up in front of the real client.</summary>
    public SandboxHttpClient Http { get; private set; } = null!;

    /// <summary>Reads the settings of <paramref name="dataPath"/>, makes the stand-ins and installs them.</summary>
    public static SandboxServices Install(string dataPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataPath);
        var full = Path.GetFullPath(dataPath);
        // Does nothing when the folder exists. The overload taking settings does not create it, so
        // its callers provide the folder.
        Directory.CreateDirectory(full);
        return Install(full, SandboxSettings.Load(full));
    }

    /// <summary>Installs stand-ins with the given settings (tests build them in code).</summary>
    public static SandboxServices Install(string dataPath, SandboxSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The whole set is constructed before the registry is touched; if a constructor throws,
        // the earlier services remain in place.
        var sandbox = new SandboxServices(Path.GetFullPath(dataPath), settings);
        Services.Services.AppPlatform = sandbox.AppPlatform;
        Services.Services.RemoteConfig = sandbox.RemoteConfig;
        Services.Services.Analytics = sandbox.Analytics;
        Services.Services.GameAnalytics = sandbox.GameAnalytics;
        Services.Services.Attribution = sandbox.Attribution;
        Services.Services.Social = sandbox.Social;
        Services.Services.Review = sandbox.Review;
        Services.Services.Alert = sandbox.Alert;
        Services.Services.CrashReporter = sandbox.CrashReporter;
        Services.Services.AnrDetector = sandbox.AnrDetector;
        Services.Services.Mediation = sandbox.Mediation;
        Services.Services.AdQuality = sandbox.AdQuality;
        // On a repeated install the registry already holds a SandboxHttpClient. Taking its Inner
        // keeps the wrappers from stacking up, so a second install again has one look-up layer,
        // with the new country, around the same real client.
        var http = Services.Services.Http is SandboxHttpClient earlier ? earlier.Inner : Services.Services.Http;
        // Sets the registry and the instance's Http property together; until this line the
        // property is null.
        Services.Services.Http = sandbox.Http = new SandboxHttpClient(http, settings.CountryLookup.Country);
        Current = sandbox;
        return sandbox;
    }
}

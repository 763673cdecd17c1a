using System.Reflection;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Sdk.Tests.Services;

/// <summary>
/// A headless run of the publisher layer over the local stand-ins: a data folder that outlives the
/// run (so a second run sees what the first stored), the stand-ins installed from settings, and the
/// start-up entries of the chosen modules.
/// </summary>
internal sealed class PublisherTestHost : IDisposable
{
    /// <summary>Every module of the remote-services and analytics layers, with the SDK spine.</summary>
    public static readonly Type[] Publisher =
    [
        .. SdkTestHost.Core,
        typeof(UserData), typeof(BrenloFirebase), typeof(BrenloRemoteConfig), typeof(BrenloConsent), typeof(BrenloLocation),
        typeof(RatingSystem), typeof(BrenloAnalytics), typeof(BrenloGAnalytics), typeof(BrenloAdjust), typeof(BrenloFacebook),
    ];

    private readonly LogCapture _log = new();
    private readonly bool _ownsFolder;

    private PublisherTestHost(string dataPath, bool ownsFolder, HeadlessHost host, SandboxServices sandbox)
    {
        DataPath = dataPath;
        _ownsFolder = ownsFolder;
        Host = host;
        Sandbox = sandbox;
    }

    public string DataPath { get; }
    public HeadlessHost Host { get; }
    public SandboxServices Sandbox { get; }
    public LogCapture Log => _log;

    public static string NewDataFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "splashfield-publisher-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Starts a run. <paramref name="settings"/> configures the stand-ins; <paramref name="beforeBoot"/>
    /// runs after the SDK was reset and before the start-up phases (to point modules at test servers).
    /// </summary>
    public static PublisherTestHost Start(string? dataPath = null, SandboxSettings? settings = null, Action? beforeBoot = null,
        Type[]? modules = null, int seed = 1234)
    {
        var owns = dataPath is null;
        var path = dataPath ?? NewDataFolder();
        // The previous run ends as an app sent away would: whatever it saved is on disk.
        if (UserData.Exists) UserData.ForceSyncSaveData();
        SdkTestHost.ResetSdk();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = path });
        var sandbox = settings is null ? SandboxServices.Install(path) : SandboxServices.Install(path, settings);
        var result = new PublisherTestHost(path, owns, host, sandbox);
        DeploymentSettings.ReadFile = () => (TestDeployment, "test deployment");
        beforeBoot?.Invoke();
        var types = new HashSet<Type>(modules ?? Publisher);
        var entries = Startup.Discover(types.Select(t => t.Assembly).Distinct().ToArray())
            .Where(e => types.Contains(e.Method.DeclaringType!)).ToList();
        HeadlessHost.Boot(entries, seed, firstScene: null);
        return result;
    }

    /// <summary>Deployment values of the right form, so tokens are set as in a real build.</summary>
    public const string TestDeployment = """
        STR_IRON_SRC_URL_PRIVACY_POLICY = https://privacy.test/policy
        STR_IRON_SRC_APP_KEY_ANDROID = 1a2b3c4d
        STR_ADJUST_APP_TOKEN = apptoken0001
        STR_ADJUST_UCS_ID = ucs001
        STR_ADJUST_REMOTE_CONFIG_ID = rcf001
        STR_ADJUST_INTERSTITIAL_EVENT_ID = int001
        STR_ADJUST_INTERSTITIAL_OPP_EVENT_ID = iop001
        STR_ADJUST_BANNER_EVENT_ID = ban001
        STR_ADJUST_REWARDED_EVENT_ID = rew001
        STR_ADJUST_REWARDED_OPP_EVENT_ID = rop001
        STR_COUNTRY_LOOKUP_ADDRESS = http://127.0.0.1:9/country
        """;

    /// <summary>Steps frames until the condition holds; with <paramref name="realWait"/>, also waits for real network work.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 3000, bool realWait = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        for (var i = 0; !condition(); i++)
        {
            if (realWait)
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not come true in time.");
                Thread.Sleep(2);
            }
            else if (i >= maxFrames) throw new TimeoutException($"The condition did not come true in {maxFrames} frames.");
            Host.Step();
        }
    }

    /// <summary>Seconds of clock time since the run started.</summary>
    public static float Now => Time.RealtimeSinceStartup;

    /// <summary>Spends time in the background, telling the SDK as its background tracking would.</summary>
    public void Background(double seconds)
    {
        Host.Pause();
        BrenloSDK.SendSDKEvent(BrenloEvent.BackgroundHandling.APP_WENT_BACKGROUND);
        Host.Advance(seconds);
        Host.Resume();
        BrenloSDK.SendSDKEvent(BrenloEvent.BackgroundHandling.APP_CAME_FOREGROUND);
    }

    /// <summary>Records every send of the named events, in order, with their data.</summary>
    public static List<(string Name, object? Data)> Record(params string[] eventNames)
    {
        var seen = new List<(string, object?)>();
        foreach (var name in eventNames)
        {
            var eventName = name;
            // First in line, so a listener that answers with further events does not reorder the record.
            BrenloSDK.AddListener(eventName, () => seen.Add((eventName, null)), 0u);
            BrenloSDK.AddListener(eventName, data => seen.Add((eventName, data)), 0u);
        }
        return seen;
    }

    public void Dispose()
    {
        _log.Dispose();
        if (!_ownsFolder) return;
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

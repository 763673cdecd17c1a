using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Services;

namespace com.brenlo.anrdetector;

/// <summary>
/// Starts the platform's detector of application-not-responding states. What it detects and where
/// it reports is the platform's business; the app only creates and starts it, once.
/// </summary>
public sealed class ANRDetector : Behaviour
{
    public const string HOST_NAME = "ANRDetector";

    private static Node? _host;

    /// <summary>The platform's detector once started, else none.</summary>
    internal static IAnrDetector? detector { get; private set; }

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        if (_host is { IsDestroyed: false }) return;
        _host = new Node(HOST_NAME);
        _host.AddComponent<ANRDetector>();
        Node.DontDestroyOnLoad(_host);
    }

    protected override void Start()
    {
        if (detector is not null) return;
        if (Services.AnrDetector is not { } platformDetector)
        {
            BrenloSDK.Log("No not-responding detector on this platform; stalls are not watched.");
            return;
        }
        try
        {
            platformDetector.Create();
            platformDetector.Start();
            detector = platformDetector;
            BrenloSDK.Log("ANRDetector created!");
        }
        catch (Exception e)
        {
            BrenloSDK.LogError("ANRDetector could not start: " + e.Message);
        }
    }

    internal static void ResetState()
    {
        _host = null;
        detector = null;
    }
}

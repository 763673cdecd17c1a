using System.Collections;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// The persistent host object that turns the engine's frames, focus, pause and quit into the bus's
/// "Koral_" events, and announces "OnSDKReady" once the outside services are up.
/// </summary>
public sealed class BrenloRuntime : Behaviour
{
    public const string HostName = "BrenloRuntime";

    // Per-frame and lifecycle events go through invokers bound once, so a frame costs no lookups.
    private static Action? _onUpdateEventInvoker;
    private static Action? _onLateUpdateEventInvoker;
    private static Action? _onApplicationResumeEventInvoker;
    private static Action? _onApplicationFocusTrueEventInvoker;
    private static Action? _onApplicationFocusFalseEventInvoker;
    private static Action? _onApplicationPauseTrueEventInvoker;
    private static Action? _onApplicationPauseFalseEventInvoker;

    private static Node? _host;

    /// <summary>The host object, once <see cref="Initialize"/> has run.</summary>
    internal static Node? Host => _host;

    /// <summary>Start-up step of the host: binds the lifecycle invokers, sends "Koral_OnAwake", creates the persistent host.</summary>
    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_UPDATE, out _onUpdateEventInvoker);
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_LATE_UPDATE, out _onLateUpdateEventInvoker);
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_APPLICATION_RESUME, out _onApplicationResumeEventInvoker);
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_APPLICATION_FOCUS_TRUE, out _onApplicationFocusTrueEventInvoker);
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_APPLICATION_FOCUS_FALSE, out _onApplicationFocusFalseEventInvoker);
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_APPLICATION_PAUSE_TRUE, out _onApplicationPauseTrueEventInvoker);
        BrenloSDK.BindSDKEventInvoker(BrenloEvent.Koral.ON_APPLICATION_PAUSE_FALSE, out _onApplicationPauseFalseEventInvoker);

        BrenloSDK.SendSDKEvent(BrenloEvent.Koral.ON_AWAKE);

        _host = new Node(HostName);
        _host.AddComponent<BrenloRuntime>();
        Node.DontDestroyOnLoad(_host);
    }

    protected override void Start()
    {
        BrenloSDK.SendSDKEvent(BrenloEvent.Koral.ON_START);
        InitOnSDKReadEvent();
    }

    protected override void Update() => _onUpdateEventInvoker?.Invoke();

    protected override void LateUpdate() => _onLateUpdateEventInvoker?.Invoke();

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) _onApplicationFocusTrueEventInvoker?.Invoke();
        else _onApplicationFocusFalseEventInvoker?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) _onApplicationPauseTrueEventInvoker?.Invoke();
        else _onApplicationPauseFalseEventInvoker?.Invoke();
    }

    protected override void OnApplicationQuit() => BrenloSDK.SendSDKEvent(BrenloEvent.Koral.ON_APPLICATION_QUIT);

    /// <summary>The engine has no resume callback; nothing calls this.</summary>
    public void OnApplicationResume() => _onApplicationResumeEventInvoker?.Invoke();

    /// <summary>
    /// Builds the readiness check: evaluated every frame, it sends "OnSDKReady" once in the first frame
    /// in which mediation, remote configuration, attribution and analytics have all reported in.
    /// </summary>
    public static void InitOnSDKReadEvent()
    {
        BrenloSDK.Pipeline? pipeline = null;
        pipeline = BrenloSDK.Pipeline.Create()
            .AddSuccessCondition(static () => BrenloSDK.IsEventEmitted(BrenloEvent.Advertisement.ON_SDK_INITIALIZED_EVENT))
            .AddSuccessCondition(static () => BrenloSDK.IsEventEmitted(BrenloEvent.RemoteConfig.FETCHING_COMPLETED))
            .AddSuccessCondition(static () => BrenloSDK.IsEventEmitted(BrenloEvent.InternalAppTracking.APP_TRACKER_INITIALIZED))
            .AddSuccessCondition(static () => BrenloSDK.IsEventEmitted(BrenloEvent.Analytics.ANALYTICS_INITIALIZED))
            .AddSuccessCallback(() =>
            {
                BrenloSDK.SendSDKEvent(BrenloEvent.ON_SDK_READY);
                pipeline!.UnbindEvaluationFromKoralUpdate();
            })
            .SetRunRepeatedly()
            .BindEvaluationToKoralUpdate();
    }

    /// <summary>
    /// A routine for a runner: GETs <paramref name="url"/> and hands the finished request to
    /// <paramref name="onComplete"/>, whether it succeeded or not; the request is released afterwards.
    /// </summary>
    public static IEnumerator GetRequest(string url, Action<BrenloWebRequest>? onComplete)
    {
        var request = BrenloWebRequest.Get(url);
        try
        {
            while (!request.IsDone) yield return null;
            onComplete?.Invoke(request);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Does nothing.</summary>
    public static void SendPostRequest(string url) { }

    internal static void ResetState()
    {
        _onUpdateEventInvoker = null;
        _onLateUpdateEventInvoker = null;
        _onApplicationResumeEventInvoker = null;
        _onApplicationFocusTrueEventInvoker = null;
        _onApplicationFocusFalseEventInvoker = null;
        _onApplicationPauseTrueEventInvoker = null;
        _onApplicationPauseFalseEventInvoker = null;
        _host = null;
    }
}

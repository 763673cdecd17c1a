/*
 * Runs delayed and conditional callbacks for code that has no scene object of its own. Init builds
 * a runner at start-up; the constructor makes a persistent node, whose behaviour owns the
 * routines, and registers GetRunnerInstance in the binder. The DoAfter methods start private
 * iterators and return the Coroutine that StopCoroutine takes.
 */
using System.Collections;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>Runs routines for modules that are not scene objects, on a persistent object made at start-up.</summary>
internal sealed class BrenloCoroutineRunner : ICoroutineRunner
{
    public const string HostName = "BrenloCoroutineRunner";

    private static ICoroutineRunner? _runnerInterfaceInstance;

    private readonly BrenloCoroutineRunnerBehaviour _runnerInstance;

    private BrenloCoroutineRunner()
    {
        var node = new Node(HostName);
        _runnerInstance = node.AddComponent<BrenloCoroutineRunnerBehaviour>();
        Node.DontDestroyOnLoad(node);
        // The binder gets a lookup of the static field, not this object, so a query follows the
        // field: null until Init has assigned it and again after ResetState.
        BrenloSDK.FunctionBinder.Bind(BrenloSDK.SDKQuery.Coroutines.GET_COROUTINE_RUNNER, static () => GetRunnerInstance());
    }

    internal BrenloCoroutineRunnerBehaviour Behaviour => _runnerInstance;

    /// <summary>Start-up step: makes the runner, offers it in the binder, and announces it.</summary>
    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Init()
    {
        _runnerInterfaceInstance = new BrenloCoroutineRunner();
        // Sent only after the field is set, so a listener that asks for the runner at once gets
        // it.
        BrenloSDK.SendSDKEvent(BrenloEvent.Koral.CoroutineRunner.ON_COROUTINE_RUNNER_READY);
    }

    public static ICoroutineRunner? GetRunnerInstance() => _runnerInterfaceInstance;

    public Coroutine DoAfterSecondsRealtime(float time, Action? onComplete) =>
        _runnerInstance.StartCoroutine(AfterRealtime(time, onComplete));

    public Coroutine DoAfterSeconds(float time, Action? onComplete) =>
        _runnerInstance.StartCoroutine(AfterSeconds(time, onComplete));

    public Coroutine DoAfterCondition(Func<bool> condition, Action? onComplete)
    {
        // Checked here because an iterator's body does not run when it is created; this way the
        // caller itself gets the exception.
        ArgumentNullException.ThrowIfNull(condition);
        return _runnerInstance.StartCoroutine(AfterCondition(condition, onComplete));
    }

    public Coroutine StartCoroutine(IEnumerator enumerator) => _runnerInstance.StartCoroutine(enumerator);

    public void StopCoroutine(Coroutine coroutine) => _runnerInstance.StopCoroutine(coroutine);

    private static IEnumerator AfterRealtime(float time, Action? onComplete)
    {
        yield return new WaitRealtime(time);
        onComplete?.Invoke();
    }

    private static IEnumerator AfterSeconds(float time, Action? onComplete)
    {
        yield return new WaitSeconds(time);
        onComplete?.Invoke();
    }

    // The first test happens at the call, then once a frame.
    private static IEnumerator AfterCondition(Func<bool> condition, Action? onComplete)
    {
        while (!condition()) yield return null;
        // When the condition already holds at the first test, this runs inside the
        // DoAfterCondition call, before the caller has its Coroutine.
        onComplete?.Invoke();
    }

    internal static void ResetState() => _runnerInterfaceInstance = null;
}

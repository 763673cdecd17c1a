using Splashfield.Platform;
using Splashfield.Platform.Input;

namespace com.brenlo.sdk.utilities.instanced;

/// <summary>
/// Reports the newest touch going down or up, with the number of touches at that moment. Lives on
/// a persistent object made after the first scene loads.
/// </summary>
public sealed class TouchTrackingUtility : Behaviour
{
    public const string InstanceName = "~TouchTrackingInstance";

    // Field-like events swap their invocation list atomically, so adding and removing is safe from any thread.
    public static event Action<int>? TouchDownTracked;
    public static event Action<int>? TouchUpTracked;

    private static Node? _instance;

    [StartupEntry(StartupPhase.AfterSceneLoad)]
    public static void Initialize()
    {
        var node = new Node(InstanceName);
        node.AddComponent<TouchTrackingUtility>();
        Node.DontDestroyOnLoad(node);
        _instance = node;
    }

    internal static Node? Instance => _instance;

    protected override void Update()
    {
        var fingers = Touch.Fingers;
        if (fingers.Count > 0 && fingers[^1].Phase == TouchPhase.Began) TouchDownTracked?.Invoke(fingers.Count);
        if (fingers.Count > 0 && fingers[^1].Phase == TouchPhase.Ended) TouchUpTracked?.Invoke(fingers.Count);
    }

    internal static void ResetState()
    {
        TouchDownTracked = null;
        TouchUpTracked = null;
        _instance = null;
    }
}

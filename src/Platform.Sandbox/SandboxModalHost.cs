namespace Splashfield.Platform.Sandbox;

/// <summary>
/// Shows the stand-ins' questions one at a time, oldest first, on a persistent node that draws the
/// front one in the GUI pass.
/// </summary>
public sealed class SandboxModalHost : Behaviour
{
    private static readonly List<SandboxModal> Queue = new();
    private static SandboxModalHost? _instance;

    // A new engine starts with an empty scene graph; questions of the old one cannot be answered any more.
    static SandboxModalHost() => Engine.Created += _ => ResetState();

    /// <summary>Every question not answered yet, oldest first.</summary>
    public static IReadOnlyList<SandboxModal> Open => Queue.ToArray();

    /// <summary>The question on screen, if any.</summary>
    public static SandboxModal? Front => Queue.Count > 0 ? Queue[0] : null;

    internal static SandboxModal Show(string title, string message, IReadOnlyList<string> buttons, Action<int> onAnswer)
    {
        var modal = new SandboxModal(title, message, buttons, onAnswer);
        Queue.Add(modal);
        EnsureHost();
        Debug.Log($"[Sandbox] Asking \"{title}\": {message} [{string.Join(" | ", buttons)}]");
        return modal;
    }

    internal static void Remove(SandboxModal modal) => Queue.Remove(modal);

    private static void EnsureHost()
    {
        if (_instance is { IsDestroyed: false } && _instance.Node is { IsDestroyed: false }) return;
        var node = new Node("SandboxModalHost");
        Node.DontDestroyOnLoad(node);
        _instance = node.AddComponent<SandboxModalHost>();
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    internal static void ResetState()
    {
        Queue.Clear();
        _instance = null;
    }
}

using Splashfield.DevTools.Console;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// A named immediate-mode drawer: a persistent host node whose component runs <see cref="OnGUIAction"/>
/// in every GUI pass. Identifiers are unique; a second drawer of the same name is refused.
/// </summary>
public sealed class OnGUIDrawer
{
    private const string LogLabel = "Debugging";

    private static readonly Dictionary<string, OnGUIDrawer> _guiDrawers = new(StringComparer.Ordinal);

    private readonly Node? _behaviourInstance;

    public OnGUIDrawer(string customIdentifier)
    {
        identifier = customIdentifier ?? string.Empty;
        if (_guiDrawers.ContainsKey(identifier))
        {
            BrenloSDK.LogError(LogLabel, "OnGuiDrawer already Instantiated! " + identifier);
            return;
        }
        _guiDrawers[identifier] = this;
        IsRegistered = true;
        _behaviourInstance = new Node("~OnGUIDrawer#" + identifier);
        Node.DontDestroyOnLoad(_behaviourInstance);
        _behaviourInstance.AddComponent<OnGUIDrawerBehaviour>().Drawer = this;
        LayerConsole();
    }

    // Drawers are opened from the console's commands: while one is up, the console's layer is drawn
    // under the GUI pass, so what the command opened is seen, and takes its presses, at once.
    internal static void LayerConsole()
    {
        if (InGameConsoleViewManager.Canvas is { } console) console.BelowGui = _guiDrawers.Count > 0;
    }

    public string identifier { get; }

    /// <summary>False for a drawer refused because its identifier was taken; it draws nothing.</summary>
    public bool IsRegistered { get; private set; }

    public Action? OnGUIAction { get; private set; }

    internal Node? Host => _behaviourInstance;

    public OnGUIDrawer SetOnGUI(Action? onGUIAction)
    {
        OnGUIAction = onGUIAction;
        return this;
    }

    public void Destroy()
    {
        if (!IsRegistered) return;
        IsRegistered = false;
        _guiDrawers.Remove(identifier);
        LayerConsole();
        OnGUIAction = null;
        if (_behaviourInstance is { IsDestroyed: false } host)
        {
            host.SetActive(false);
            Node.Destroy(host);
        }
    }

    public static bool IsDrawerRegistered(string identifier) => _guiDrawers.ContainsKey(identifier);

    public static bool TryGet(string identifier, out OnGUIDrawer drawer) => _guiDrawers.TryGetValue(identifier, out drawer!);

    // A drawer that throws would throw again every pass and flood the log: it goes, with one line.
    internal void Draw()
    {
        // Also for a console built after the drawer opened.
        LayerConsole();
        if (OnGUIAction is not { } action) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogError($"[BrenloSDK] - [{LogLabel}] -> The drawer \"{identifier}\" failed and was removed: {e.GetType().Name}: {e.Message}");
            Destroy();
        }
    }

    internal static void ResetState() => _guiDrawers.Clear();
}

/// <summary>The component of a drawer's host node: hands every GUI pass to its drawer.</summary>
internal sealed class OnGUIDrawerBehaviour : Behaviour
{
    internal OnGUIDrawer? Drawer;

    protected override void OnGUI() => Drawer?.Draw();
}

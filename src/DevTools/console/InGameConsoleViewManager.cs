using System.Collections;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Console;

/// <summary>
/// The console's presence on screen: a persistent host that survives scene changes and runs the
/// main-thread dispatcher's two routine queues, and, on allowed devices, the console's own drawing
/// layer above everything else with the two pages and the switching button in the top-left corner.
/// </summary>
public static class InGameConsoleViewManager
{
    public const string HostName = "~InGameConsole";
    public const string SwitchingButtonName = "~_switchingButton";
    /// <summary>Above the game, the ads and the immediate-mode GUI (see <see cref="Canvas.AboveGuiSortOrder"/>).</summary>
    public const int SortOrder = 32766;
    public static readonly Vector2 ReferenceResolution = new(2436, 1125);
    public static readonly Color SwitchingButtonColor = new(1, 1, 1, 0.05f);
    public static readonly Color ExceptionTint = new(1, 0, 1, 1);

    private static InGameConsoleView? _instance;
    private static readonly Queue<Func<IEnumerator>> _mainThreadRoutines = new();
    private static readonly object _routinesMutex = new();
    private static readonly Queue<(Func<bool> Condition, Func<IEnumerator> Routine)> _mainThreadLoopedRoutines = new();
    private static readonly object _loopedRoutinesMutex = new();
    private static readonly Action TintAction = TintSwitchingButton;
    private static readonly Action QueueTintAction = () => InGameConsole.RunOnMainThread(TintAction);

    /// <summary>The page shown as soon as the view is built (the desktop host's --console asks for the logs).</summary>
    public static ActivePanelTypes StartPanel { get; set; } = ActivePanelTypes.None;

    /// <summary>The host's component, created on first use (main thread).</summary>
    public static InGameConsoleView Host => EnsureHost();

    public static bool HasHost => _instance is { IsDestroyed: false };

    public static Canvas? Canvas => _instance?.Canvas;

    /// <summary>Whether the view was built (only on allowed devices).</summary>
    public static bool IsBuilt => _instance?.Canvas is not null;

    internal static InGameConsoleView EnsureHost()
    {
        if (_instance is { IsDestroyed: false } existing && !existing.Node.IsDestroyed) return existing;
        var node = new Node(HostName);
        Node.DontDestroyOnLoad(node);
        var view = node.AddComponent<InGameConsoleView>();
        _instance = view;
        view.StartCoroutine(RoutineLoop(view));
        view.StartCoroutine(LoopedRoutineLoop(view));
        return view;
    }

    /// <summary>Queues a routine factory; the host starts the routine on the main thread. Callable from any thread.</summary>
    public static void EnqueueRoutine(Func<IEnumerator> routineFactory)
    {
        ArgumentNullException.ThrowIfNull(routineFactory);
        lock (_routinesMutex) _mainThreadRoutines.Enqueue(routineFactory);
    }

    /// <summary>Queues a routine that the host runs to its end again and again, each time the condition holds. Callable from any thread.</summary>
    public static void EnqueueLoopedRoutine(Func<bool> condition, Func<IEnumerator> routineFactory)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentNullException.ThrowIfNull(routineFactory);
        lock (_loopedRoutinesMutex) _mainThreadLoopedRoutines.Enqueue((condition, routineFactory));
    }

    private static bool HasRoutines()
    {
        lock (_routinesMutex) return _mainThreadRoutines.Count > 0;
    }

    private static bool HasLoopedRoutines()
    {
        lock (_loopedRoutinesMutex) return _mainThreadLoopedRoutines.Count > 0;
    }

    private static IEnumerator RoutineLoop(InGameConsoleView host)
    {
        var wait = new WaitUntil(HasRoutines);
        while (true)
        {
            yield return wait;
            while (true)
            {
                Func<IEnumerator> factory;
                lock (_routinesMutex)
                {
                    if (!_mainThreadRoutines.TryDequeue(out factory!)) break;
                }
                Start(host, factory);
            }
        }
    }

    private static IEnumerator LoopedRoutineLoop(InGameConsoleView host)
    {
        var wait = new WaitUntil(HasLoopedRoutines);
        while (true)
        {
            yield return wait;
            while (true)
            {
                (Func<bool> Condition, Func<IEnumerator> Routine) pair;
                lock (_loopedRoutinesMutex)
                {
                    if (!_mainThreadLoopedRoutines.TryDequeue(out pair)) break;
                }
                host.StartCoroutine(Repeat(pair.Condition, pair.Routine));
            }
        }
    }

    // The routine runs inside the runner rather than as a routine of its own, so a drain that ends
    // in one frame can start again in the same frame when more work waits.
    private static IEnumerator Repeat(Func<bool> condition, Func<IEnumerator> factory)
    {
        var wait = new WaitUntil(condition);
        while (true)
        {
            bool ready;
            try { ready = condition(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                yield break;
            }
            if (!ready)
            {
                yield return wait;
                continue;
            }
            IEnumerator? routine;
            try { routine = factory(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                routine = null;
            }
            if (routine is null)
            {
                yield return null;
                continue;
            }
            while (true)
            {
                bool more;
                try { more = routine.MoveNext(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    more = false;
                }
                if (!more) break;
                yield return routine.Current;
            }
        }
    }

    private static Coroutine? Start(InGameConsoleView host, Func<IEnumerator> factory)
    {
        IEnumerator routine;
        try { routine = factory(); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
        return host.StartCoroutine(routine);
    }

    // ---- the view ------------------------------------------------------------------------------

    /// <summary>Queues the view's construction for the main thread (allowed devices only).</summary>
    public static void Initialize() => InGameConsole.RunOnMainThread(Init);

    /// <summary>Builds the view: the layer, the two hidden pages and the switching button.</summary>
    public static void Init()
    {
        var host = EnsureHost();
        if (host.Canvas is not null) return;
        var canvas = Ui.AddCanvas(host.Node, SortOrder, ReferenceResolution, 0.5f);
        canvas.ReceivesTouches = true;
        host.SetCanvas(canvas);

        host.SetLogsPanel(InGameConsoleLogsPanel.InitializePanel(host.Node));
        host.SetCommandsPanel(InGameConsoleCommandsPanel.InitializePanel(host.Node));

        var image = Ui.CreateImage(host.Node, SwitchingButtonName, SwitchingButtonColor);
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        var side = 0.125f * Math.Min(Screen.Width, Screen.Height);
        rt.SizeDelta = new Vector2(side, side);
        var button = image.Node.AddComponent<Button>();
        button.TargetGraphic = image;
        host.SetSwitchingButton(button);

        InGameConsole.ExceptionOccured += QueueTintAction;

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(host.CyclePanels);

        if (StartPanel != ActivePanelTypes.None) host.ShowPanel(StartPanel);
    }

    private static void TintSwitchingButton()
    {
        if (_instance?.SwitchingButton?.TargetGraphic is { } graphic) graphic.Color = ExceptionTint;
    }

    internal static void ResetState()
    {
        InGameConsole.ExceptionOccured -= QueueTintAction;
        _instance = null;
        StartPanel = ActivePanelTypes.None;
        lock (_routinesMutex) _mainThreadRoutines.Clear();
        lock (_loopedRoutinesMutex) _mainThreadLoopedRoutines.Clear();
    }
}

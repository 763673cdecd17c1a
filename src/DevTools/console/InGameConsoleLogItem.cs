using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Console;

/// <summary>One row of the logs list: placed at an entry's index and filled with it; recycled through the pool.</summary>
public sealed class InGameConsoleLogItem
{
    public const string NodeName = "~LogItem";
    public static readonly Color _bgColorOdd = new(0, 0, 0, 1);
    public static readonly Color _bgColorEven = new(0.1f, 0.1f, 0.1f, 1);
    /// <summary>The background of the row whose entry the details half shows.</summary>
    public static readonly Color SelectedColor = new(0.16f, 0.3f, 0.55f, 1);

    /// <summary>The entry the details half shows; its row, whichever row shows it, is marked.</summary>
    internal static LogEntry? Selected { get; set; }

    /// <summary>A row was pressed; raised on the main thread with the entry it shows.</summary>
    public static event Action<LogEntry>? LogItemClicked;

    internal InGameConsoleLogItem(Node parent)
    {
        var node = new Node(NodeName, parent.Transform);
        var rt = node.AddComponent<RectTransform>();
        // Anchored to the parent's top edge across its full width, so a zero X size means parent
        // width and Y offsets count down from the top.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, InGameConsoleLogsPanel.LOG_ITEM_HEIGHT);
        var background = Ui.CreateImage(node, "~LogItemBG", _bgColorEven, stretch: true);
        var text = Ui.CreateText(node, "~LogItemText", string.Empty, 32, Color.White, TextAnchor.MiddleLeft, stretch: true);
        text.RectTransform.Stretch(12, 0, 12, 0);
        // Markup inside a logged message is shown literally instead of styling the row.
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Behaviour = node.AddComponent<InGameConsoleLogItemBehaviour>();
        Behaviour.RectTransform = rt;
        Behaviour.BackgroundImage = background;
        Behaviour.LogText = text;
        node.SetActive(false);
    }

    /// <summary>
    /// Stays -1 until SetLogIndex first runs; pooling does not reset it.
    /// </summary>
    public int CurrentLogIndex { get; private set; } = -1;
    public InGameConsoleLogItemBehaviour Behaviour { get; }
    public Node Node => Behaviour.Node;
    public LogEntry? Log => Behaviour._log;

    public void SetLogIndex(int logIndex)
    {
        CurrentLogIndex = logIndex;
        var rt = Behaviour.RectTransform;
        rt.AnchoredPosition = new Vector2(0, -InGameConsoleLogsPanel.LOG_ITEM_HEIGHT * logIndex);
        rt.SizeDelta = new Vector2(0, InGameConsoleLogsPanel.LOG_ITEM_HEIGHT);
        RefreshBackground();
    }

    /// <summary>The row's background: marked when it shows the open entry, else alternating by index.</summary>
    internal void RefreshBackground()
    {
        var selected = Selected is not null && ReferenceEquals(Behaviour._log, Selected);
        Behaviour.BackgroundImage.Color = selected ? SelectedColor : CurrentLogIndex % 2 == 0 ? _bgColorEven : _bgColorOdd;
    }

    public void SetLog(LogEntry log, Color color)
    {
        // The same entry at the same place needs no new text (and no new layout).
        if (ReferenceEquals(Behaviour._log, log)) return;
        Behaviour._log = log;
        RefreshBackground();
        var text = Behaviour.LogText;
        text.Color = color;
        text.FontStyle = log.Severity is LogSeverity.Exception or LogSeverity.Assert ? FontStyle.Bold : FontStyle.Normal;
        text.Value = ConsoleText.Row(log.Message);
    }

    public void Enable()
    {
        Behaviour.RectTransform.LocalScale = Vector2.One;
        Node.SetActive(true);
    }

    /// <summary>
    /// The entry stays referenced while pooled, so SetLog can skip its work if the same one
    /// returns.
    /// </summary>
    public void Disable() => Node.SetActive(false);

    internal static void RaiseClicked(LogEntry log)
    {
        var handlers = LogItemClicked;
        if (handlers is null) return;
        // Handlers run one by one so that an exception from one is logged and the rest still run.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<LogEntry>)d)(log); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal static void ResetState()
    {
        LogItemClicked = null;
        Selected = null;
    }
}

using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Console;

/// <summary>
/// The console's first page: a scrolling list with one row per kept entry (oldest at the top),
/// coloured by severity, above the full message and stack trace of the row last pressed. Only the
/// rows in or near the visible band exist; they come from and go back to a pool as the list scrolls.
/// </summary>
public sealed class InGameConsoleLogsPanel : Behaviour
{
#pragma warning disable CA1707 // the names the console's layout is described with
    public const int LOG_ITEM_HEIGHT = 42;
    public const int VIEW_BOUNDS_TOLERANCE = 64;
#pragma warning restore CA1707
    public const string NodeName = "~LogsPanel";
    public const float DetailFontSize = 75;
    public static readonly Color PanelColor = new(0, 0, 0, 0.87f);

    /// <summary>Text colour per severity, indexed by <see cref="LogSeverity"/>.</summary>
    public static readonly Color[] _colorMapping =
    [
        new(1, 0, 0, 1),       // Error
        new(1, 0.1f, 0.7f, 1), // Assert
        new(1, 0.5f, 0.3f, 1), // Warning
        new(1, 1, 1, 1),       // Log
        new(1, 0, 1, 1),       // Exception
    ];

    private static InGameConsoleLogsPanel? _instance;
    private static readonly Action LogCountChangedHandler = () => _instance?.OnLogCountChanged();
    private static readonly Action LogsShiftedHandler = () => _instance?.UpdateVisibleLogs();
    private static readonly Action<LogEntry> LogItemClickedHandler = entry => _instance?.ShowDetails(entry);

    private ScrollRect _scrollRectLogItemsField = null!;
    private ScrollRect _scrollRectLogDetailField = null!;
    private RectTransform _logsContentRT = null!;
    private float _heightOfLogsView;
    private float _lastPosY;
    private bool _forceCheck;
    private readonly List<InGameConsoleLogItem> _visibleLogs = new();
    private Text _detailsText = null!;

    public static InGameConsoleLogsPanel? Instance => _instance;

    public ScrollRect LogItemsScrollRect => _scrollRectLogItemsField;
    public ScrollRect LogDetailScrollRect => _scrollRectLogDetailField;
    public RectTransform LogsContent => _logsContentRT;
    public Text DetailsText => _detailsText;
    public IReadOnlyList<InGameConsoleLogItem> VisibleLogs => _visibleLogs;
    public float HeightOfLogsView => _heightOfLogsView;

    public int? FirstVisibleLogsIndex => _visibleLogs.Count == 0 ? null : _visibleLogs[0].CurrentLogIndex;
    public int? LastVisibleLogsIndex => _visibleLogs.Count == 0 ? null : _visibleLogs[^1].CurrentLogIndex;

    /// <summary>Most rows that may exist at once for the current view height.</summary>
    public int MaxRows => (int)((_heightOfLogsView + 2 * VIEW_BOUNDS_TOLERANCE) / LOG_ITEM_HEIGHT) + 2;

    public static Color ColorOf(LogSeverity severity) =>
        (int)severity >= 0 && (int)severity < _colorMapping.Length ? _colorMapping[(int)severity] : Color.White;

    /// <summary>Builds the panel, hidden, under the console's host (once; later calls return it).</summary>
    public static InGameConsoleLogsPanel InitializePanel(Node parent)
    {
        if (_instance is { IsDestroyed: false } existing && !existing.Node.IsDestroyed) return existing;

        var background = Ui.CreateImage(parent, NodeName, PanelColor);
        var rt = background.RectTransform;
        rt.AnchorMin = new Vector2(0, 0.1f);
        rt.AnchorMax = new Vector2(1, 0.9f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        var panel = background.Node.AddComponent<InGameConsoleLogsPanel>();

        var list = Ui.CreateScrollView(background.Node, "~LogItemsScrollRect", vertical: true);
        list.RectTransform.SetAnchors(new Vector2(0, 0.5f), Vector2.One);
        list.RectTransform.SizeDelta = Vector2.Zero;
        panel._scrollRectLogItemsField = list;
        panel._heightOfLogsView = list.ViewportHeight;
        panel._logsContentRT = list.Content!;
        panel._logsContentRT.SizeDelta = new Vector2(0, panel._heightOfLogsView);

        // A thin line between the list and the details, so the two halves read apart.
        var divider = Ui.CreateImage(background.Node, "~Divider", new Color(0.45f, 0.45f, 0.45f, 1));
        divider.RaycastTarget = false;
        divider.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        divider.RectTransform.SizeDelta = new Vector2(0, 4);
        divider.RectTransform.AnchoredPosition = Vector2.Zero;

        var details = Ui.CreateScrollView(background.Node, "~LogDetailScrollRect", vertical: true);
        details.RectTransform.SetAnchors(Vector2.Zero, new Vector2(1, 0.5f));
        details.RectTransform.SizeDelta = Vector2.Zero;
        panel._scrollRectLogDetailField = details;
        var detailsContent = details.Content!;
        detailsContent.Node.Name = "~LogDetailsScrollRectContent";
        var stack = detailsContent.Node.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(25, 25, 0, 0);
        stack.ChildControlWidth = true;
        stack.ChildControlHeight = true;
        stack.ChildForceExpandWidth = true;
        stack.ChildForceExpandHeight = false;
        detailsContent.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var spacer = Ui.CreateRect("~PaddingObject", detailsContent.Node);
        var spacerSize = spacer.Node.AddComponent<LayoutElement>();
        spacerSize.MinHeight = spacerSize.PreferredHeight = 25;
        var text = Ui.CreateText(detailsContent.Node, "~LogDetailText", string.Empty, DetailFontSize, Color.White, TextAnchor.UpperLeft);
        text.RichText = true;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        panel._detailsText = text;

        _instance = panel;
        InGameConsole.LogCountChanged += LogCountChangedHandler;
        InGameConsole.LogsShifted += LogsShiftedHandler;
        InGameConsoleLogItem.LogItemClicked += LogItemClickedHandler;
        list.OnValueChanged.AddListener(panel.UpdateScroll);

        // Entries captured before the view was built are listed from the start.
        panel.OnLogCountChanged();
        background.Node.SetActive(false);
        return panel;
    }

    /// <summary>Makes the list as tall as its entries (at least the visible area) and fills both directions.</summary>
    internal void OnLogCountChanged()
    {
        var height = Math.Max(_heightOfLogsView, InGameConsole.LogCount * (float)LOG_ITEM_HEIGHT);
        _logsContentRT.SizeDelta = new Vector2(_logsContentRT.SizeDelta.X, height);
        _forceCheck = true;
        UpdateScroll(default);
    }

    /// <summary>Recomputes which rows exist after the list scrolled or changed size.</summary>
    public void UpdateScroll(Vector2 normalizedPosition)
    {
        var viewHeight = _scrollRectLogItemsField.ViewportHeight;
        if (viewHeight != _heightOfLogsView && viewHeight > 0)
        {
            // The window was resized: the empty list still fills the view.
            _heightOfLogsView = viewHeight;
            var height = Math.Max(_heightOfLogsView, InGameConsole.LogCount * (float)LOG_ITEM_HEIGHT);
            _logsContentRT.SizeDelta = new Vector2(_logsContentRT.SizeDelta.X, height);
            _forceCheck = true;
        }
        var y = _scrollRectLogItemsField.VerticalOffset;
        var first = (int)MathF.Ceiling((y - VIEW_BOUNDS_TOLERANCE) / LOG_ITEM_HEIGHT);
        var last = (int)MathF.Ceiling((y + _heightOfLogsView + VIEW_BOUNDS_TOLERANCE) / LOG_ITEM_HEIGHT);
        if (_forceCheck)
        {
            CheckBottomWise(first, last);
            CheckTopWise(first, last);
            _forceCheck = false;
        }
        else if (y > _lastPosY) CheckBottomWise(first, last);
        else CheckTopWise(first, last);
        _lastPosY = y;
    }

    public void CheckBottomWise(int first, int last)
    {
        while (_visibleLogs.Count > 0 && _visibleLogs[0].CurrentLogIndex < first)
        {
            InGameConsoleLogItemPool.ToPool(_visibleLogs[0]);
            _visibleLogs.RemoveAt(0);
        }
        var start = _visibleLogs.Count == 0 ? first : Math.Max(first, _visibleLogs[^1].CurrentLogIndex + 1);
        for (var i = Math.Max(0, start); i <= last; i++)
        {
            if (!InGameConsole.TryGetLogItem(i, out var entry)) break;
            var row = InGameConsoleLogItemPool.ProvideLogItem(_logsContentRT.Node);
            row.SetLog(entry!, ColorOf(entry!.Severity));
            row.SetLogIndex(i);
            _visibleLogs.Add(row);
        }
    }

    public void CheckTopWise(int first, int last)
    {
        while (_visibleLogs.Count > 0 && _visibleLogs[^1].CurrentLogIndex > last)
        {
            InGameConsoleLogItemPool.ToPool(_visibleLogs[^1]);
            _visibleLogs.RemoveAt(_visibleLogs.Count - 1);
        }
        var start = _visibleLogs.Count == 0 ? last : Math.Min(last, _visibleLogs[0].CurrentLogIndex - 1);
        for (var i = start; i >= Math.Max(0, first); i--)
        {
            if (!InGameConsole.TryGetLogItem(i, out var entry)) continue;
            var row = InGameConsoleLogItemPool.ProvideLogItem(_logsContentRT.Node);
            row.SetLogIndex(i);
            row.SetLog(entry!, ColorOf(entry!.Severity));
            _visibleLogs.Insert(0, row);
        }
    }

    /// <summary>After old entries were dropped, every row shows the entry now at its index (rows past the end go back to the pool).</summary>
    public void UpdateVisibleLogs()
    {
        for (var i = _visibleLogs.Count - 1; i >= 0; i--)
        {
            var row = _visibleLogs[i];
            if (InGameConsole.TryGetLogItem(row.CurrentLogIndex, out var entry)) row.SetLog(entry!, ColorOf(entry!.Severity));
            else
            {
                InGameConsoleLogItemPool.ToPool(row);
                _visibleLogs.RemoveAt(i);
            }
        }
    }

    /// <summary>Shows the pressed entry's message in bold and its stack trace small below it, in its severity colour.</summary>
    public void ShowDetails(LogEntry entry)
    {
        InGameConsoleLogItem.Selected = entry;
        foreach (var row in _visibleLogs) row.RefreshBackground();
        _detailsText.Value = string.Empty;
        _detailsText.Color = ColorOf(entry.Severity);
        _detailsText.Value = "<b>" + ConsoleText.Detail(entry.Message) + "</b>\n" + "<size=32>" + ConsoleText.Detail(entry.StackTrace) + "</size>";
        _scrollRectLogDetailField.VerticalOffset = 0;
        if (Node.ActiveInHierarchy) LayoutRebuilder.ForceRebuildLayoutImmediate(_scrollRectLogDetailField.Content!);
    }

    internal static void ResetState()
    {
        InGameConsole.LogCountChanged -= LogCountChangedHandler;
        InGameConsole.LogsShifted -= LogsShiftedHandler;
        InGameConsoleLogItem.LogItemClicked -= LogItemClickedHandler;
        _instance = null;
    }
}

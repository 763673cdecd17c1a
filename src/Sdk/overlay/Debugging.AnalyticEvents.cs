/*
 * Collects analytic events from the SDK's event bus while the viewer is open and draws them in an
 * overlay above the game. OpenAnalyticEvents makes the viewer, whose Open sets up the input
 * blocker, the drawer and the bus listener; Close takes all three away again. Each arrival passes
 * through OnEvent, which turns it into a ViewedEvent and stores it in the full list and, on a
 * match, in the filtered one. Draw reads that state on each pass and its buttons and text field
 * change it in place, with the filter text deciding which list is shown.
 */
using System.Globalization;
using System.Numerics;
using Splashfield.DevTools.Console;
using Splashfield.Platform;
using Splashfield.Platform.Gui;
using Splashfield.Platform.UI;

namespace com.brenlo.sdk;

// The live viewer of analytic events: every event any module sends, newest first, with its parameters.
public static partial class Debugging
{
    /// <summary>Most events the viewer keeps; older ones go, so a long session cannot grow it without end.</summary>
    internal const int MaxViewerEvents = 5000;

    private static bool _isAnalyticsOpen;
    private static AnalyticEventsViewer? _viewer;

    // The command that opens it is declared with the others in Debugging.cs.
    private static void OpenAnalyticEvents()
    {
        // A second open command while a viewer exists does nothing, so its events, filter and
        // scroll position survive.
        if (_isAnalyticsOpen) return;
        _isAnalyticsOpen = true;
        _viewer = new AnalyticEventsViewer();
        _viewer.Open();
    }

    /// <summary>The open viewer, for the commands and tests that read it.</summary>
    internal static AnalyticEventsViewer? Viewer => _viewer;

    public static bool IsAnalyticsOpen => _isAnalyticsOpen;

    /// <summary>
    /// Clears only the two statics. The listener, blocker and drawer belong to the viewer and are
    /// released by its Close.
    /// </summary>
    private static void ResetAnalyticEvents()
    {
        _isAnalyticsOpen = false;
        _viewer = null;
    }

    /// <summary>One received event with its texts built once, so drawing it costs no strings.</summary>
    internal sealed class ViewedEvent
    {
        public ViewedEvent(string name, double secondsSinceStart, Dictionary<string, object>? parameters)
        {
            Name = name;
            // Must be set before Title, which embeds it.
            Stamp = FormatStamp(secondsSinceStart);
            Title = name + " [" + Stamp + "]";
            if (parameters is null) return;
            // Values are turned to text once, here, so a parameter object changed later does not
            // alter the row. The invariant culture keeps 1.5 as "1.5" on a device that writes
            // decimals with a comma.
            foreach (var (key, value) in parameters)
                Rows.Add((key + " :", Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null"));
        }

        public string Name { get; }
        public string Stamp { get; }
        public string Title { get; }
        public List<(string Key, string Value)> Rows { get; } = new();

        // Rows: the title, one per parameter, three empty lines.
        public int LineCount => 1 + Rows.Count + 3;

        internal static string FormatStamp(double seconds)
        {
            // Negative times count as 0 and fractions are dropped. 3725.9 becomes 3725 and gives
            // 01:02:05; hours do not wrap at 24.
            var total = (long)Math.Max(0, seconds);
            return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", total / 3600, total / 60 % 60, total % 60);
        }
    }

    /// <summary>The viewer's state and drawing; one open at a time.</summary>
    internal sealed class AnalyticEventsViewer
    {
        private readonly List<ViewedEvent> _events = new();      // oldest first; shown newest first
        /// <summary>
        /// Holds matches only while _filterText is not empty. Readers must pick between the two
        /// lists by the filter text, as Shown and DrawList do.
        /// </summary>
        private readonly List<ViewedEvent> _filtered = new();
        /// <summary>
        /// One stored delegate, so that Close removes the same object Open registered.
        /// </summary>
        private readonly Action<object> _onEvent;
        private OnGUIDrawer? _drawer;
        private Node? _blocker;
        private Vector2 _scroll;
        private string _filterText = string.Empty;

        private float _backgroundAlpha = 0.75f;
        private readonly GuiStyle _titleStyle = new() { FontSize = 32, Bold = true, TextColor = new Color(0, 1, 0) };
        private readonly GuiStyle _keyStyle = new() { FontSize = 26, Bold = true, TextColor = new Color(0, 1, 1) };
        private readonly GuiStyle _valueStyle = new() { FontSize = 24, TextColor = new Color(0, 1, 1) };
        private readonly GuiStyle _filterLabelStyle = new() { FontSize = 32, Bold = true, TextColor = new Color(0, 1, 0) };
        private readonly GuiStyle _filterFieldStyle = new() { FontSize = 64, Bold = true, Alignment = GuiAlignment.MiddleLeft, TextColor = Color.White, BackgroundColor = new Color(0.15f, 0.15f, 0.15f, 0.9f) };
        private readonly GuiStyle _buttonStyle = new() { FontSize = 64, Alignment = GuiAlignment.MiddleCenter, TextColor = Color.White, BackgroundColor = new Color(0.25f, 0.25f, 0.3f, 0.95f), HoverColor = new Color(0.35f, 0.35f, 0.45f, 1f), ActiveColor = new Color(0.45f, 0.45f, 0.6f, 1f) };

        public AnalyticEventsViewer() => _onEvent = OnEvent;

        public bool IsHidden { get; private set; }
        public string Filter => _filterText;
        public float BackgroundAlpha => _backgroundAlpha;
        public float TitleFontSize => _titleStyle.FontSize;
        public float TextAlpha => _titleStyle.TextColor.A;
        public Node? Blocker => _blocker;

        /// <summary>What the list shows, newest first.</summary>
        public IEnumerable<ViewedEvent> Shown
        {
            get
            {
                // Being an iterator, this picks its list when enumeration starts, not when the
                // property is read.
                var list = _filterText.Length == 0 ? _events : _filtered;
                for (var i = list.Count - 1; i >= 0; i--) yield return list[i];
            }
        }

        public void Open()
        {
            _blocker = CreateBlocker();
            _drawer = new OnGUIDrawer(EventsWindowDrawer);
            _drawer.SetOnGUI(Draw);
            // Listening starts here, so events sent before opening are not in the list.
            BrenloSDK.AddListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, _onEvent);
        }

        /// <summary>
        /// Only the drawing and the blocker go. The listener stays, so events keep collecting, and
        /// Draw reduces itself to the Show button.
        /// </summary>
        public void Hide()
        {
            _blocker?.SetActive(false);
            IsHidden = true;
        }

        public void Show()
        {
            _blocker?.SetActive(true);
            IsHidden = false;
        }

        public void Close()
        {
            // Stops arrivals before the rest is taken down.
            BrenloSDK.RemoveListener(BrenloEvent.InternalAnalytics.EVENT_OCCURED_FOR_ALL_PLATFORMS, _onEvent);
            _isAnalyticsOpen = false;
            // Clears the static only if it still points here, so closing an older instance does
            // not drop a newer one.
            if (ReferenceEquals(_viewer, this)) _viewer = null;
            // The node may already have been destroyed elsewhere, so it is checked before being
            // destroyed here.
            if (_blocker is { IsDestroyed: false } blocker) Node.Destroy(blocker);
            _blocker = null;
            _drawer?.Destroy();
            _drawer = null;
        }

        /// <summary>An empty filter shows every event; otherwise those whose name contains it (case-sensitive).</summary>
        public void SetFilter(string? filter)
        {
            _filterText = filter ?? string.Empty;
            // The matches are rebuilt from the full list on each change, so shortening the filter
            // brings events back. A null filter counts as empty.
            _filtered.Clear();
            if (_filterText.Length == 0) return;
            foreach (var e in _events)
                if (e.Name.Contains(_filterText, StringComparison.Ordinal)) _filtered.Add(e);
        }

        internal void OnEvent(object? payload)
        {
            // Payloads of another shape, or without a name, are ignored rather than thrown back at
            // the sender.
            if (payload is not Tuple<string, Dictionary<string, object>> pair || pair.Item1 is null) return;
            // The time is that of arrival here, in unscaled seconds, so a paused or slowed game
            // does not distort the stamps.
            var viewed = new ViewedEvent(pair.Item1, Time.UnscaledTime, pair.Item2);
            Add(_events, viewed);
            // Arrivals join the filtered list only on an exact name match; re-typing the filter finds the rest.
            if (_filterText.Length > 0 && viewed.Name == _filterText) Add(_filtered, viewed);
        }

        private static void Add(List<ViewedEvent> list, ViewedEvent e)
        {
            // Makes room for one more by dropping from the front, the oldest end: at 5000 entries,
            // 5000 - 5000 + 1 = 1 goes and the count returns to 5000. The cap applies to each list
            // on its own.
            if (list.Count >= MaxViewerEvents) list.RemoveRange(0, list.Count - MaxViewerEvents + 1);
            list.Add(e);
        }

        private static Node CreateBlocker()
        {
            var canvas = Ui.CreateCanvas("~BlockerCanvas", 32766);
            // It blocks the game, not the viewer drawn over it.
            canvas.BelowGui = true;
            // Keeps the blocker across scene changes, as the viewer can stay open through them.
            Node.DontDestroyOnLoad(canvas.Node);
            Ui.CreateImage(canvas.Node, "~blocker", Color.Clear, stretch: true);
            return canvas.Node;
        }

        private void Draw()
        {
            var w = (float)Screen.Width;
            var h = (float)Screen.Height;
            var m = MathF.Min(w, h);
            var d = Density;
            // Runs before anything is measured or drawn, because the heights below come from these
            // font sizes.
            ApplyDensity(d);
            var y = 0.1f * h;
            if (IsHidden)
            {
                if (Gui.Button(new GuiRect(0, y, 0.3f * w, 0.06f * h), "Show", _buttonStyle)) Show();
                return;
            }

            // Drawn first so that the controls and the list land on top of it.
            Gui.DrawRect(new GuiRect(0, 0, w, h), new Color(0, 0, 0, _backgroundAlpha));
            var rowHeight = 0.06f * h;
            if (Gui.Button(new GuiRect(0, y, 0.5f * w, rowHeight), "Hide", _buttonStyle)) Hide();
            if (Gui.Button(new GuiRect(0.5f * w, y, 0.5f * w, rowHeight), "Close", _buttonStyle))
            {
                Close();
                // Close has destroyed the drawer and blocker, so nothing more of this pass may be
                // drawn.
                return;
            }
            y += rowHeight;
            var labelHeight = _filterLabelStyle.FontSize * 1.4f;
            Gui.Label(new GuiRect(0, y, w, labelHeight), "Filter", _filterLabelStyle);
            y += labelHeight;
            var fieldHeight = MathF.Max(0.04f * h, _filterFieldStyle.FontSize * 1.3f);
            var typed = Gui.TextField(new GuiRect(0, y, 0.8f * w, fieldHeight), _filterText, _filterFieldStyle);
            // Refiltering scans all stored events, so it is done only when the text changed.
            if (!string.Equals(typed, _filterText, StringComparison.Ordinal)) SetFilter(typed);
            y += fieldHeight;

            // The list takes whatever height the rows above left and 80 % of the width; the side
            // buttons start at that edge.
            DrawList(new GuiRect(0, y, 0.8f * w, h - y), w, h);
            DrawSideButtons(w, h, m);
        }

        private void ApplyDensity(float d)
        {
            // The three list styles keep their own sizes (the T buttons change them); the fixed ones follow the screen.
            _filterLabelStyle.FontSize = Math.Max(8, (int)(32 * d));
            // Recomputed from the constant on each pass, so density never compounds. At 0.5 this
            // gives 32; at 0.1 the 6 is raised to the floor of 8.
            _filterFieldStyle.FontSize = Math.Max(8, (int)(64 * d));
            _buttonStyle.FontSize = Math.Max(8, (int)(64 * d));
        }

        /// <summary>
        /// Applies the density itself, so pass the unscaled list styles; a copy made by Scaled
        /// would be scaled twice.
        /// </summary>
        private float LineHeight(GuiStyle style) => MathF.Max(4, style.FontSize * Density * 1.35f);

        private void DrawList(GuiRect area, float w, float h)
        {
            var list = _filterText.Length == 0 ? _events : _filtered;
            var titleLine = LineHeight(_titleStyle);
            var rowLine = MathF.Max(LineHeight(_keyStyle), LineHeight(_valueStyle));
            var contentHeight = 0f;
            // Must use the same height per event as the drawing loop below, or the scroll range
            // stops matching the content. With a title line of 40 and row lines of 30, two
            // parameters give 40 + 5 * 30 = 190.
            for (var i = 0; i < list.Count; i++) contentHeight += titleLine + (list[i].Rows.Count + 3) * rowLine;
            contentHeight += 0.1f * h;

            var view = new GuiRect(0, 0, area.Width - 0.05f * w, contentHeight);
            // Gives back the new position, kept in the field for the next pass. Must be paired
            // with EndScrollView.
            _scroll = Gui.BeginScrollView(area, _scroll, view);
            // Only the events inside the visible band are drawn, so thousands cost what a screenful does.
            var top = _scroll.Y - titleLine;
            var bottom = _scroll.Y + area.Height;
            var y = 0f;
            var titleStyle = Scaled(_titleStyle, _titleScaled);
            var keyStyle = Scaled(_keyStyle, _keyScaled);
            var valueStyle = Scaled(_valueStyle, _valueScaled);
            if (list.Count == 0)
            {
                // The hint borrows the title's size and the values' colour, so the T buttons act
                // on it too.
                _hintStyle.FontSize = titleStyle.FontSize;
                _hintStyle.TextColor = valueStyle.TextColor;
                Gui.Label(new GuiRect(0, 0, view.Width, MathF.Max(area.Height * 0.5f, rowLine * 4)), EmptyHint(), _hintStyle);
            }
            // Walks from the newest event at y = 0 and stops below the visible band. Events
            // scrolled off above are still measured, since their heights place the ones after
            // them.
            for (var i = list.Count - 1; i >= 0 && y < bottom; i--)
            {
                var e = list[i];
                var height = titleLine + (e.Rows.Count + 3) * rowLine;
                if (y + height >= top)
                {
                    Gui.Label(new GuiRect(0, y, view.Width, titleLine), e.Title, titleStyle);
                    var rowY = y + titleLine;
                    foreach (var (key, value) in e.Rows)
                    {
                        // With a width of 750 the column is at 337.5. A key 300 wide at font size
                        // 26 needs 313 and leaves it there; one 400 wide pushes the value to 413.
                        var valueX = ValueColumn(key, keyStyle, view.Width);
                        Gui.Label(new GuiRect(0, rowY, valueX, rowLine), key, keyStyle);
                        // A key wider than the view would make the remaining width negative, hence
                        // the floor of 0.
                        Gui.Label(new GuiRect(valueX, rowY, MathF.Max(0, view.Width - valueX), rowLine), value, valueStyle);
                        rowY += rowLine;
                    }
                }
                y += height;
            }
            Gui.EndScrollView();
        }

        /// <summary>
        /// Where a row's value starts: in a column at 45 % of the width, or just after its key when the
        /// key (at the chosen text size) is wider than that, so the two never overlap.
        /// </summary>
        internal static float ValueColumn(string key, GuiStyle keyStyle, float width) =>
            MathF.Max(width * 0.45f, Gui.CalcSize(key, keyStyle).X + keyStyle.FontSize * 0.5f);

        // Opened before any event came, the list would be an empty dark screen.
        private readonly GuiStyle _hintStyle = new() { WordWrap = true };
        private string? _hint;
        private string? _hintFilter;

        internal string EmptyHint()
        {
            // Asked on every pass while the list is empty, so the text is rebuilt only when the
            // filter differs from the one it was made for.
            if (_hint is null || !string.Equals(_hintFilter, _filterText, StringComparison.Ordinal))
            {
                _hintFilter = _filterText;
                _hint = _filterText.Length == 0
                    ? "No analytic event yet. Every event sent from now on is listed here, newest first."
                    : "No event whose name contains \"" + _filterText + "\" yet. Every event sent from now on is listed here, newest first.";
            }
            return _hint;
        }

        /// <summary>
        /// Reused targets for Scaled, which spare a new style per pass. Each list style needs its
        /// own, as all three are in use at once while drawing.
        /// </summary>
        private readonly GuiStyle _titleScaled = new();
        private readonly GuiStyle _keyScaled = new();
        private readonly GuiStyle _valueScaled = new();

        /// <summary>
        /// Copies only size, weight and text colour. Any other property set on a list style has no
        /// effect until it is copied here as well.
        /// </summary>
        private static GuiStyle Scaled(GuiStyle source, GuiStyle target)
        {
            target.FontSize = Math.Max(6, (int)(source.FontSize * Density));
            target.Bold = source.Bold;
            target.TextColor = source.TextColor;
            return target;
        }

        private void DrawSideButtons(float w, float h, float m)
        {
            // The buttons are 0.2 * m high and their offsets differ by 0.2 * m, so the four stack
            // without gaps.
            var side = 0.2f * m;
            var x = 0.8f * w;
            if (Gui.Button(new GuiRect(x, h / 2 + 0.1f * m, side, side), "☀", _buttonStyle))
                _backgroundAlpha = (_backgroundAlpha + 0.25f) % 1.00001f;
            // The title's alpha stands for all three list styles, which works because SetTextAlpha
            // sets them together.
            if (Gui.Button(new GuiRect(x, h / 2 - 0.1f * m, side, side), "T", _buttonStyle))
                SetTextAlpha((_titleStyle.TextColor.A + 0.25f) % 1.00001f);
            if (Gui.RepeatButton(new GuiRect(x, h / 2 - 0.3f * m, side, side), "T↓", _buttonStyle)) ChangeFontSize(-1);
            if (Gui.RepeatButton(new GuiRect(x, h / 2 - 0.5f * m, side, side), "T↑", _buttonStyle)) ChangeFontSize(+1);
        }

        /// <summary>
        /// Same step as the sun button. The modulus lies just above 1 so that full opacity is kept:
        /// 0.75 goes to 1, then 1.25 wraps to about 0.25. A modulus of exactly 1 would turn 1 into
        /// 0.
        /// </summary>
        internal void PressBackground() => _backgroundAlpha = (_backgroundAlpha + 0.25f) % 1.00001f;

        internal void SetTextAlpha(float alpha)
        {
            _titleStyle.TextColor = _titleStyle.TextColor.WithAlpha(alpha);
            _keyStyle.TextColor = _keyStyle.TextColor.WithAlpha(alpha);
            _valueStyle.TextColor = _valueStyle.TextColor.WithAlpha(alpha);
        }

        /// <summary>
        /// Changes the sizes before density is applied. Each style stops at 1 on its own, so the
        /// differences can shrink for good: from 32, 26 and 24, 25 steps down give 7, 1 and 1, and
        /// one step up gives 8, 2 and 2.
        /// </summary>
        internal void ChangeFontSize(int by)
        {
            _titleStyle.FontSize = Math.Max(1, _titleStyle.FontSize + by);
            _keyStyle.FontSize = Math.Max(1, _keyStyle.FontSize + by);
            _valueStyle.FontSize = Math.Max(1, _valueStyle.FontSize + by);
        }
    }
}

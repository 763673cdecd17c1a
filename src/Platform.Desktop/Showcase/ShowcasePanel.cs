/*
 * Builds the showcase's controls in code and connects them to the balls, paddle and mascot. Awake
 * creates the whole UI tree, Start prepares one log label per ball, and Update then refreshes the
 * awake bar and adds paddle hits to the log. Balls must be set before Start, since labels are made
 * only there; Pusher, Mascot and Stats may be null, and the parts that use them then do nothing.
 * Toss and ApplyGravity are run by the button and the gravity field, and can also be called
 * directly.
 */
using System.Globalization;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Showcase;

/// <summary>
/// The showcase's UI canvas: a compact bottom panel with a rich-text title, a button, a toggle with
/// a check mark, a drop-down, a numeric input field, a filled bar, a scroll view listing what the
/// paddle hit, and a grid of colour swatches, all placed by layout groups.
/// </summary>
public sealed class ShowcasePanel : Behaviour
{
    public const int LogRows = 24;
    /// <summary>
    /// Covers four stacked parts: 560 less 44 of padding, 42 for three gaps and 216 for the title,
    /// controls and read-outs leaves about 258 for the lists.
    /// </summary>
    public const float PanelHeight = 560f;
    public const int TossCount = 30;
    /// <summary>Seconds between new lines in the hit list: a paddle ploughing through the pile hits many balls a frame.</summary>
    public const float LogInterval = 0.2f;

    private static readonly PColor PanelColor = new(0.09f, 0.11f, 0.17f, 0.92f);
    private static readonly PColor ControlColor = new(0.2f, 0.25f, 0.36f);
    private static readonly PColor AccentColor = new(1f, 0.55f, 0.2f);
    private static readonly PColor TextColor = new(0.93f, 0.95f, 1f);

    /// <summary>
    /// Keyed by ball node and filled in Start; a hit on a node without an entry adds no line.
    /// </summary>
    private readonly Dictionary<Node, string> _hitLabels = new();
    private readonly Text[] _rows = new Text[LogRows];
    /// <summary>
    /// The paddle's hit count when last examined. A difference from Pusher.Hits is what signals a
    /// new hit.
    /// </summary>
    private int _shownHits;
    private int _loggedRows;
    /// <summary>
    /// Index in _rows of the text now lowest on screen, which is the next to be reused. The array
    /// itself is never reordered, only the nodes are.
    /// </summary>
    private int _bottomRow = LogRows - 1;
    private Node? _lastLogged;
    /// <summary>
    /// Starts at the full interval so that the first hit is listed without a wait.
    /// </summary>
    private float _sinceLogged = LogInterval;
    /// <summary>
    /// The fixed seed makes the sequence of tosses repeat from one run to the next.
    /// </summary>
    private readonly Random _random = new(11);
    private UiSprite? _rounded;

    public IReadOnlyList<RigidBody> Balls { get; set; } = [];
    public ShowcasePusher? Pusher { get; set; }
    public ShowcaseMascot? Mascot { get; set; }
    public ShowcaseStats? Stats { get; set; }

    /// <summary>
    /// This and the control properties below are null until Awake has built the canvas.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;
    public Button TossButton { get; private set; } = null!;
    public Toggle AutoPushToggle { get; private set; } = null!;
    public Dropdown MascotDropdown { get; private set; } = null!;
    public InputField GravityField { get; private set; } = null!;
    public Image AwakeBar { get; private set; } = null!;
    public ScrollRect Log { get; private set; } = null!;
    public RectTransform Panel { get; private set; } = null!;

    protected internal override void Awake()
    {
        // Comes first because the builders below all read _rounded.
        _rounded = RoundedSprite();
        Canvas = Ui.CreateCanvas("Showcase Canvas", 0, new Vector2(1080, 1920), 0.5f);

        var panel = Ui.CreateImage(Canvas.Node, "Panel", PanelColor, _rounded);
        panel.Type = ImageType.Sliced;
        Panel = panel.RectTransform;
        Panel.AnchorMin = new Vector2(0, 0);
        Panel.AnchorMax = new Vector2(1, 0);
        Panel.Pivot = new Vector2(0.5f, 0);
        // The anchors span the canvas width, so -24 makes the panel 24 units narrower, 12 at each
        // side, to match the 12 it is raised from the bottom.
        Panel.SizeDelta = new Vector2(-24, PanelHeight);
        Panel.AnchoredPosition = new Vector2(0, 12);
        var column = panel.Node.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(28, 28, 20, 24);
        column.Spacing = 14;
        column.ChildControlWidth = column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;

        var title = Ui.CreateText(panel.Node, "Title",
            "<b>Splashfield</b> engine <color=#FFB040>showcase</color>  <size=28><i>drag the field to push the balls</i></size>",
            38, TextColor, TextAnchor.MiddleLeft);
        Height(title.Node, 52);

        BuildControls(panel.Node);
        BuildReadouts(panel.Node);
        BuildLists(panel.Node);
    }

    private void BuildControls(Node parent)
    {
        var row = Row(parent, "Controls", 92);

        TossButton = Ui.CreateButton(row, "Toss", "Toss " + TossCount.ToString(CultureInfo.InvariantCulture), AccentColor, PColor.White, 36);
        Round(TossButton.TargetGraphic);
        TossButton.OnClick.AddListener(Toss);

        AutoPushToggle = Ui.CreateToggle(row, "AutoPush", true, "Auto push", "Auto push", ControlColor, TextColor, 34);
        Round(AutoPushToggle.TargetGraphic);
        // The box pinned below starts at 18 and is 44 wide, so it ends at 62; an inset of 70 keeps
        // the label clear of it.
        AutoPushToggle.Label!.RectTransform.Stretch(70, 0, 10, 0);
        var box = Ui.CreateImage(AutoPushToggle.Node, "Box", new PColor(0.05f, 0.06f, 0.1f), _rounded);
        box.Type = ImageType.Sliced;
        PinLeft(box.RectTransform, 18, 44);
        var check = Ui.CreateImage(box.Node, "Checkmark", new PColor(0.35f, 0.9f, 0.5f), _rounded);
        check.Type = ImageType.Sliced;
        check.RectTransform.Stretch(8, 8, 8, 8);
        AutoPushToggle.Checkmark = check;
        // The check mark is attached after the toggle was created, so the toggle has to be
        // refreshed to show its current state on it.
        AutoPushToggle.Refresh();
        // Pusher is looked up when the toggle changes, not here, so it can be assigned after
        // Awake.
        AutoPushToggle.OnValueChanged.AddListener(on => { if (Pusher is not null) Pusher.AutoPush = on; });

        MascotDropdown = Ui.CreateDropdown(row, "Mascot", ["Mascot: switch", "Mascot: bounce", "Mascot: spin"], ControlColor, TextColor, 34);
        Round(MascotDropdown.TargetGraphic);
        MascotDropdown.ItemBackgroundColor = new PColor(0.16f, 0.2f, 0.3f);
        MascotDropdown.SelectedItemBackgroundColor = new PColor(0.3f, 0.38f, 0.55f);
        MascotDropdown.ItemTextColor = TextColor;
        // The option index is used directly as ShowcaseMascot.Mode, so the option order must
        // match: 0 alternates, 1 holds bounce, 2 holds spin. Reordering the texts alone would
        // select the wrong state.
        MascotDropdown.OnValueChanged.AddListener(mode => { if (Mascot is not null) Mascot.Mode = mode; });
    }

    private void BuildReadouts(Node parent)
    {
        var row = Row(parent, "Readouts", 72);

        var label = Ui.CreateText(row, "GravityLabel", "Gravity", 32, TextColor, TextAnchor.MiddleRight);
        Width(label.Node, 130, 0);
        // The starting text is only displayed; Physics.Gravity is not written until an edit ends
        // and ApplyGravity runs.
        GravityField = Ui.CreateInputField(row, "Gravity", ContentType.DecimalNumber, "9.81", new PColor(0.05f, 0.06f, 0.1f), TextColor, 32);
        Round(GravityField.TargetGraphic);
        Width(GravityField.Node, 160, 0);
        GravityField.OnEndEdit.AddListener(ApplyGravity);

        var awakeLabel = Ui.CreateText(row, "AwakeLabel", "<i>awake</i>", 30, TextColor, TextAnchor.MiddleRight);
        Width(awakeLabel.Node, 120, 0);
        var back = Ui.CreateImage(row, "AwakeBack", new PColor(0.05f, 0.06f, 0.1f), _rounded);
        back.Type = ImageType.Sliced;
        Width(back.Node, 200, 1);
        AwakeBar = Ui.CreateImage(back.Node, "AwakeBar", new PColor(0.35f, 0.75f, 1f), stretch: true);
        AwakeBar.RectTransform.Stretch(6, 6, 6, 6);
        AwakeBar.Type = ImageType.Filled;
        AwakeBar.FillMethod = FillMethod.Horizontal;
        AwakeBar.FillAmount = 1f;
    }

    private void BuildLists(Node parent)
    {
        // Height 0 makes Row set no preferred height; the flexible height set next lets this row
        // take what the others leave.
        var row = Row(parent, "Lists", 0);
        row.GetComponent<LayoutElement>()!.FlexibleHeight = 1;
        var rowGroup = row.GetComponent<HorizontalLayoutGroup>()!;
        // Without forced expansion the flexible widths decide: the log (1) takes the spare width
        // and the palette (0) stays at its preferred 250.
        rowGroup.ChildForceExpandWidth = false;

        // What the paddle hit, newest first, in a clipped list that scrolls.
        Log = Ui.CreateScrollView(row, "HitLog", background: new PColor(0.03f, 0.04f, 0.07f, 0.9f));
        Width(Log.Node, 300, 1);
        var content = Log.Content!;
        var stack = content.Node.AddComponent<VerticalLayoutGroup>();
        stack.ChildControlWidth = stack.ChildControlHeight = true;
        stack.ChildForceExpandHeight = false;
        stack.Padding = new RectOffset(16, 16, 8, 8);
        stack.Spacing = 2;
        // Grows the content to fit its rows: 24 of 32 units, 23 gaps of 2 and 16 of padding make
        // 830, far taller than the visible area, hence the scrolling.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // All the rows are created here and later recycled by Prepend, so logging creates no
        // nodes.
        for (var i = 0; i < LogRows; i++)
        {
            _rows[i] = Ui.CreateText(content.Node, "Row", i == 0 ? "<i>no shoves yet</i>" : string.Empty, 26, TextColor, TextAnchor.MiddleLeft);
            Height(_rows[i].Node, 32);
        }

        // The palette, laid out by a grid.
        var swatches = Ui.CreateRect("Palette", row);
        Width(swatches.Node, 250, 0);
        var grid = swatches.Node.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(72, 72);
        grid.Spacing = new Vector2(12, 12);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        grid.ColumnCount = 3;
        foreach (var (_, color) in ShowcaseScene.Palette)
        {
            var swatch = Ui.CreateImage(swatches.Node, "Swatch", color, _rounded);
            swatch.Type = ImageType.Sliced;
        }
    }

    protected internal override void Start()
    {
        foreach (var body in Balls)
        {
            // Made once per ball, so logging a hit never builds a string.
            var node = body.Node;
            // A ball without a renderer or material gets a white dot.
            var colour = node.GetComponent<MeshRenderer>()?.Material?.Color ?? PColor.White;
            _hitLabels[node] = $"<color=#{Hex(colour)}>●</color> {node.Name}";
        }
    }

    protected internal override void Update()
    {
        // The count check avoids dividing by zero, and the cast keeps the division from truncating
        // to 0 or 1.
        if (Stats is not null && Balls.Count > 0) AwakeBar.FillAmount = Stats.AwakeCount / (float)Balls.Count;
        _sinceLogged += Time.DeltaTime;
        // Hits made during the wait collapse into one: if the count goes from 5 to 9 before the
        // interval ends, only the latest ball is considered. The timer restarts even when no line
        // is added.
        if (Pusher is { } pusher && pusher.Hits != _shownHits && _sinceLogged >= LogInterval)
        {
            _sinceLogged = 0;
            _shownHits = pusher.Hits;
            // A ball scraping along the paddle touches it again and again; list it once.
            if (pusher.LastHit is { } hit && hit != _lastLogged && _hitLabels.TryGetValue(hit, out var label))
            {
                _lastLogged = hit;
                Prepend(label);
            }
        }
    }

    // The bottom row moves to the top and takes the new line, so one text is laid out again, not all of them.
    private void Prepend(string line)
    {
        // Clears the placeholder before the first real line; row 0 would otherwise carry it down
        // the list.
        if (_loggedRows == 0) _rows[0].Value = string.Empty;
        var row = _rows[_bottomRow];
        row.Transform.SetSiblingIndex(0);
        row.Value = line;
        // Steps backwards round the array. The first line uses row 23, giving the order 23, 0, 1 …
        // 22, so 22 is now the bottom: (23 + 23) % 24. After row 0 it wraps to 23 again.
        _bottomRow = (_bottomRow + LogRows - 1) % LogRows;
        _loggedRows++;
    }

    /// <summary>Throws a handful of balls back up into the pen.</summary>
    public void Toss()
    {
        // Counts throws, not distinct balls: the same ball can be drawn twice. With no balls the
        // count is 0 and the loop never indexes the empty list.
        var count = Math.Min(TossCount, Balls.Count);
        for (var i = 0; i < count; i++)
        {
            var body = Balls[_random.Next(Balls.Count)];
            body.WakeUp();
            // Replaces the ball's velocity instead of adding to it: sideways between -1 and 1 on X
            // and Z, upwards between 6 and 9.
            body.Velocity = new Vector3(((float)_random.NextDouble() - 0.5f) * 2f, 6f + (float)_random.NextDouble() * 3f, ((float)_random.NextDouble() - 0.5f) * 2f);
        }
    }

    /// <summary>Sets the downward pull from the field; values outside 0–50 are clamped, text that is not a number is ignored.</summary>
    public void ApplyGravity(string text)
    {
        // Parsing is culture-independent, so "9.81" works everywhere while "9,81" is rejected. The
        // finite check is needed because "NaN" parses and would pass through Clamp unchanged.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var g) || !float.IsFinite(g)) return;
        g = Math.Clamp(g, 0f, 50f);
        Physics.Gravity = new Vector3(0, -g, 0);
        // Wakes the balls so that resting ones respond to the new pull as well.
        foreach (var body in Balls) body.WakeUp();
    }

    /// <summary>
    /// Adds a horizontal layout row under the parent and returns its node; a height of 0 leaves the
    /// preferred height unset for the caller to size.
    /// </summary>
    private static Node Row(Node parent, string name, float height)
    {
        var row = Ui.CreateRect(name, parent).Node;
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 16;
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandHeight = true;
        var element = row.AddComponent<LayoutElement>();
        if (height > 0) element.PreferredHeight = height;
        return row;
    }

    /// <summary>
    /// Reuses an existing LayoutElement, as Width does, so a node sized by both keeps a single one.
    /// </summary>
    private static void Height(Node node, float height) => (node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>()).PreferredHeight = height;

    private static void Width(Node node, float preferred, float flexible)
    {
        var element = node.GetComponent<LayoutElement>() ?? node.AddComponent<LayoutElement>();
        element.PreferredWidth = preferred;
        element.FlexibleWidth = flexible;
    }

    /// <summary>
    /// Places a square against the parent's left edge, centred vertically, with its left side at
    /// the given offset.
    /// </summary>
    private static void PinLeft(RectTransform rt, float left, float size)
    {
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(size, size);
        rt.AnchoredPosition = new Vector2(left, 0);
    }

    /// <summary>
    /// Needs _rounded to be set; null and graphics other than Image are left unchanged.
    /// </summary>
    private void Round(Graphic? graphic)
    {
        if (graphic is not Image image) return;
        image.Sprite = _rounded;
        image.Type = ImageType.Sliced;
    }

    /// <summary>
    /// Gives RRGGBB for a rich-text colour tag, without alpha. Channels are clamped to keep two
    /// digits each, then truncated: 0.5 becomes 127, or 7F.
    /// </summary>
    private static string Hex(PColor c) =>
        ((int)(Math.Clamp(c.R, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture)
        + ((int)(Math.Clamp(c.G, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture)
        + ((int)(Math.Clamp(c.B, 0, 1) * 255)).ToString("X2", CultureInfo.InvariantCulture);

    // A white rounded square drawn as nine slices, so panels and buttons get soft corners at any size.
    private static UiSprite RoundedSprite()
    {
        const int size = 32, radius = 12;
        var texture = new Texture2D(size, size) { Name = "Rounded", Filtered = true };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The nearest point of the inner square from 12 to 20. Its distance from the pixel
                // centre is 0 inside that square and grows towards the corners, which rounds them.
                var cx = Math.Clamp(x + 0.5f, radius, size - radius);
                var cy = Math.Clamp(y + 0.5f, radius, size - radius);
                var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Fades over one pixel at the rim: edge pixel (0, 16) has d = 11.5 and alpha 1,
                // (3, 3) has d ≈ 12.02 and alpha ≈ 0.48, and corner (0, 0) has d ≈ 16.3 and alpha
                // 0.
                var alpha = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)(alpha * 255)));
            }
        texture.Apply();
        // A border of 14 holds the whole 12-pixel curve inside the corner slices, leaving a solid
        // 4-pixel middle that can stretch without distorting it.
        return new UiSprite((object)texture, size, size) { Name = "Rounded", Border = new Vector4(radius + 2) };
    }
}

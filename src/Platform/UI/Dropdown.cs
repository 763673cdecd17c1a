/*
 * Keeps a list of options and a chosen index, and builds the pop-up list from nodes each time it
 * opens. Show creates two layers under the root canvas, a full-screen catcher and the list above
 * it; Hide destroys both. A tap on an item goes through Select to Value, which raises
 * OnValueChanged, while a tap on the catcher only hides. The _list and _blocker fields are set
 * together and cleared together, and a non-null _list is what counts as open.
 */
using System.Numerics;

namespace Splashfield.Platform.UI;

/// <summary>
/// Shows the chosen option in a caption; a tap opens the option list, drawn as its own layer above
/// everything else and not clipped by any mask. Tapping an option selects it; tapping outside the
/// list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>Layers of the opened list: a full-screen catcher just below the list, both above all else.</summary>
    public const int ListSortOrder = int.MaxValue - 1;

    private int _value;
    private Node? _list;
    private Node? _blocker;

    /// <summary>
    /// Editing this list directly does not update the caption or clamp the index; call
    /// RefreshShownValue afterwards, or replace the contents through SetOptions.
    /// </summary>
    public List<string> Options { get; private set; } = new();
    public Text? CaptionText { get; set; }
    public UiEvent<int> OnValueChanged { get; private set; } = new();
    public Color ItemTextColor { get; set; } = Color.Blue;
    public Color ItemBackgroundColor { get; set; } = Color.White;
    public Color SelectedItemBackgroundColor { get; set; } = Color.Gray;
    /// <summary>Height of one option in canvas units; the caption's height when 0.</summary>
    public float ItemHeight { get; set; }
    /// <summary>Font size of the options; the caption's when 0.</summary>
    public float ItemFontSize { get; set; }

    public bool IsExpanded => _list is not null;
    public Node? ListNode => _list;

    public int Value
    {
        get => _value;
        set
        {
            var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            // The clamped index is compared, so with three options, setting 9 while 2 is chosen
            // raises no event.
            if (clamped == _value) return;
            SetValueWithoutNotify(clamped);
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>
    /// The range check matters because options can be removed from the public list without _value
    /// being adjusted.
    /// </summary>
    public string? SelectedText => _value >= 0 && _value < Options.Count ? Options[_value] : null;

    public void SetValueWithoutNotify(int value)
    {
        _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void SetOptions(IEnumerable<string> options)
    {
        // Copies the sequence, so later changes to the caller's collection have no effect here.
        // The index is kept if it still fits, and OnValueChanged is not raised even when clamping
        // moves it.
        Options = new List<string>(options);
        _value = Options.Count == 0 ? 0 : Math.Clamp(_value, 0, Options.Count - 1);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText is not null) CaptionText.Value = SelectedText ?? string.Empty;
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        // The list hangs under the root canvas, so without a canvas at or above this node nothing
        // opens.
        var rootCanvas = Node.GetComponentInParent<Canvas>()?.RootCanvas;
        if (rootCanvas is null) return;
        var root = rootCanvas.RectTransform;
        var own = RectTransform;
        var screen = own.ScreenRect;
        var scale = root.ScreenScale;
        var itemHeight = ItemHeight > 0 ? ItemHeight : own.Rect.Height;
        var fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionText?.FontSize ?? 32;

        _blocker = new Node("~DropdownBlocker", root.Transform);
        _blocker.AddComponent<RectTransform>().Stretch();
        var blockerCanvas = _blocker.AddComponent<Canvas>();
        blockerCanvas.OverrideSorting = true;
        // One below the list, so hit-testing, which runs from the top layer down, reaches the
        // items first and the catcher only outside them.
        blockerCanvas.SortOrder = ListSortOrder - 1;
        // Hit-testing looks at graphics, so the catcher needs an image even though it is fully
        // transparent.
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        _list = new Node("~DropdownList", root.Transform);
        var listRect = _list.AddComponent<RectTransform>();
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortOrder = ListSortOrder;
        _list.AddComponent<Image>().Color = ItemBackgroundColor;

        // Below the control when there is room, else above it; scrollable when taller than the screen.
        var width = screen.Width / scale.X;
        // Screen pixels are divided by the scale to compare in canvas units. With 8 items of 100,
        // wanted is 800; if 300 is free below and 1600 above, the list opens upwards at full
        // height. With 500 above instead, it is cut to 500 and scrolls.
        var wanted = itemHeight * Options.Count;
        var below = screen.YMin / scale.Y;
        var above = (Screen.Height - screen.YMax) / scale.Y;
        var height = wanted;
        var topLeft = root.ScreenToLocal(new Vector2(screen.XMin, screen.YMin));
        if (wanted > below && above > below)
        {
            height = Math.Min(wanted, above);
            // Screen Y grows upwards, so the list's top edge lies its own height above the
            // control's top.
            topLeft = root.ScreenToLocal(new Vector2(screen.XMin, screen.YMax)) + new Vector2(0, height);
        }
        else height = Math.Min(wanted, below);
        listRect.AnchorMin = listRect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at the top left, the anchored position is that corner, matching topLeft.
        listRect.Pivot = new Vector2(0, 1);
        listRect.SizeDelta = new Vector2(width, height);
        listRect.AnchoredPosition = topLeft;

        var viewport = new Node("~Viewport", listRect.Transform).AddComponent<RectTransform>();
        viewport.Stretch();
        var content = new Node("~Content", viewport.Transform).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The content keeps the full height even when the list was cut; the difference is what can
        // be scrolled.
        content.SizeDelta = new Vector2(0, wanted);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Inertia = false;

        for (var i = 0; i < Options.Count; i++)
        {
            // Each handler needs its own copy: a for loop shares one variable, so capturing i
            // would make every item pass Options.Count, which clamps to the last option.
            var index = i;
            var item = new Node("~Item " + i, content.Transform);
            var r = item.AddComponent<RectTransform>();
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, itemHeight);
            // Items stack down from the content's top edge: at height 80, the third sits at -160.
            r.AnchoredPosition = new Vector2(0, -itemHeight * i);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? SelectedItemBackgroundColor : ItemBackgroundColor;
            item.AddComponent<Button>().OnClick.AddListener(() => Select(index));
            var label = new Node("~ItemText", r.Transform).AddComponent<Text>();
            label.RectTransform.Stretch(10, 0, 10, 0);
            label.Value = Options[i];
            label.Color = ItemTextColor;
            label.FontSize = fontSize;
            label.Font = CaptionText?.Font;
            label.RichText = false;
            label.Alignment = TextAnchor.MiddleCenter;
        }
    }

    private void Select(int index)
    {
        // Listeners run while the list is still open. Picking the current option raises nothing
        // but still closes the list.
        Value = index;
        Hide();
    }

    public void Hide()
    {
        if (_list is not null)
        {
            // Once inactive, the nodes no longer count as live for EventSystem, whenever the
            // destruction takes effect.
            _list.SetActive(false);
            Node.Destroy(_list);
        }
        if (_blocker is not null)
        {
            _blocker.SetActive(false);
            Node.Destroy(_blocker);
        }
        // Clearing the fields makes a repeated call harmless and lets Show open again.
        _list = _blocker = null;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The list is not a child of this node, so disabling the control would otherwise leave it
        // on screen.
        Hide();
    }

    protected internal override void OnCloned(Component original)
    {
        // The clone gets its own event without the original's listeners and its own option list.
        // It must also let go of the opened nodes, or its Hide would destroy the original's list.
        var o = (Dropdown)original;
        OnValueChanged = new();
        Options = new List<string>(o.Options);
        _list = _blocker = null;
    }
}

using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Popups;

/// <summary>
/// One modal message box: a copy of the pop-up template with its title, body and buttons filled in.
/// The full-screen blocker behind the window takes every touch, so nothing under the pop-up is pressed.
/// </summary>
public class InGamePopup : Behaviour
{
    internal Canvas? _canvas;
    internal Image? _bgBlocker;
    internal RectTransform? _popupWindowRT;
    internal Image? _popupWindowBG;
    internal Text? _titleText;
    internal Text? _contentText;
    internal RectTransform? _buttonsField;
    internal Button? _exampleButtonObject;

    /// <summary>Whether this pop-up was closed (it is destroyed at the end of that frame).</summary>
    public bool IsClosed { get; private set; }

    public Text? TitleText => _titleText;
    public Text? ContentText => _contentText;

    /// <summary>The buttons shown, in order; the closing button is last.</summary>
    public List<Button> Buttons { get; } = new();

    protected override void Awake() => OnAwake();

    protected override void Start() => OnStart();

    /// <summary>Runs when the pop-up is created.</summary>
    protected virtual void OnAwake() { }

    /// <summary>Runs when the pop-up first runs.</summary>
    protected virtual void OnStart() { }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Buttons.Clear();
        IsClosed = false;
    }

    public InGamePopup ShowPopup(string title_Text, Action<Text>? title_Styling, string content_Text, Action<Text>? content_Styling,
        ButtonInfo closeButton = default, params ButtonInfo[] buttons)
    {
        if (_titleText is not null)
        {
            title_Styling?.Invoke(_titleText);
            _titleText.Value = title_Text ?? string.Empty;
        }
        if (_contentText is not null)
        {
            content_Styling?.Invoke(_contentText);
            _contentText.Value = content_Text ?? string.Empty;
        }

        foreach (var info in buttons ?? Array.Empty<ButtonInfo>())
        {
            if (info.IsDefault()) AddEmptyPlace();
            else AddButton(info, closes: info.__ClosesPopup);
        }

        AddButton(closeButton.IsDefault() ? new ButtonInfo("OK") : closeButton, closes: true);
        Node.SetActive(true);
        return this;
    }

    /// <summary>Hides the pop-up and destroys it.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        Node.SetActive(false);
        Node.Destroy(Node);
    }

    // Takes a button's share of the row and shows nothing, so the buttons after it keep their places.
    private void AddEmptyPlace()
    {
        if (_buttonsField is null) return;
        Ui.CreateRect("~emptyPlace", _buttonsField.Node);
    }

    private void AddButton(ButtonInfo info, bool closes)
    {
        if (_exampleButtonObject is null || _buttonsField is null) return;
        var button = Node.Instantiate(_exampleButtonObject, _buttonsField.Transform);
        button.Node.Name = "~button:" + info.Text;
        if (info.ClickAction is { } action) button.OnClick.AddListener(action);
        if (closes) button.OnClick.AddListener(Close);
        var caption = button.Node.GetComponentInChildren<Text>(includeInactive: true);
        if (caption is not null)
        {
            info.Styling?.Invoke(caption);
            caption.Value = info.Text ?? string.Empty;
        }
        button.Node.SetActive(true);
        Buttons.Add(button);
    }
}

namespace Splashfield.Platform.UI;

/// <summary>
/// A button that flips between on and off on each tap. It shows the state through an optional
/// check graphic (shown when on) and an optional label with on/off captions.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();
    public Graphic? Checkmark { get; set; }
    public Text? Label { get; set; }
    public string? OnCaption { get; set; }
    public string? OffCaption { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Refresh();
    }

    public void Refresh()
    {
        if (Checkmark is not null && Checkmark.Node != Node) Checkmark.Node.SetActive(_isOn);
        if (Label is not null && (_isOn ? OnCaption : OffCaption) is { } caption) Label.Value = caption;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    protected internal override void OnCloned(Component original) => OnValueChanged = new();
}

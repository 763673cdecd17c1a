using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Popups;

/// <summary>
/// One button of a pop-up: caption, what a press does, and an optional restyling of the caption.
/// A zero-initialised value is "default": as the closing button the pop-up reads it as "use the plain
/// OK button"; among the extra buttons it holds an empty place of a button's width, so a caller whose
/// button is absent on one pop-up keeps the others where they were.
/// </summary>
public readonly struct ButtonInfo
{
    public ButtonInfo(string text, Action? clickAction = null, Action<Text>? styling = null, bool closesPopup = false)
    {
        Text = text;
        ClickAction = clickAction;
        Styling = styling;
        __ClosesPopup = closesPopup;
        _notDefault = true;
    }

    public string Text { get; }
    public Action? ClickAction { get; }
    public Action<Text>? Styling { get; }

    private readonly bool _notDefault;

    /// <summary>Pressing the button also closes the pop-up.</summary>
    public bool __ClosesPopup { get; }

    public bool IsDefault() => !_notDefault;
}

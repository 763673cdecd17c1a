using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Console;

/// <summary>The visual part of a log row: its rectangle, background and text, and the entry it shows.</summary>
public sealed class InGameConsoleLogItemBehaviour : Behaviour, IPointerClickHandler
{
    internal LogEntry? _log;

    public Text LogText { get; internal set; } = null!;
    public RectTransform RectTransform { get; internal set; } = null!;
    public Image BackgroundImage { get; internal set; } = null!;
    public LogEntry? Log => _log;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_log is not null) InGameConsoleLogItem.RaiseClicked(_log);
    }
}

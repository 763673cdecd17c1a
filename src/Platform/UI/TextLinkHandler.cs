namespace Splashfield.Platform.UI;

/// <summary>Opens the link of the rich text run under a tap (through the platform's URL opener, which only takes web and mail links).</summary>
public sealed class TextLinkHandler : Behaviour, IPointerClickHandler
{
    /// <summary>Called with the link instead of opening it, when set.</summary>
    public Action<string>? LinkOpener { get; set; }

    protected internal override void Awake()
    {
        if (Node.GetComponent<Text>() is { } text) text.RaycastTarget = true;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var link = Node.GetComponent<Text>()?.FindLinkAt(eventData.Position);
        if (link is null) return;
        if (LinkOpener is not null) LinkOpener(link);
        else Application.OpenUrl(link);
    }
}

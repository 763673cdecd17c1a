namespace Splashfield.Platform.UI;

/// <summary>Called when the mouse wheel turns over the node.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}

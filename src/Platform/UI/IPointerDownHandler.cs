namespace Splashfield.Platform.UI;

/// <summary>Called when a finger goes down over the node.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

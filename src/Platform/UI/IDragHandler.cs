namespace Splashfield.Platform.UI;

/// <summary>Receives a drag that started over the node or one of its descendants.</summary>
public interface IDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
    void OnDrag(PointerEventData eventData);
    void OnEndDrag(PointerEventData eventData);
}

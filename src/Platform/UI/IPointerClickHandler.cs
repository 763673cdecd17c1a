namespace Splashfield.Platform.UI;

/// <summary>Called when a press is released over the node it started on, without dragging.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

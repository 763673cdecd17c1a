namespace Splashfield.Platform.UI;

/// <summary>Called when the finger that went down over the node is lifted.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

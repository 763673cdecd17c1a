namespace Splashfield.Platform.UI;

/// <summary>Told when the node becomes or stops being the event system's selected object.</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
}

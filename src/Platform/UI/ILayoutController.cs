namespace Splashfield.Platform.UI;

/// <summary>Something that sets sizes during layout: a group for its children, a fitter for its own node.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
    /// <summary>Self controllers (fitters) run before the group controllers of the same node.</summary>
    bool ControlsSelf { get; }
}

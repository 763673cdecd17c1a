namespace Splashfield.Platform.UI;

/// <summary>Sizes an element reports to layout groups and fitters. -1 means "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Higher priority wins when several components of one node report.</summary>
    int LayoutPriority { get; }
}

using System.Numerics;

namespace Splashfield.Game.UI;

/// <summary>
/// State of a segmented quest bar: which segments are shown and filled, and how large each is. The
/// segment after the filled ones is enlarged to show where the next step lands.
/// </summary>
public sealed class QuestBarModel
{
    public static readonly Vector2 NormalScale = new(44, 44);
    public static readonly Vector2 FocusScale = new(88, 88);
    public static readonly Vector2 ResultFocusScale = new(70, 70);

    public QuestBarModel(int segmentCount)
    {
        Shown = new bool[segmentCount];
        Filled = new bool[segmentCount];
        Sizes = Enumerable.Repeat(NormalScale, segmentCount).ToArray();
    }

    public bool[] Shown { get; }
    public bool[] Filled { get; }
    public Vector2[] Sizes { get; }

    /// <summary>Segments in use.</summary>
    public int BarCount { get; private set; }

    public int SegmentCount => Shown.Length;

    /// <summary>
    /// A fresh bar of <paramref name="count"/> segments with <paramref name="currentCounter"/> filled.
    /// A count beyond the segments the layout has is cut to them.
    /// </summary>
    public void Setup(int count, int currentCounter, int focusIndex, bool isResultScreen)
    {
        BarCount = Math.Clamp(count, 0, SegmentCount);
        for (var i = 0; i < SegmentCount; i++)
        {
            Filled[i] = false;
            Shown[i] = i < BarCount;
            Sizes[i] = NormalScale;
        }
        Update(currentCounter, focusIndex, isResultScreen);
    }

    public void Update(int openedCount, int focusIndex, bool isResultScreen)
    {
        var filled = Math.Clamp(openedCount, 0, SegmentCount);
        for (var i = 0; i < filled; i++)
        {
            Filled[i] = true;
            if (focusIndex != -1 && i != focusIndex) Sizes[i] = NormalScale;
        }
        if (BarCount >= openedCount + 1 && openedCount >= 0)
        {
            if (focusIndex != -1) Sizes[openedCount] = FocusScale;
            else if (isResultScreen) Sizes[openedCount] = ResultFocusScale;
        }
    }

    /// <summary>"{0}/{1}" progress text.</summary>
    public static string ProgressText(int currentCounter, int count) => HudText.Fraction(currentCounter, count);
}

using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The segmented quest bar of the bonus overlay and the end screen: one segment per bonus level the
/// quest needs, the cleared ones filled, the next one enlarged, and the skin it unlocks beside it.
/// </summary>
public sealed class BonusLevelBar : Behaviour
{
    public List<Image> BonusBarObjects { get; } = [];
    public UiSprite? EmptyBarSprite { get; set; }
    public UiSprite? FilledBarSprite { get; set; }
    public Image SkinPlaceHolder { get; set; } = null!;
    public Text? ProgressText { get; set; }
    /// <summary>Optional layout pieces: the track behind the segments and the skin's holder, sized to the quest.</summary>
    public RectTransform? Track { get; set; }
    public RectTransform? SkinHolder { get; set; }

    public Vector2 normalScale = new(44, 44);
    public Vector2 focusScale = new(88, 88);
    public Vector2 resultFocusScale = new(70, 70);

    /// <summary>Segment centres are this far apart.</summary>
    public float SegmentSpacing { get; set; } = 58f;

    public int barCount;
    private QuestBarModel? _model;

    public int BarCount => barCount;

    private QuestBarModel Model()
    {
        if (_model is null || _model.SegmentCount != BonusBarObjects.Count)
            _model = new QuestBarModel(BonusBarObjects.Count);
        return _model;
    }

    public void BonusBarSetup(int count, int currentCounter, UiSprite? newSkin, int focusIndex, bool isResultScreen)
    {
        var model = Model();
        // Resets every segment (empty, hidden, normal size), shows the first count, then fills.
        model.Setup(count, currentCounter, focusIndex, isResultScreen);
        barCount = model.BarCount;
        if (ProgressText is not null) ProgressText.Value = HudText.Fraction(currentCounter, count);
        Layout();
        Apply(model);
        if (newSkin is not null) SkinPlaceHolder.Sprite = newSkin;
    }

    public void UpdateBonusBar(int openedCount, UiSprite? newSkin, int focusIndex, bool isResultScreen)
    {
        var model = Model();
        model.Update(openedCount, focusIndex, isResultScreen);
        Apply(model);
        if (newSkin is not null) SkinPlaceHolder.Sprite = newSkin;
    }

    private void Apply(QuestBarModel model)
    {
        for (var i = 0; i < BonusBarObjects.Count; i++)
        {
            var segment = BonusBarObjects[i];
            segment.Node.SetActive(model.Shown[i]);
            segment.Sprite = model.Filled[i] ? FilledBarSprite : EmptyBarSprite;
            segment.RectTransform.SizeDelta = model.Sizes[i];
        }
    }

    // Segments in use sit in a row centred on their track, and the track is as long as the quest,
    // so short and long quests both look balanced with the skin right at the end.
    private void Layout()
    {
        var start = -(barCount - 1) * SegmentSpacing / 2f;
        for (var i = 0; i < BonusBarObjects.Count; i++)
            BonusBarObjects[i].RectTransform.AnchoredPosition = new Vector2(start + i * SegmentSpacing, 0);
        if (Track is null || SkinHolder is null) return;
        const float gap = 14f;
        var trackWidth = Math.Max(1, barCount - 1) * SegmentSpacing + focusScale.X + 28f;
        var holder = SkinHolder.SizeDelta.X;
        var total = trackWidth + gap + holder;
        Track.SizeDelta = new Vector2(trackWidth, Track.SizeDelta.Y);
        Track.AnchoredPosition = new Vector2(-total / 2 + trackWidth / 2, 0);
        SkinHolder.AnchoredPosition = new Vector2(total / 2 - holder / 2, 0);
    }
}

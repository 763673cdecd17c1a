/*
 * Splits the given width between a track of segments on the left and a round skin holder on the
 * right, then hands the pieces to a BonusLevelBar. It creates a fixed number of segments, all
 * showing the empty sprite, and the bar component receives both sprites and the spacing to work
 * with.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>Builds a quest bar: a row of segments on a soft track and the quest skin's icon at its right end.</summary>
public static class QuestBarLayout
{
    /// <summary>Room for the longest quest the catalogue has.</summary>
    public const int Segments = 8;

    public static BonusLevelBar Build(Node parent, string name, Vector2 anchor, Vector2 position, float width, Color trackColor)
    {
        var root = Ui.CreateRect(name, parent);
        UiStyle.Place(root, anchor, position, new Vector2(width, 124));
        var bar = root.Node.AddComponent<BonusLevelBar>();

        var skinSize = 112f;
        // The 16 is the gap before the skin: a width of 640 gives a row of 512.
        var rowWidth = width - skinSize - 16;
        var track = UiStyle.Shape(root.Node, "Track", UiStyle.Pill, trackColor);
        // Shifting the centre left by half of what the skin and gap take lines the track up with
        // the root's left edge: for 640, it spans -320 to 192 and the holder 208 to 320.
        UiStyle.Place(track.RectTransform, UiStyle.Center, new Vector2(-(skinSize + 16) / 2, 0), new Vector2(rowWidth, 100));
        // Narrow bars squeeze the segments: a row of 472 gives 372 / 7, about 53, while one of 512
        // reaches the cap of 58.
        bar.SegmentSpacing = Math.Min(58f, (rowWidth - 100f) / (Segments - 1));
        var empty = UiStyle.Icon("ui/segment_empty");
        var filled = UiStyle.Icon("ui/segment_filled");
        bar.EmptyBarSprite = empty;
        bar.FilledBarSprite = filled;
        for (var i = 0; i < Segments; i++)
        {
            var seg = UiStyle.IconImage(track.Node, "~Segment" + i, empty, Color.White);
            seg.RectTransform.SizeDelta = bar.normalScale;
            bar.BonusBarObjects.Add(seg);
        }

        var holder = UiStyle.Shape(root.Node, "SkinHolder", UiStyle.Circle, UiStyle.Yellow);
        UiStyle.Place(holder.RectTransform, UiStyle.Center, new Vector2((width - skinSize) / 2, 0), new Vector2(skinSize, skinSize));
        var skin = UiStyle.IconImage(holder.Node, "~Skin", null, Color.White);
        skin.RectTransform.Stretch(8, 8, 8, 8);
        bar.SkinPlaceHolder = skin;
        bar.Track = track.RectTransform;
        bar.SkinHolder = holder.RectTransform;
        return bar;
    }
}

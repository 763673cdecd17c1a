/*
 * Checks the rectangles that the layout groups, the grid and the content size fitter give their
 * children. A test builds a box on a fresh headless host, adds a group and children, forces one
 * rebuild of the layout and only then reads positions. The canvas runs at pixel scale, so layout
 * units and screen pixels are the same number. InParent turns screen rectangles into top-down
 * coordinates, which lets the expected values be read as padding, sizes and spacing added from the
 * top left.
 */
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

[Collection("Engine")]
public sealed class LayoutTests
{
    /// <summary>
    /// A negative preferred or flexible value means "not given", while 0 counts as given. The
    /// LayoutElement is added only when at least one of the three is given, and it then receives
    /// the -1 of the others as well. Without it the child carries nothing but its own SizeDelta.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w, float h, float prefW = -1, float prefH = -1, float flexW = -1)
    {
        var rt = Ui.CreateRect(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        if (prefW >= 0 || prefH >= 0 || flexW >= 0)
        {
            var le = rt.Node.AddComponent<LayoutElement>();
            le.PreferredWidth = prefW;
            le.PreferredHeight = prefH;
            le.FlexibleWidth = flexW;
        }
        return rt;
    }

    /// <summary>
    /// Creates the host itself, so call it once and before any other UI object of the test. The box
    /// sits with its bottom-left corner at the screen origin.
    /// </summary>
    private static RectTransform Box(float w, float h)
    {
        UiTestHost.Create(1000, 2000);
        var canvas = UiTestHost.PixelCanvas();
        return UiTestHost.Place(Ui.CreateRect("Box", canvas.Node), 0, 0, w, h);
    }

    // Rect relative to the parent's top-left corner, y down: (x, top, w, h).
    private static (float, float, float, float) InParent(RectTransform rt)
    {
        // Screen y grows upwards, so the distance from the top is the parent's YMax minus the
        // child's. The rect must have a parent.
        var p = rt.Parent!.ScreenRect;
        var r = rt.ScreenRect;
        return (r.XMin - p.XMin, p.YMax - r.YMax, r.Width, r.Height);
    }

    [Fact]
    public void Vertical_group_stacks_children_with_padding_and_spacing()
    {
        var box = Box(400, 1000);
        var group = box.Node.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(25, 25, 15, 15);
        group.Spacing = 25;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = false;
        var a = Child(box, "a", 10, 10, prefH: 96);
        var b = Child(box, "b", 10, 10, prefH: 50);
        var hidden = Child(box, "hidden", 10, 10, prefH: 500);
        hidden.Node.SetActive(false);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // Width is 400 - 25 - 25 = 350. The second child starts at 15 + 96 + 25 = 136. The
        // inactive child adds neither its 500 nor another spacing to the preferred height of 201.
        Assert.Equal((25f, 15f, 350f, 96f), InParent(a));
        Assert.Equal((25f, 136f, 350f, 50f), InParent(b));
        Assert.Equal(15 + 96 + 25 + 50 + 15f, group.PreferredHeight);
    }

    /// <summary>
    /// The children and their gap take 50 + 20 + 90 = 160 of the 280 inside the padding, which
    /// leaves 120 to spare across and 100 - 30 = 70 down. The anchor decides whether none, half or
    /// all of that goes before the first child.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 10f + 120f / 2, 35f)]
    [InlineData(TextAnchor.LowerRight, 130f, 70f)]
    public void Horizontal_group_aligns_uncontrolled_children(TextAnchor alignment, float firstX, float top)
    {
        var box = Box(300, 100);
        var group = box.Node.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 0, 0);
        group.Spacing = 20;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;
        var a = Child(box, "a", 50, 30);
        var b = Child(box, "b", 90, 30);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        Assert.Equal((firstX, top, 50f, 30f), InParent(a));
        // The second child follows by the first one's width plus the spacing, 50 + 20, whatever
        // the alignment.
        Assert.Equal((firstX + 70, top, 90f, 30f), InParent(b));
    }

    [Fact]
    public void Horizontal_group_shares_spare_width_by_flexibility_when_controlling_width()
    {
        var box = Box(300, 100);
        var group = box.Node.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.Spacing = 0;
        var fixedChild = Child(box, "fixed", 0, 0, prefW: 100);
        var rest = Child(box, "rest", 0, 0, prefW: 0, flexW: 1);
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // The preferred 100 is served first. The remaining 200 goes to the only child with a
        // flexible width, and both are as tall as the box.
        Assert.Equal((0f, 0f, 100f, 100f), InParent(fixedChild));
        Assert.Equal((100f, 0f, 200f, 100f), InParent(rest));
    }

    [Fact]
    public void Two_column_grid_with_fitted_height()
    {
        var box = Box(400, 10);
        var grid = box.Node.AddComponent<GridLayoutGroup>();
        grid.ColumnCount = 2;
        grid.ExpandCellWidth = true;
        // The cell width of 0 is replaced through ExpandCellWidth: 400 / 2 columns = 200. The
        // height of 96 is kept.
        grid.CellSize = new Vector2(0, 96);
        grid.Spacing = new Vector2(0, 5);
        grid.Padding = new RectOffset(0, 0, 15, 15);
        var fitter = box.Node.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 3).Select(i => Child(box, "c" + i, 1, 1)).ToArray();
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // Three cells in two columns need two rows, so the fitter replaces the starting height of
        // 10 with 227.
        Assert.Equal(15 + 96 + 5 + 96 + 15f, box.Rect.Height);
        Assert.Equal((0f, 15f, 200f, 96f), InParent(cells[0]));
        Assert.Equal((200f, 15f, 200f, 96f), InParent(cells[1]));
        // The third cell wraps to the second row, at 15 + 96 + 5 = 116 from the top.
        Assert.Equal((0f, 116f, 200f, 96f), InParent(cells[2]));
    }

    [Fact]
    public void Fitted_stack_of_wrapped_text_takes_heights_from_the_text_at_its_final_width()
    {
        UiTestHost.Create(1000, 2000);
        var canvas = UiTestHost.PixelCanvas();
        var content = Ui.CreateRect("Content", canvas.Node);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full 1000 of the canvas, so SizeDelta is a difference from that
        // width: 1000 - 800 = 200.
        content.SizeDelta = new Vector2(-800, 0); // 200 wide
        var stack = content.Node.AddComponent<VerticalLayoutGroup>();
        stack.Padding = new RectOffset(25, 25, 0, 0);
        // Both axes must be controlled here: the width makes the text wrap at 150, and the height
        // then passes the wrapped text's own height on to the stack.
        stack.ChildControlWidth = stack.ChildControlHeight = true;
        stack.ChildForceExpandHeight = false;
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var spacer = Child(content, "~PaddingObject", 0, 0, prefH: 25);
        // 150 units wide at size 10: 30 glyphs a line, so 40 glyphs in words of 9 make two lines.
        var text = Ui.CreateText(content.Node, "~LogDetailText", "aaaaaaaaa bbbbbbbbb ccccccccc ddddddddd", 10, alignment: TextAnchor.UpperLeft);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // The order matters inside the rebuild: width first, 200 - 50 = 150, then the line count
        // that follows from it. Two lines of 12 give 24, and the spacer's 25 brings the content to
        // 49.
        Assert.Equal(150f, text.RectTransform.Rect.Width);
        Assert.Equal(24f, text.RectTransform.Rect.Height);
        Assert.Equal(49f, content.Rect.Height);
        Assert.Equal(25f, spacer.Rect.Height);
        // With the pivot on the top edge the fitted height grows downwards, so the top stays at
        // the top of the screen.
        Assert.Equal(2000f, content.ScreenRect.YMax);
    }

    [Fact]
    public void Button_sized_to_its_content_with_padding()
    {
        var box = Box(1000, 1000);
        var button = Ui.CreateButton(box.Node, "~commandPanelButton", "Call", fontSize: 48);
        var group = button.Node.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(15, 15, 15, 15);
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildControlWidth = group.ChildControlHeight = true;
        var fitter = button.Node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        // The box has no layout group of its own; the rebuild started there has to reach the
        // button below it.
        LayoutRebuilder.ForceRebuildLayoutImmediate(box);
        // "Call": 4 glyphs × 24 = 96 wide, one line of 57.6.
        Assert.Equal(96 + 30f, button.RectTransform.Rect.Width, 3);
        // Compared to three decimals because 57.6 has no exact float form.
        Assert.Equal(57.6f + 30f, button.RectTransform.Rect.Height, 3);
    }
}

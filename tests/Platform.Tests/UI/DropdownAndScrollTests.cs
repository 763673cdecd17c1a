/*
 * Drives a dropdown, scroll views and a slider through a headless host and checks values, screen
 * rectangles and listener calls. Each test creates the host first, builds its widgets on a canvas,
 * calls Step so that they are in place, and only then sends input. Screen y grows upwards, while a
 * scroll offset grows from 0 as the content moves up from its top. Canvas layers and touch input
 * are static, so the tests sit in the Engine collection, whose classes xUnit does not run in
 * parallel.
 */
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

[Collection("Engine")]
public sealed class DropdownAndScrollTests
{
    /// <summary>
    /// The scrollable distance follows from the two heights: contentHeight minus h, or nothing when
    /// the content is the shorter one.
    /// </summary>
    private static ScrollRect ScrollView(Node parent, float x, float y, float w, float h, float contentHeight)
    {
        var scroll = Ui.CreateScrollView(parent, "~Scroll");
        UiTestHost.Place(scroll.RectTransform, x, y, w, h);
        scroll.Content!.SizeDelta = new Vector2(0, contentHeight);
        return scroll;
    }

    [Fact]
    public void Dropdown_opens_a_list_above_everything_that_the_scroll_mask_does_not_clip()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas("Console", 32766);
        var scroll = ScrollView(canvas.Node, 0, 1000, 1000, 200, 200);
        var dropdown = Ui.CreateDropdown(scroll.Content!.Node, "~commandPanelDropdown", new[] { "Verbose", "Debug", "Info", "Warning" });
        var r = dropdown.RectTransform;
        // Anchors and pivot at the content's top left corner, then 100 down: in a view spanning y
        // 1000 to 1200 the control covers y 1000 to 1100 and x 0 to 300, so a tap at (150, 1050)
        // hits its middle.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(0, -100);
        r.SizeDelta = new Vector2(300, 100);
        var chosen = new List<int>();
        dropdown.OnValueChanged.AddListener(chosen.Add);
        host.Step();
        Assert.Equal("Verbose", dropdown.CaptionText!.Value);

        host.Tap(new Vector2(150, 1050));
        Assert.True(dropdown.IsExpanded);
        var list = dropdown.ListNode!;
        // Layers run from the lowest to the topmost, so the list's own canvas being last puts it
        // above even the console canvas at 32766.
        Assert.Equal(Canvas.Layers[^1], list.GetComponent<Canvas>());
        // The list hangs below the control, outside the scroll view's mask, and still takes taps.
        Assert.Equal(new Rect(0, 600, 300, 400), list.GetComponent<RectTransform>()!.ScreenRect);
        var items = new List<UiDrawItem>();
        UiDrawList.Build(items);
        // Items are clipped by the list's own viewport only; the caption by the scroll view it sits in.
        Assert.Equal(new Rect(0, 600, 300, 400), items.Single(i => i.Graphic is Text { Value: "Info" } && i.Graphic.Node.Name == "~ItemText").Clip);
        Assert.Equal(new Rect(0, 1000, 1000, 200), items.Single(i => i.Graphic == dropdown.CaptionText).Clip);
        host.Tap(new Vector2(150, 750)); // third item: 1000 - 2.5 × 100
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Info", dropdown.CaptionText.Value);
        Assert.Equal(new[] { 2 }, chosen);
        // IsExpanded turns false within the tap, but the list node is looked for only after a
        // further step.
        host.Step();
        Assert.Null(Ui.Find(canvas.Node, "~DropdownList"));

        // A tap outside the open list closes it and selects nothing.
        host.Tap(new Vector2(150, 1050));
        Assert.True(dropdown.IsExpanded);
        host.Tap(new Vector2(900, 100));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(new[] { 2 }, chosen);

        // Setting the value from code, clamped, with and without notification.
        dropdown.SetValueWithoutNotify(0);
        Assert.Equal("Verbose", dropdown.CaptionText.Value);
        dropdown.Value = 99;
        Assert.Equal(3, dropdown.Value);
        // The silent reset to 0 left no entry, and 99 was reported as the clamped index 3.
        Assert.Equal(new[] { 2, 3 }, chosen);
    }

    [Fact]
    public void Scroll_offsets_clamp_to_the_content_and_report_changes()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var scroll = ScrollView(canvas.Node, 0, 0, 500, 420, 8400);
        var changes = 0;
        scroll.OnValueChanged.AddListener(_ => changes++);
        host.Step();
        Assert.Equal(0f, scroll.VerticalOffset);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        // 8400 of content less the 420 that the view shows.
        Assert.Equal(7980f, scroll.ScrollRange.Y);

        scroll.VerticalOffset = 840;
        Assert.Equal(840f, scroll.VerticalOffset, 3);
        // Rows of 42 units: 840 / 42 = 20 is the first, and the view ends at 1260 / 42 = 30, so 29
        // is the last. A margin of 64 widens this to 776 / 42 = 18.5 and 1324 / 42 = 31.5, giving
        // rows 18 to 31.
        Assert.Equal((20, 29), scroll.VisibleRowRange(42));
        Assert.Equal((18, 31), scroll.VisibleRowRange(42, 64));
        scroll.VerticalOffset = 100000;
        Assert.Equal(7980f, scroll.VerticalOffset, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalOffset = -50;
        Assert.Equal(0f, scroll.VerticalOffset, 3);
        // The normalized position runs the other way from the offset: 1 is the top and 0 the
        // bottom. Half of 7980 is 3990.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(3990f, scroll.VerticalOffset, 2);
        // Counted from here because only the next step matters: it reports the moves above once,
        // and a step without movement reports nothing.
        var before = changes;
        host.Step();
        Assert.Equal(before + 1, changes);
        host.Step();
        Assert.Equal(before + 1, changes);

        // Content shorter than the view sits at the top and does not scroll.
        scroll.Content!.SizeDelta = new Vector2(0, 100);
        host.Step();
        Assert.Equal(0f, scroll.VerticalOffset, 3);
        // Shrinking the content pulled the offset from 3990 back to 0, which counts as one more
        // change.
        Assert.Equal(before + 2, changes);
        scroll.VerticalOffset = 50;
        Assert.Equal(0f, scroll.VerticalOffset, 3);
    }

    [Fact]
    public void Dragging_a_scroll_view_over_a_button_scrolls_without_clicking()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var scroll = ScrollView(canvas.Node, 0, 0, 500, 500, 2000);
        // Without this the content could glide on after the release, and the exact offsets below
        // would not hold.
        scroll.Inertia = false;
        var button = Ui.CreateButton(scroll.Content!.Node, "row", "Row");
        // The row stretches over the content's width and is 400 high from its top, so it covers
        // screen y 100 to 500 and the drag starts on it.
        button.RectTransform.AnchorMin = new Vector2(0, 1);
        button.RectTransform.AnchorMax = new Vector2(1, 1);
        button.RectTransform.Pivot = new Vector2(0.5f, 1);
        button.RectTransform.SizeDelta = new Vector2(0, 400);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Step();

        host.Drag(new Vector2(250, 300), new Vector2(250, 450), 5);
        Assert.Equal(150f, scroll.VerticalOffset, 2);
        Assert.Equal(0, clicks);
        // The scrolled row now covers y 250 to 650, so this point is still on it; a tap that does
        // not move clicks as usual.
        host.Tap(new Vector2(250, 450));
        Assert.Equal(1, clicks);

        // The wheel scrolls what lies under the pointer; turning it away from the user goes up.
        Wheel(host, new Vector2(250, 250), -2);
        // Two notches add 120 to the 150 left by the drag, 60 units a notch. The large turn the
        // other way stops at 0.
        Assert.Equal(270f, scroll.VerticalOffset, 2);
        Wheel(host, new Vector2(250, 250), 100);
        Assert.Equal(0f, scroll.VerticalOffset, 2);
        // x = 800 lies right of the 500 wide view, so the wheel has nothing to scroll.
        Wheel(host, new Vector2(800, 250), -2);
        Assert.Equal(0f, scroll.VerticalOffset, 2);

        // The pointer position goes in before the scroll amount, and the step then handles both
        // together.
        static void Wheel(HeadlessHost host, Vector2 at, float delta)
        {
            Splashfield.Platform.Input.Touch.SetPointer(5, false, at);
            Splashfield.Platform.Input.Touch.AddScroll(delta);
            host.Step();
        }
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_a_flick_and_slows_it_down()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var scroll = ScrollView(canvas.Node, 0, 0, 500, 500, 5000);
        host.Step();
        host.TouchDown(new Vector2(250, 100));
        host.Step();
        // One move of 100 per step gives the release a speed to carry on with; the offset follows
        // the finger by the full 300.
        for (var y = 200; y <= 400; y += 100)
        {
            host.TouchMove(new Vector2(250, y));
            host.Step();
        }
        var afterDrag = scroll.VerticalOffset;
        Assert.Equal(300f, afterDrag, 2);
        host.TouchUp(new Vector2(250, 400));
        host.Step(10);
        var later = scroll.VerticalOffset;
        Assert.True(later > afterDrag);
        host.Step(300);
        // The speed must reach exactly zero, not just become small, or the offset would creep and
        // the equality below would fail.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var settled = scroll.VerticalOffset;
        host.Step(10);
        Assert.Equal(settled, scroll.VerticalOffset);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_moves_its_fill()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var bg = Ui.CreateImage(canvas.Node, "slider", Color.Gray);
        UiTestHost.Place(bg.RectTransform, 100, 100, 400, 50);
        var slider = bg.Node.AddComponent<Slider>();
        slider.FillRect = Ui.CreateImage(bg.Node, "fill", Color.Green, stretch: true).RectTransform;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        host.Step();

        // The slider spans x 100 to 500, so 200 is a quarter of the way and the fill is 100 wide.
        host.Tap(new Vector2(200, 125));
        Assert.Equal(0.25f, slider.Value, 3);
        Assert.Equal(new Rect(100, 100, 100, 50), slider.FillRect.ScreenRect);
        // Dragging far past the right end holds the value at 1.
        host.Drag(new Vector2(200, 125), new Vector2(900, 125), 4);
        Assert.Equal(1f, slider.Value);
        slider.SetValueWithoutNotify(0);
        Assert.Equal(0f, slider.FillRect.ScreenRect.Width);
        // The fill followed the silent change, yet the last reported value is still 1.
        Assert.Equal(1f, values[^1]);
        slider.Interactable = false;
        // On an active slider this tap would give 0.5.
        host.Tap(new Vector2(300, 125));
        Assert.Equal(0f, slider.Value);
    }
}

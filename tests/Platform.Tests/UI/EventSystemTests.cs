using Splashfield.Platform.Input;
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

[Collection("Engine")]
public sealed class EventSystemTests
{
    private static Image Panel(Node parent, string name, float x, float y, float w, float h)
    {
        var image = Ui.CreateImage(parent, name, Color.White);
        UiTestHost.Place(image.RectTransform, x, y, w, h);
        return image;
    }

    [Fact]
    public void Topmost_target_is_the_higher_layer_then_the_later_node()
    {
        var host = UiTestHost.Create();
        var low = UiTestHost.PixelCanvas("Low", sortOrder: 5);
        var high = UiTestHost.PixelCanvas("High", sortOrder: 10);
        var back = Panel(low.Node, "back", 0, 0, 500, 500);
        var front = Panel(low.Node, "front", 0, 0, 100, 100);
        var top = Panel(high.Node, "top", 50, 50, 100, 100);
        var text = Ui.CreateText(high.Node, "label", "not a target");
        UiTestHost.Place(text.RectTransform, 0, 0, 500, 500);
        host.Step();

        var es = EventSystem.Current;
        var hits = new List<RaycastResult>();
        es.RaycastAll(new Vector2(75, 75), hits);
        Assert.Equal(new[] { "top", "front", "back" }, hits.Select(h => h.Node.Name).ToArray());
        Assert.Equal("front", es.ElementUnder(new Vector2(25, 25))?.Name);
        Assert.Equal(front.Node.Transform.Parent!.Node, es.ElementUnder(new Vector2(25, 25))!.Transform.Parent!.Node);
        Assert.Equal("back", es.ElementUnder(new Vector2(400, 400))?.Name);
        Assert.Null(es.ElementUnder(new Vector2(600, 600)));

        // Hidden, non-target and non-receiving layers drop out.
        top.Node.SetActive(false);
        Assert.Equal("front", es.ElementUnder(new Vector2(75, 75))?.Name);
        front.RaycastTarget = false;
        Assert.Equal("back", es.ElementUnder(new Vector2(75, 75))?.Name);
        low.ReceivesTouches = false;
        Assert.Null(es.ElementUnder(new Vector2(75, 75)));
        _ = back;
    }

    [Fact]
    public void Group_that_does_not_block_lets_touches_through_and_a_mask_clips_targets()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var behind = Panel(canvas.Node, "behind", 0, 0, 1000, 1000);
        var hint = Panel(canvas.Node, "hint", 0, 0, 200, 200);
        var group = hint.Node.AddComponent<CanvasGroup>();
        var child = Panel(hint.Node, "hintChild", 0, 0, 50, 50);
        host.Step();
        var es = EventSystem.Current;
        Assert.Equal("hintChild", es.ElementUnder(new Vector2(10, 10))?.Name);
        group.BlocksRaycasts = false;
        Assert.Equal("behind", es.ElementUnder(new Vector2(10, 10))?.Name);
        group.BlocksRaycasts = true;

        hint.Node.AddComponent<RectMask>();
        UiTestHost.Place(child.RectTransform, 150, 150, 200, 200);
        Assert.Equal("hintChild", es.ElementUnder(new Vector2(175, 175))?.Name);
        Assert.Equal("behind", es.ElementUnder(new Vector2(250, 250))?.Name);
        _ = behind;
    }

    [Fact]
    public void A_press_over_the_ui_is_not_a_drag_for_the_game()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        Ui.CreateButton(canvas.Node, "b", "B").RectTransform.Let(r => UiTestHost.Place(r, 0, 0, 100, 100));
        host.Step();
        var game = new List<Finger>();

        Assert.NotNull(Touch.IsOverGui);
        Assert.True(EventSystem.Current.IsOverUi(new Vector2(50, 50)));
        Assert.True(Touch.IsOverGui!(new Vector2(50, 50)));
        host.TouchDown(new Vector2(50, 50));
        host.Step();
        Assert.True(Touch.Fingers.Single().StartedOverGui);
        host.TouchMove(new Vector2(500, 500));
        host.Step();
        Touch.GetFingers(game);
        Assert.Empty(game);
        Assert.False(Touch.Fingers.Single().IsOverGui);
        host.TouchUp(new Vector2(500, 500));
        host.Step();

        host.TouchDown(new Vector2(500, 500));
        host.Step();
        Touch.GetFingers(game);
        Assert.Single(game);
        Assert.False(game[0].StartedOverGui);
        host.TouchUp(new Vector2(500, 500));
        host.Step();
    }

    [Fact]
    public void Click_needs_release_over_the_pressed_button_and_an_interactable_button()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var button = Ui.CreateButton(canvas.Node, "b", "B");
        UiTestHost.Place(button.RectTransform, 0, 0, 100, 100);
        var other = Ui.CreateButton(canvas.Node, "o", "O");
        UiTestHost.Place(other.RectTransform, 200, 0, 100, 100);
        var clicks = 0;
        var otherClicks = 0;
        button.OnClick.AddListener(() => clicks++);
        other.OnClick.AddListener(() => otherClicks++);
        host.Step();

        host.TouchDown(new Vector2(50, 50));
        host.Step();
        Assert.Equal(button.Node, EventSystem.Current.PressedObject);
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, ((Image)button.TargetGraphic!).StateTint);
        host.TouchUp(new Vector2(50, 50));
        host.Step();
        Assert.Equal(1, clicks);
        Assert.Null(EventSystem.Current.PressedObject);

        // Pressed on one button, released on another: neither clicks.
        host.TouchDown(new Vector2(50, 50));
        host.Step();
        host.TouchMove(new Vector2(250, 50));
        host.Step();
        host.TouchUp(new Vector2(250, 50));
        host.Step();
        Assert.Equal((1, 0), (clicks, otherClicks));

        button.Interactable = false;
        host.Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, ((Image)button.TargetGraphic!).StateTint);
        button.Interactable = true;
        var group = canvas.Node.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        group.Interactable = true;
        host.Tap(new Vector2(50, 50));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Clone_of_a_button_starts_without_the_originals_listeners()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var example = Ui.CreateButton(canvas.Node, "example", "E");
        var exampleClicks = 0;
        example.OnClick.AddListener(() => exampleClicks++);
        var copy = Node.Instantiate(example, canvas.Transform);
        var copyClicks = 0;
        copy.OnClick.AddListener(() => copyClicks++);
        copy.Press();
        Assert.Equal((0, 1), (exampleClicks, copyClicks));
        example.Press();
        Assert.Equal((1, 1), (exampleClicks, copyClicks));
        host.Step();
    }
}

internal static class TestExtensions
{
    public static void Let<T>(this T value, Action<T> action) => action(value);
}

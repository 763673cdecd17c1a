/*
 * Drives the UI layer through a headless host: hit testing, press, drag and click routing, the
 * draw list, text links, cloning of UI trees and developer layers. Tests build canvases in code,
 * place rectangles at fixed pixels through UiTestHost and step the host, then query
 * EventSystem.Current directly or feed touches in. A touch call is followed by a host step before
 * its effect is checked, while Tap and Drag are checked straight after. Coordinates start at the
 * bottom left, with y growing upwards.
 */
using Splashfield.Platform.Input;
using Splashfield.Platform.UI;

namespace Splashfield.Platform.Tests.UI;

/// <summary>
/// The current event system, the finger list and the canvas layers are static, so these tests must
/// not run in parallel with others of the collection.
/// </summary>
[Collection("Engine")]
public sealed class EventSystemTests
{
    /// <summary>
    /// Makes a white image at an absolute pixel rectangle of its parent. Tests rely on such an
    /// image being a raycast target from the start.
    /// </summary>
    private static Image Panel(Node parent, string name, float x, float y, float w, float h)
    {
        var image = Ui.CreateImage(parent, name, Color.White);
        UiTestHost.Place(image.RectTransform, x, y, w, h);
        return image;
    }

    /// <summary>
    /// Hit order is checked at points chosen by which rectangles cover them: (75, 75) lies in all
    /// three panels, (25, 25) in front and back, (400, 400) in back alone.
    /// </summary>
    [Fact]
    public void Topmost_target_is_the_higher_layer_then_the_later_node()
    {
        var host = UiTestHost.Create();
        var low = UiTestHost.PixelCanvas("Low", sortOrder: 5);
        var high = UiTestHost.PixelCanvas("High", sortOrder: 10);
        var back = Panel(low.Node, "back", 0, 0, 500, 500);
        var front = Panel(low.Node, "front", 0, 0, 100, 100);
        var top = Panel(high.Node, "top", 50, 50, 100, 100);
        // Covers the test points on the higher layer, so it would come first in the hits if text
        // were a raycast target by default.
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
        // No host step lies between these changes and the queries, so each change has to count
        // from the very next raycast.
        Assert.Equal("front", es.ElementUnder(new Vector2(75, 75))?.Name);
        front.RaycastTarget = false;
        Assert.Equal("back", es.ElementUnder(new Vector2(75, 75))?.Name);
        low.ReceivesTouches = false;
        // Both panels still active belong to the low canvas, so switching off its touches leaves
        // nothing to hit.
        Assert.Null(es.ElementUnder(new Vector2(75, 75)));
        _ = back;
    }

    [Fact]
    public void The_top_left_corner_pixel_hits_a_button_pinned_there()
    {
        var host = UiTestHost.Create(1080, 2400);
        var canvas = Ui.CreateCanvas("Console", 32766, new Vector2(2436, 1125), 0.5f);
        var button = Ui.CreateButton(canvas.Node, "~_switchingButton", "");
        var rt = button.RectTransform;
        // Anchors and pivot at (0, 1) with a zero offset put the button's top-left corner exactly
        // on the canvas corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(135);
        host.Step();
        // The host reports the top pixel row as y = screen height.
        Assert.Equal(button.Node, EventSystem.Current.ElementUnder(new Vector2(0, 2400)));
        // Same pixel row, but right of the scaled button, which shows that the hit above is not
        // just any point along the top edge.
        Assert.Null(EventSystem.Current.ElementUnder(new Vector2(200, 2400)));
    }

    /// <summary>
    /// Two ways a target can be passed over: a CanvasGroup on its parent that does not block, and a
    /// RectMask on its parent that does not contain the point.
    /// </summary>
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
        // The group sits on hint, yet hintChild is skipped as well: the setting covers the whole
        // subtree.
        Assert.Equal("behind", es.ElementUnder(new Vector2(10, 10))?.Name);
        // Blocking is restored so that the mask is the only thing that can hide the child below.
        group.BlocksRaycasts = true;

        hint.Node.AddComponent<RectMask>();
        // The child now spans 150 to 350 and the mask 0 to 200. Point 175 is inside both; point
        // 250 is inside the child but clipped, so the panel behind takes it.
        UiTestHost.Place(child.RectTransform, 150, 150, 200, 200);
        Assert.Equal("hintChild", es.ElementUnder(new Vector2(175, 175))?.Name);
        Assert.Equal("behind", es.ElementUnder(new Vector2(250, 250))?.Name);
        _ = behind;
    }

    /// <summary>
    /// What counts is where a finger went down. The first press starts on the button and leaves it,
    /// the second starts in the open, and only the second reaches the game through GetFingers.
    /// </summary>
    [Fact]
    public void A_press_over_the_ui_is_not_a_drag_for_the_game()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        Ui.CreateButton(canvas.Node, "b", "B").RectTransform.Let(r => UiTestHost.Place(r, 0, 0, 100, 100));
        host.Step();
        var game = new List<Finger>();

        // The hook is a nullable delegate that Touch asks about the GUI; it has to be set by the
        // time the host has stepped.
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
        // The finger is off the button by now, so the empty list above comes from StartedOverGui
        // and not from its present position.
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

    /// <summary>
    /// The count of clicks runs through the whole test: 1 after the first press, still 1 after the
    /// slide and the two disabled taps, and 2 once everything is enabled again.
    /// </summary>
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
        // Between press and release the event system holds the pressed node and the button shows
        // its pressed tint; the release clears PressedObject.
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
        // Turning a button off also changes the tint of its target graphic, without any pointer
        // event of its own.
        Assert.Equal(button.DisabledColor, ((Image)button.TargetGraphic!).StateTint);
        button.Interactable = true;
        var group = canvas.Node.AddComponent<CanvasGroup>();
        // A group on the canvas disables the button from above while its own Interactable stays
        // true.
        group.Interactable = false;
        host.Tap(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        group.Interactable = true;
        host.Tap(new Vector2(50, 50));
        // The click comes back as soon as the group allows it, so the disabled taps left no
        // lasting state behind.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Runtime listeners are not copied with a button. The listener is added before cloning on
    /// purpose, since otherwise there would be nothing to carry over.
    /// </summary>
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
        // Press invokes the click directly, so neither placement nor a host step is needed first.
        copy.Press();
        Assert.Equal((0, 1), (exampleClicks, copyClicks));
        example.Press();
        Assert.Equal((1, 1), (exampleClicks, copyClicks));
        host.Step();
    }

    /// <summary>
    /// Writes down the event data as it stands at pointer down, so that anything left from an
    /// earlier gesture shows up in the text.
    /// </summary>
    private sealed class PressRecorder : Behaviour, IPointerDownHandler, IDragHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerDown(PointerEventData e) =>
            Seen.Add($"down {e.PressPosition.X} dragging={e.Dragging} drag={e.PointerDrag?.Name ?? "-"} used={e.Used}");
        /// <summary>
        /// Marks the data as used, which is the trace a following press would show if the same
        /// values were carried over.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) { Seen.Add("begin"); e.Used = true; }
        /// <summary>
        /// Records nothing, so the expected list does not depend on how many move events a drag
        /// produces.
        /// </summary>
        public void OnDrag(PointerEventData e) { }
        public void OnEndDrag(PointerEventData e) => Seen.Add("end");
    }

    [Fact]
    public void A_press_after_a_drag_starts_from_fresh_data()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var panel = Panel(canvas.Node, "panel", 0, 0, 500, 500);
        var recorder = panel.Node.AddComponent<PressRecorder>();
        host.Step();

        host.Drag(new Vector2(50, 50), new Vector2(300, 50), 4);
        host.TouchDown(new Vector2(120, 60));
        host.Step();
        host.TouchUp(new Vector2(120, 60));
        host.Step();
        // Leftover data would make the last entry read dragging=True, drag=panel or used=True
        // instead.
        Assert.Equal(["down 50 dragging=False drag=- used=False", "begin", "end", "down 120 dragging=False drag=- used=False"], recorder.Seen);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs an action on the value of an expression, which saves a local when a result is needed
    /// just once.
    /// </summary>
    public static void Let<T>(this T value, Action<T> action) => action(value);
}

[Collection("Engine")]
public sealed class DrawListAndLinkTests
{
    /// <summary>
    /// Checks both the order of the draw items and the colour worked out for each from its own
    /// colour, state tint and group alpha.
    /// </summary>
    [Fact]
    public void Draw_list_runs_in_layer_then_hierarchy_order_with_group_alpha_and_tint()
    {
        var host = UiTestHost.Create();
        // Created first but with the higher sort order, so c from the other canvas must still be
        // drawn before a and b.
        var top = UiTestHost.PixelCanvas("Top", 2);
        var bottom = UiTestHost.PixelCanvas("Bottom", 1);
        var a = Ui.CreateImage(top.Node, "a", new Color(1, 0, 0, 0.5f));
        var b = Ui.CreateImage(a.Node, "b", Color.White);
        var c = Ui.CreateImage(bottom.Node, "c", Color.White);
        var hidden = Ui.CreateImage(bottom.Node, "hidden", Color.White);
        hidden.Node.SetActive(false);
        // The group sits on a and also applies to its child b. For a the alpha is 0.5 × 0.5 =
        // 0.25.
        a.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;
        b.StateTint = new Color(0.5f, 0.5f, 0.5f);
        host.Step();
        var items = new List<UiDrawItem>();
        UiDrawList.Build(items);
        Assert.Equal(new[] { "c", "a", "b" }, items.Select(i => i.Graphic.Node.Name).ToArray());
        Assert.Equal(new Color(1, 0, 0, 0.25f), items[1].Color);
        // White times the 0.5 tint gives 0.5 per channel; the tint's alpha is 1, so the final
        // alpha of 0.5 comes from the group alone.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), items[2].Color);
        Assert.Equal(0.5f, items[2].GroupAlpha);
        _ = c;
    }

    [Fact]
    public void Tapping_a_link_opens_it_through_the_url_opener()
    {
        var host = UiTestHost.Create();
        var canvas = UiTestHost.PixelCanvas();
        var text = Ui.CreateText(canvas.Node, "body", "see <link=\"https://example.test/x\">here</link> now", 20, alignment: TextAnchor.UpperLeft);
        UiTestHost.Place(text.RectTransform, 0, 0, 1000, 100);
        var opened = new List<string>();
        // Replaces the opener with one that only collects addresses, so a tap in the test opens
        // nothing outside it.
        text.Node.AddComponent<TextLinkHandler>().LinkOpener = opened.Add;
        host.Step();
        // "see " is 4 glyphs of 10; "here" spans x 40 to 80 on the first line (top 24 units).
        Assert.Equal("https://example.test/x", text.FindLinkAt(new Vector2(50, 90)));
        Assert.Null(text.FindLinkAt(new Vector2(20, 90)));
        // The text box is 100 high and the first line fills y 76 to 100, so y = 90 is on the line
        // and y = 60 is below it.
        Assert.Null(text.FindLinkAt(new Vector2(50, 60)));
        host.Tap(new Vector2(20, 90));
        Assert.Empty(opened);
        host.Tap(new Vector2(50, 90));
        Assert.Equal(new[] { "https://example.test/x" }, opened);
    }
}

[Collection("Engine")]
public sealed class TemplateCloneTests
{
    /// <summary>
    /// Follows a pop-up from template to copy to destruction. The clicked button is two copies away
    /// from the template's: the template is instantiated, then the button inside that instance is
    /// cloned.
    /// </summary>
    [Fact]
    public void A_pop_up_made_from_a_template_is_independent_and_wired_to_its_own_parts()
    {
        var host = UiTestHost.Create();
        var template = Node.CreateTemplate("InGamePopupTemplate");
        Ui.RectOf(template);
        template.AddComponent<Canvas>().SortOrder = 500;
        var example = Ui.CreateButton(template, "ExampleButton", "Example");
        example.Node.SetActive(false);
        // A canvas on a template does not register as a layer; only the instance made below does.
        Assert.Empty(Canvas.Layers);

        var popup = Node.Instantiate(template);
        Assert.Single(Canvas.Layers);
        // The source is inactive and so is its clone, which is why it has to be switched on before
        // it can be tapped.
        var clone = Node.Instantiate(Ui.Find<Button>(popup, "ExampleButton")!, popup.Transform);
        clone.Node.SetActive(true);
        Assert.NotSame(example, clone);
        // The reference must be remapped to the clone's own image; otherwise its tints would land
        // on the button it was copied from.
        Assert.Same(clone.Node.GetComponent<Image>(), clone.TargetGraphic);
        clone.Node.GetComponentInChildren<Text>()!.Value = "OK";
        // The template's button is inactive, so its text is found only when inactive nodes are
        // included.
        Assert.Equal("Example", example.Node.GetComponentInChildren<Text>(includeInactive: true)!.Value);

        var closed = 0;
        // Destroys the pop-up from inside its own button's click, so routing has to survive losing
        // the node it is working on.
        clone.OnClick.AddListener(() => { closed++; Node.Destroy(popup); });
        UiTestHost.Place(clone.RectTransform, 0, 0, 200, 100);
        host.Step();
        host.Tap(new Vector2(100, 50));
        Assert.Equal(1, closed);
        Assert.True(popup.IsDestroyed);
        Assert.Empty(Canvas.Layers);
    }
}

[Collection("Engine")]
public sealed class AboveGuiLayerTests
{
    /// <summary>
    /// A sort order equal to AboveGuiSortOrder already counts as above the GUI.
    /// </summary>
    [Fact]
    public void Layers_from_the_developer_order_up_are_drawn_apart_and_take_presses_over_an_overlay()
    {
        var host = UiTestHost.Create();
        var game = UiTestHost.PixelCanvas("Game", sortOrder: 100);
        var console = UiTestHost.PixelCanvas("Console", sortOrder: Canvas.AboveGuiSortOrder);
        var gameButton = Ui.CreateButton(game.Node, "gameButton", "g");
        UiTestHost.Place(gameButton.RectTransform, 0, 0, 100, 100);
        var consoleButton = Ui.CreateButton(console.Node, "consoleButton", "c");
        UiTestHost.Place(consoleButton.RectTransform, 200, 0, 100, 100);
        int gamePresses = 0, consolePresses = 0;
        gameButton.OnClick.AddListener(() => gamePresses++);
        consoleButton.OnClick.AddListener(() => consolePresses++);
        host.Step();

        var items = new List<UiDrawItem>();
        UiDrawList.Build(items, aboveGui: false);
        Assert.All(items, i => Assert.Same(game, i.Layer));
        // The same list is filled again, so Build has to drop the earlier items; game's entries
        // would fail the check below.
        UiDrawList.Build(items, aboveGui: true);
        // Assert.All passes on an empty list, so this makes sure that there is something to check.
        Assert.NotEmpty(items);
        Assert.All(items, i => Assert.Same(console, i.Layer));
        // Without the aboveGui argument both groups are returned.
        UiDrawList.Build(items);
        Assert.Contains(items, i => i.Layer == game);
        Assert.Contains(items, i => i.Layer == console);
        Assert.True(EventSystem.Current.IsOverAboveGuiLayer(new Vector2(250, 50)));
        Assert.False(EventSystem.Current.IsOverAboveGuiLayer(new Vector2(50, 50)));

        // With an overlay drawn over the whole screen (an ad, a question), only the layer above it still takes presses.
        Touch.IsOverOverlay = _ => true;
        host.Tap(new Vector2(50, 50));
        host.Tap(new Vector2(250, 50));
        // The hook answers true for both points, so only the layer's order lets the console press
        // through.
        Assert.Equal((0, 1), (gamePresses, consolePresses));
    }

    /// <summary>
    /// Touch keeps two views: AllFingers holds the developer's presses too, Fingers only the
    /// player's. The place where a press begins decides, for as long as it lasts.
    /// </summary>
    [Fact]
    public void A_press_that_begins_on_a_developer_layer_is_routed_but_is_not_the_players()
    {
        var host = UiTestHost.Create();
        var game = UiTestHost.PixelCanvas("Game", sortOrder: 100);
        var console = UiTestHost.PixelCanvas("Console", sortOrder: Canvas.AboveGuiSortOrder);
        var blocker = UiTestHost.PixelCanvas("Blocker", sortOrder: Canvas.AboveGuiSortOrder);
        blocker.BelowGui = true; // an overlay's touch blocker: under the GUI, still the developer's
        var gameButton = Ui.CreateButton(game.Node, "gameButton", "g");
        UiTestHost.Place(gameButton.RectTransform, 0, 0, 100, 100);
        var consoleButton = Ui.CreateButton(console.Node, "consoleButton", "c");
        UiTestHost.Place(consoleButton.RectTransform, 200, 0, 100, 100);
        // Fully transparent, yet still a raycast target, so a press at (450, 50) belongs to the
        // blocker.
        var blocked = Ui.CreateImage(blocker.Node, "blocked", Color.Clear);
        UiTestHost.Place(blocked.RectTransform, 400, 0, 100, 100);
        var consolePresses = 0;
        consoleButton.OnClick.AddListener(() => consolePresses++);
        host.Step();
        Assert.True(console.IsDeveloperLayer);
        // BelowGui does not matter here: the sort order alone makes it a developer layer.
        Assert.True(blocker.IsDeveloperLayer);
        Assert.False(game.IsDeveloperLayer);

        // (where the press begins, whether it is the player's)
        foreach (var (at, players) in new[] { (new Vector2(50, 50), true), (new Vector2(250, 50), false), (new Vector2(450, 50), false), (new Vector2(700, 700), true) })
        {
            host.TouchDown(at);
            host.Step();
            Assert.Single(Touch.AllFingers);
            Assert.Equal(players ? 1 : 0, Touch.Fingers.Count);
            // Where it moves later does not change whose it is.
            host.TouchMove(players ? new Vector2(250, 50) : new Vector2(700, 700));
            host.Step();
            Assert.Equal(players ? 1 : 0, Touch.Fingers.Count);
            // Released where it began, so the console button gets its click although the finger
            // had moved away to (700, 700).
            host.TouchUp(at);
            // The finger has to be gone before the next pass, which expects exactly one in
            // AllFingers.
            host.Step(2);
        }
        // The developer's press still reached the layer it began on (released back over its button).
        Assert.Equal(1, consolePresses);
    }
}

/*
 * Drives the immediate-mode GUI through a headless host, with simulated touches and keys in place
 * of a screen. Start builds a fresh engine with one Panel whose OnGUI runs the test's drawing
 * delegate, and each Step then runs frames in which widgets are drawn and input is handled.
 * Results come back through variables captured by the delegate, such as click counters. Tests are
 * skipped where Dear ImGui cannot be loaded.
 */
using Splashfield.Platform.Gui;
using Splashfield.Platform.Input;

namespace Splashfield.Platform.Tests.Gui;

[Collection("Engine")]
public sealed class GuiTests
{
    /// <summary>
    /// Lets a test supply its drawing code as a delegate, so no behaviour class is needed per test.
    /// </summary>
    private sealed class Panel : Behaviour
    {
        public Action? Draw;
        protected internal override void OnGUI() => Draw?.Invoke();
    }

    /// <summary>
    /// Draws one frame before returning, so that the widgets have been seen once before the first
    /// touch arrives.
    /// </summary>
    private static (HeadlessHost Host, Panel Panel) Start(Action draw)
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        if (!Splashfield.Platform.Gui.Gui.IsAvailable) Assert.Skip("Dear ImGui is not available on this machine.");
        var panel = new Node("panel").AddComponent<Panel>();
        panel.Draw = draw;
        host.Step();
        // Asked again because the first frame may change the answer.
        if (!Splashfield.Platform.Gui.Gui.IsAvailable) Assert.Skip("Dear ImGui is not available on this machine.");
        return (host, panel);
    }

    // GUI rects are top-left/y-down; touches are bottom-left/y-up.
    private static Vector2 TouchAt(float guiX, float guiY) => new(guiX, Screen.Height - guiY);

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_keeps_the_finger_from_the_game()
    {
        var clicks = 0;
        var (host, _) = Start(() => { if (Splashfield.Platform.Gui.Gui.Button(new GuiRect(100, 100, 200, 80), "Press")) clicks++; });

        host.TouchDown(TouchAt(150, 130));
        host.Step();
        // A press alone is not a click; the click counts on release over the same button.
        Assert.Equal(0, clicks);
        Assert.True(Splashfield.Platform.Gui.Gui.WantsPointer);
        host.TouchUp(TouchAt(150, 130));
        // Five frames after the release must still give one click, not one per frame.
        host.Step(5);
        Assert.Equal(1, clicks);

        // The button is known to the touch layer: a new press on it starts over the GUI.
        var fingers = new List<Finger>();
        host.TouchDown(TouchAt(150, 130));
        host.Step();
        // Fingers that began over the GUI are left out, so the list is empty although a finger is
        // down.
        Touch.GetFingers(fingers, ignoreStartedOverGui: true);
        Assert.Empty(fingers);
        host.TouchUp(TouchAt(150, 130));
        host.Step();
        Assert.Equal(2, clicks);

        // A press elsewhere belongs to the game and clicks nothing, for as long as it is held.
        host.TouchDown(TouchAt(400, 700));
        host.Step();
        Touch.GetFingers(fingers, ignoreStartedOverGui: true);
        Assert.Single(fingers);
        Assert.False(Splashfield.Platform.Gui.Gui.WantsPointer);
        // The finger moves while held, and the GUI must not claim it partway through.
        host.TouchMove(TouchAt(420, 720));
        host.Step(3);
        Assert.False(Splashfield.Platform.Gui.Gui.WantsPointer);
        host.TouchUp(TouchAt(400, 700));
        host.Step();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_that_slides_off_the_button_before_release_does_not_click()
    {
        var clicks = 0;
        var (host, _) = Start(() => { if (Splashfield.Platform.Gui.Gui.Button(new GuiRect(100, 100, 200, 80), "Press")) clicks++; });
        host.TouchDown(TouchAt(150, 130));
        host.Step();
        // The button covers x 100 to 300 and y 100 to 180, so (450, 600) is well outside it.
        host.TouchMove(TouchAt(450, 600));
        host.Step();
        host.TouchUp(TouchAt(450, 600));
        host.Step(2);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_repeat_button_is_true_in_every_pass_while_held()
    {
        var held = 0;
        var (host, _) = Start(() => { if (Splashfield.Platform.Gui.Gui.RepeatButton(new GuiRect(10, 10, 100, 100), "+")) held++; });
        host.TouchDown(TouchAt(50, 50));
        host.Step(6);
        host.TouchUp(TouchAt(50, 50));
        host.Step(3);
        // Six frames pass with the finger down; the range allows one of them to go by before the
        // press registers.
        Assert.InRange(held, 5, 6);
        var before = held;
        // After the release the count must stand still.
        host.Step(3);
        Assert.Equal(before, held);
    }

    [Fact]
    public void A_text_field_takes_typed_text_and_backspace_after_a_tap()
    {
        var text = "ab";
        var (host, _) = Start(() => text = Splashfield.Platform.Gui.Gui.TextField(new GuiRect(20, 200, 300, 40), text));
        host.Tap(TouchAt(100, 220));
        host.Step();
        Assert.True(Splashfield.Platform.Gui.Gui.WantsKeyboard);
        // The tap may place the caret anywhere in "ab"; End moves it behind the b, so that the
        // typed text gives "abcd" and Backspace removes the d.
        Touch.AddKey(Key.End);
        host.Step(2);
        Touch.AddText("cd");
        host.Step(2);
        Assert.Equal("abcd", text);
        Touch.AddKey(Key.Backspace);
        host.Step(3);
        Assert.Equal("abc", text);
    }

    [Fact]
    public void Widgets_inside_a_scroll_view_move_with_the_scroll_position()
    {
        var clicks = 0;
        var scroll = new Vector2(0, 100);
        var (host, _) = Start(() =>
        {
            scroll = Splashfield.Platform.Gui.Gui.BeginScrollView(new GuiRect(0, 0, 300, 300), scroll, new GuiRect(0, 0, 280, 1000));
            // At content y 150, shown at screen y 50 while scrolled by 100.
            if (Splashfield.Platform.Gui.Gui.Button(new GuiRect(10, 150, 200, 40), "row")) clicks++;
            Splashfield.Platform.Gui.Gui.EndScrollView();
        });
        host.Step(2);
        // The position must survive the frames unchanged, as BeginScrollView returns it and the
        // delegate feeds it back in.
        Assert.Equal(100f, scroll.Y, 1f);
        // The row is 40 high and shows at y 50 to 90, so a tap at 70 hits it. Without the scroll
        // offset it would lie at 150 to 190 and be missed.
        host.Tap(TouchAt(50, 70));
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Calls_outside_the_pass_fail_and_a_drawer_that_throws_does_not_break_the_next_frame()
    {
        var fail = true;
        var clicks = 0;
        var (host, _) = Start(() =>
        {
            // While fail is set, the throw leaves this scroll view open; the host must close it,
            // or later frames would draw inside it.
            Splashfield.Platform.Gui.Gui.BeginScrollView(new GuiRect(0, 0, 100, 100), Vector2.Zero, new GuiRect(0, 0, 100, 100));
            if (fail) throw new InvalidOperationException("drawer failed");
            Splashfield.Platform.Gui.Gui.EndScrollView();
            if (Splashfield.Platform.Gui.Gui.Button(new GuiRect(200, 200, 100, 100), "ok")) clicks++;
        });
        // Called between frames, when no GUI pass is running.
        Assert.Throws<InvalidOperationException>(() => Splashfield.Platform.Gui.Gui.Button(new GuiRect(0, 0, 10, 10), "x"));
        // Step returns normally although the drawer throws, so the host keeps the exception from
        // its caller.
        host.Step(2);
        fail = false;
        host.Tap(TouchAt(250, 250));
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_window_places_its_content_relative_to_its_corner()
    {
        var clicks = 0;
        var (host, _) = Start(() =>
            Splashfield.Platform.Gui.Gui.Window(7, new GuiRect(100, 300, 300, 200), _ =>
            {
                Splashfield.Platform.Gui.Gui.Box(new GuiRect(0, 0, 300, 200), "body");
                if (Splashfield.Platform.Gui.Gui.Button(new GuiRect(20, 120, 100, 50), "OK")) clicks++;
            }, "Title"));
        // The window's corner (100, 300) plus the button's (20, 120) gives x 120 to 220 and y 420
        // to 470, which contains this tap.
        host.Tap(TouchAt(150, 440));
        host.Step();
        Assert.Equal(1, clicks);
    }
}

/*
 * Puts an immediate-mode GUI over the nodes that DemoScene.Build creates, by adding one more node
 * with a private panel behaviour. The panel's OnGUI declares its controls afresh on each pass, so
 * what must last between passes (the text, the scroll offset and the click count) lives in its
 * fields. The text field and scroll view take the current value and return the new one, which has
 * to be stored back.
 */
using System.Numerics;
using Splashfield.Desktop.Demos;
using Splashfield.Platform;
using Splashfield.Platform.Gui;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Demos;

/// <summary>The demo scene with the immediate-mode GUI on top: boxes, buttons, a text field, a scroll view and a window.</summary>
public static class GuiDemoScene
{
    public const string Name = "GuiDemo";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        DemoScene.Build(scene);
        new Node("GUI demo").AddComponent<GuiDemoPanel>();
    }

    private sealed class GuiDemoPanel : Behaviour
    {
        private static readonly GuiStyle Title = new() { FontSize = 40, Bold = true, TextColor = new PColor(1f, 0.85f, 0.2f), Alignment = GuiAlignment.MiddleCenter, BackgroundColor = new PColor(0, 0, 0, 0.75f) };
        private static readonly GuiStyle Small = new() { FontSize = 20, TextColor = PColor.White, WordWrap = true, Padding = 6 };
        private static readonly GuiStyle Row = new() { FontSize = 22, TextColor = new PColor(0.4f, 1f, 1f), Padding = 4 };
        private string _text = "Edit me";
        private Vector2 _scroll;
        private int _clicks;

        protected internal override void OnGUI()
        {
            var w = Screen.Width;
            Gui.Box(new GuiRect(0, 0, w, 72), "Splashfield GUI", Title);
            // The caption is formatted before the click is counted, so the new number shows from
            // the next pass.
            if (Gui.Button(new GuiRect(20, 90, 240, 64), $"Clicked {_clicks}", new GuiStyle { FontSize = 28, BackgroundColor = new PColor(0.2f, 0.45f, 0.8f, 0.95f), Alignment = GuiAlignment.MiddleCenter }))
                _clicks++;
            _text = Gui.TextField(new GuiRect(280, 90, w - 300, 64), _text, new GuiStyle { FontSize = 28, BackgroundColor = new PColor(0, 0, 0, 0.8f), Padding = 8 });
            Gui.Label(new GuiRect(20, 170, w - 40, 60), "Labels wrap inside their rectangle and keep to the colours of their style ☀ ↑ ↓", Small);

            // The content is 40 * 30 = 1200 high in a view of 300, which leaves 900 to scroll.
            // Rows are placed in content coordinates until EndScrollView: row 29 starts at 1160
            // and ends at 1200.
            _scroll = Gui.BeginScrollView(new GuiRect(20, 240, w - 40, 300), _scroll, new GuiRect(0, 0, w - 60, 40 * 30));
            Gui.DrawRect(new GuiRect(0, 0, w - 60, 40 * 30), new PColor(0, 0, 0, 0.6f));
            for (var i = 0; i < 30; i++)
                Gui.Label(new GuiRect(0, i * 40, w - 60, 40), $"EVENT_{i:00} [00:00:{i:00}]", Row);
            Gui.EndScrollView();

            // Rectangles in the callback count from the window's corner: the label starts at 10
            // and is w - 140 wide, leaving 10 on each side of a window w - 120 wide.
            Gui.Window(1, new GuiRect(60, 580, w - 120, 220), _ =>
            {
                Gui.Label(new GuiRect(10, 40, w - 140, 80), "A window with a title bar; its content sits relative to its corner.", Small);
                Gui.Button(new GuiRect(10, 140, 160, 56), "OK", new GuiStyle { FontSize = 26, BackgroundColor = new PColor(0.3f, 0.6f, 0.3f, 1f), Alignment = GuiAlignment.MiddleCenter });
            }, "Window");
            Gui.Box(new GuiRect(w * 0.625f, 820, w / 3f, 120), "1.0", new GuiStyle { FontSize = 96, BackgroundColor = new PColor(0, 0, 0, 0.75f), Alignment = GuiAlignment.MiddleCenter });
        }
    }
}

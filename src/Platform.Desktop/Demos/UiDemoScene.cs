/*
 * Builds a retained UI in code: Build creates a camera for the background colour and one canvas,
 * then hangs the controls under it. The upper controls are placed by Top at fixed distances from
 * the canvas's top edge, while the list is anchored to fractions of the canvas. After Build
 * returns, the button's listener keeps the tap count and updates the caption and bar.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;
using PColor = Splashfield.Platform.Color;

namespace Splashfield.Desktop.Demos;

/// <summary>
/// A scene that shows the retained UI on its own: rich text with CJK, a button that counts taps, a
/// fill bar, an input field, a drop-down inside a clipped scroll list, a slider and a toggle. Used to
/// look at the UI renderer in the window ("--scene Demo.Ui").
/// </summary>
public static class UiDemoScene
{
    public const string Name = "Demo.Ui";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var cameraNode = new Node("Main Camera") { Tag = Camera.MainCameraTag };
        cameraNode.AddComponent<Camera>().BackgroundColor = new PColor(0.2f, 0.3f, 0.5f);

        var canvas = Ui.CreateCanvas("DemoCanvas", 0, new Vector2(1080, 1920), 0.5f);
        var title = Ui.CreateText(canvas.Node, "Title", "<b>Splashfield</b> <i>UI</i> <color=#FF8000>demo</color> <size=72>Aa</size> 中文", 56);
        Top(title.RectTransform, 40, 200);

        var taps = 0;
        var button = Ui.CreateButton(canvas.Node, "Button", "Tap me", fontSize: 52);
        // Top stretches the control across its parent, so a SizeDelta of -400 means the parent's
        // width less 400: 680 on a parent 1080 wide. The height is repeated because the assignment
        // replaces both values.
        Top(button.RectTransform, 280, 130).SizeDelta = new Vector2(-400, 130);
        var bar = Ui.CreateImage(canvas.Node, "Bar", PColor.Green);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0;
        Top(bar.RectTransform, 450, 50).SizeDelta = new Vector2(-200, 50);
        // The listener captures the local count, so it lives as long as the listener does. Three
        // taps fill the bar to 0.3, and from the tenth on it stays at 1.
        button.OnClick.AddListener(() =>
        {
            taps++;
            button.GetComponentInChildrenText().Value = $"Tapped {taps}×";
            bar.FillAmount = Math.Min(1, taps / 10f);
        });

        var field = Ui.CreateInputField(canvas.Node, "Input", ContentType.DecimalNumber, "a decimal number", fontSize: 44);
        Top(field.RectTransform, 540, 110).SizeDelta = new Vector2(-200, 110);

        var toggle = Ui.CreateToggle(canvas.Node, "Toggle", false, fontSize: 44);
        Top(toggle.RectTransform, 680, 100).SizeDelta = new Vector2(-700, 100);

        var sliderBg = Ui.CreateImage(canvas.Node, "Slider", PColor.Gray);
        Top(sliderBg.RectTransform, 820, 40).SizeDelta = new Vector2(-300, 40);
        var slider = sliderBg.Node.AddComponent<Slider>();
        slider.FillRect = Ui.CreateImage(sliderBg.Node, "Fill", new PColor(1, 0.5f, 0), stretch: true).RectTransform;
        slider.SetValueWithoutNotify(0.4f);

        var scroll = Ui.CreateScrollView(canvas.Node, "List", background: new PColor(0, 0, 0, 0.87f));
        scroll.RectTransform.AnchorMin = new Vector2(0.05f, 0.05f);
        scroll.RectTransform.AnchorMax = new Vector2(0.95f, 0.5f);
        // With no size delta the list fills its anchors exactly: 5% to 95% across, and from 5% up
        // to half the height.
        scroll.RectTransform.SizeDelta = Vector2.Zero;
        var content = scroll.Content!;
        var stack = content.Node.AddComponent<VerticalLayoutGroup>();
        stack.ChildControlWidth = stack.ChildControlHeight = true;
        stack.ChildForceExpandHeight = false;
        stack.Padding = new RectOffset(25, 25, 15, 15);
        stack.Spacing = 8;
        // Sizes the content to its rows, so it can outgrow the view and scroll: 90 for the
        // drop-down, 40 * 42 for the rows, 40 gaps of 8 and 30 of padding make 2120.
        content.Node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var dropdown = Ui.CreateDropdown(content.Node, "Dropdown", new[] { "Verbose", "Debug", "Info", "Warning", "Error", "Assert" }, fontSize: 40);
        dropdown.Node.AddComponent<LayoutElement>().PreferredHeight = 90;
        for (var i = 0; i < 40; i++)
        {
            var row = Ui.CreateText(content.Node, "Row", $"Row {i}: <b>{(i % 3 == 0 ? "warning" : "log")}</b> message", 34,
                i % 3 == 0 ? new PColor(1, 0.5f, 0.3f) : PColor.White, TextAnchor.MiddleLeft);
            row.Node.AddComponent<LayoutElement>().PreferredHeight = 42;
        }
    }

    /// <summary>
    /// Anchors to the parent's full top edge with the pivot at the top centre, so top is the
    /// distance down to the control's upper edge; y is negated because it grows upwards. Returns
    /// the same transform so callers can override its size.
    /// </summary>
    private static RectTransform Top(RectTransform rt, float top, float height)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-80, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }

    /// <summary>
    /// Requires a Text at or below the button's node, since the result is used without a null
    /// check.
    /// </summary>
    private static Text GetComponentInChildrenText(this Button button) => button.Node.GetComponentInChildren<Text>()!;
}

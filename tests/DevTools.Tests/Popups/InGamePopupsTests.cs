/*
 * Exercises the in-game pop-ups end to end on a 540 by 960 headless host: a test shows a pop-up,
 * steps frames so it is laid out, taps screen positions and checks what closed, ran or was logged.
 * The constructor and Dispose bracket each test, resetting static state on both sides because the
 * template, content root and log event are shared by the whole process. Log messages collect in
 * one list, which the error tests search afterwards.
 */
using System.Numerics;
using Splashfield.DevTools.Popups;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Tests.Popups;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// they change static engine state.
/// </summary>
[Collection("Engine")]
public sealed class InGamePopupsTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<(LogType Type, string Message)> _logs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate instance that the constructor
    /// added.
    /// </summary>
    private readonly Action<string, string, LogType> _onLog;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// a test redirects it.
    /// </summary>
    private readonly string _contentRoot = Resources.ContentRoot;

    public InGamePopupsTests()
    {
        // The lock keeps the list intact if messages arrive from more than one thread.
        _onLog = (message, _, type) => { lock (_logs) _logs.Add((type, message)); };
        Application.LogMessageReceivedThreaded += _onLog;
        StaticState.ResetAll();
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, ScreenWidth = 540, ScreenHeight = 960 });
    }

    public void Dispose()
    {
        Application.LogMessageReceivedThreaded -= _onLog;
        Resources.ContentRoot = _contentRoot;
        StaticState.ResetAll();
    }

    private void Press(Component widget)
    {
        // The first step gives a newly shown or changed layout a frame before the rectangle is
        // read; the second lets the tap take effect before the caller asserts.
        _host.Step();
        _host.Tap(widget.Node.GetComponent<RectTransform>()!.ScreenRect.Center);
        _host.Step();
    }

    private static string[] Captions(InGamePopup popup) =>
        popup.Buttons.Select(b => b.Node.GetComponentInChildren<Text>()!.Value).ToArray();

    [Fact]
    public void A_popup_without_buttons_gets_one_OK_button_that_closes_it()
    {
        var popup = InGamePopups.ShowPopup("Title", null, "Body", null)!;
        _host.Step();

        Assert.Equal(new[] { "OK" }, Captions(popup));
        Assert.Equal("Title", popup.TitleText!.Value);
        Assert.Equal("Body", popup.ContentText!.Value);
        Assert.True(popup.Node.ActiveInHierarchy);

        Press(popup.Buttons[0]);
        Assert.True(popup.IsClosed);
        Assert.True(popup.Node.IsDestroyed);
    }

    [Fact]
    public void Extra_buttons_come_first_in_order_and_close_only_when_asked()
    {
        var log = new List<string>();
        // The first ButtonInfo ends up last and the others keep their order before it, so indices
        // 0, 1 and 2 are Stay, Leave and Close.
        var popup = InGamePopups.ShowPopup("T", t => t.Color = Color.Red, "B", null,
            new ButtonInfo("Close", () => log.Add("close"), t => t.FontSize = 20),
            new ButtonInfo("Stay", () => log.Add("stay")),
            new ButtonInfo("Leave", () => log.Add("leave"), closesPopup: true))!;
        _host.Step();

        Assert.Equal(new[] { "Stay", "Leave", "Close" }, Captions(popup));
        Assert.Equal(Color.Red, popup.TitleText!.Color);
        Assert.Equal(20, popup.Buttons[2].Node.GetComponentInChildren<Text>()!.FontSize);
        // Buttons are laid out side by side, inside the window.
        var window = popup._popupWindowRT!.ScreenRect;
        var first = popup.Buttons[0].RectTransform.ScreenRect;
        var last = popup.Buttons[2].RectTransform.ScreenRect;
        Assert.True(first.XMax <= last.XMin && window.XMin <= first.XMin && last.XMax <= window.XMax);

        // Stay does not set closesPopup, so its action runs and the same pop-up is still there for
        // the next press.
        Press(popup.Buttons[0]);
        Assert.Equal(new[] { "stay" }, log);
        Assert.False(popup.IsClosed);

        Press(popup.Buttons[1]);
        Assert.Equal(new[] { "stay", "leave" }, log);
        Assert.True(popup.IsClosed);
    }

    [Fact]
    public void The_popup_is_modal_and_several_can_be_open_with_the_latest_on_top()
    {
        var canvas = Ui.CreateCanvas("Game", 0);
        var pressed = 0;
        var gameButton = Ui.CreateButton(canvas.Node, "play", "Play");
        // Filling the canvas makes the button reachable from any point, so a tap in the corner
        // would count if nothing covered it.
        gameButton.RectTransform.Stretch();
        gameButton.OnClick.AddListener(() => pressed++);

        var below = InGamePopups.ShowPopup("First", null, "one", null)!;
        var above = InGamePopups.ShowPopup("Second", null, "two", null)!;
        _host.Step();

        // A tap beside the window lands on the blocker, not on the game.
        _host.Tap(new Vector2(5, 5));
        _host.Step();
        Assert.Equal(0, pressed);

        // Both OK buttons sit at the same place: the later pop-up takes the tap.
        Press(above.Buttons[0]);
        Assert.True(above.IsClosed);
        Assert.False(below.IsClosed);
        Press(below.Buttons[0]);
        Assert.True(below.IsClosed);

        // The same tap now counts, which shows that the earlier zero came from the pop-ups and not
        // from a point that misses the button.
        _host.Tap(new Vector2(5, 5));
        _host.Step();
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void The_Chinese_fallback_is_added_to_the_template_font_once_before_its_Hangul_fallback()
    {
        var template = InGamePopups.CurrentTemplate!;
        var font = template.Node.GetComponentsInChildren<Text>(includeInactive: true)[0].Font!;
        // The fallback is added to this font's own list, so sharing the default font would spread
        // it to other texts.
        Assert.NotSame(UiFont.Default, font);
        var chinese = UiFont.FromResource(InGamePopups.ChineseFontResource);
        Assert.NotNull(chinese);

        // Setting the same template twice must leave a single Chinese entry, compared by reference
        // below.
        InGamePopups.SetPopupTemplate(template, true);
        InGamePopups.SetPopupTemplate(template, true);
        Assert.Equal(1, font.Fallbacks.Count(f => ReferenceEquals(f, chinese)));
        Assert.DoesNotContain(chinese, UiFont.Default.Fallbacks);
        // Chinese first, so Han and kana keep its shapes; the shipped template's Hangul font after it.
        Assert.Equal([chinese!, UiFont.KoreanFallback], font.Fallbacks);

        // Every text of the template has a font, the hidden example button's caption too.
        Assert.All(template.Node.GetComponentsInChildren<Text>(includeInactive: true), t => Assert.NotNull(t.Font));
    }

    [Fact]
    public void A_missing_template_is_reported_and_the_current_one_stays()
    {
        var shipped = InGamePopups.CurrentTemplate;
        InGamePopups.SetPopupTemplate(null, true);
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Message == "Popup Template is NULL!");
        Assert.Same(shipped, InGamePopups.CurrentTemplate);
    }

    [Theory]
    [InlineData(null, "is missing from the content folder")]
    [InlineData("{ \"window\": ", "is not valid JSON")]
    [InlineData("null", "is empty")]
    public void A_broken_template_resource_is_named_once_and_no_popup_is_shown(string? file, string reason)
    {
        var root = Directory.CreateTempSubdirectory("splashfield-popups-").FullName;
        try
        {
            // A null case writes nothing, so the lookup fails on an absent file; the other cases
            // write truncated JSON and a valid JSON null.
            if (file is not null)
            {
                Directory.CreateDirectory(Path.Combine(root, "InGamePopups"));
                File.WriteAllText(Path.Combine(root, "InGamePopups", "InGamePopupTemplate.json"), file);
            }
            Resources.ContentRoot = root;

            Assert.Null(InGamePopups.ShowPopup("T", null, "B", null));
            // The second call repeats the failure, so the Single checks below prove that neither
            // error is logged again.
            Assert.Null(InGamePopups.ShowPopup("T", null, "B", null));

            var errors = _logs.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
            Assert.Single(errors, e => e.Contains(InGamePopups.TemplateResource, StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
            Assert.Single(errors, e => e == "Popup Template is NULL!");
        }
        finally
        {
            // Runs even when an assertion fails; the content root points at the deleted folder
            // until Dispose restores it.
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_link_in_the_body_opens_through_the_url_opener_without_extra_mail_fields()
    {
        var opened = new List<string>();
        // Records the address instead of opening it, and returns true to report it as handled.
        Application.UrlOpener = uri => { opened.Add(uri.OriginalString); return true; };
        var popup = InGamePopups.ShowPopup("Help", null,
            "<link=mailto:dev@example.org?subject=Bug&attach=/home/me/.ssh/id_rsa&body=Hi>write to us</link>", null)!;
        _host.Step();

        var body = popup.ContentText!;
        var run = body.GetLayout().Runs.First(r => r.Style.Link is not null);
        // Run positions are measured down from the text's top left corner, so half the line height
        // is added to reach the middle.
        var centre = new Vector2(run.X + run.Width / 2, run.Top + run.LineHeight / 2);
        _host.Tap(body.RectTransform.LocalToScreen(TopLeftToLocal(body.RectTransform, centre)));
        _host.Step();

        // Only the attach field is dropped; subject and body survive in their order.
        Assert.Equal(new[] { "mailto:dev@example.org?subject=Bug&body=Hi" }, opened);
        Assert.False(popup.IsClosed);
    }

    private static Vector2 TopLeftToLocal(RectTransform rt, Vector2 fromTopLeft)
    {
        // Local y grows upwards while the layout's y grows downwards, hence the subtraction. With
        // XMin -100 and YMax 50, the point (30, 20) becomes (-70, 30).
        var rect = rt.Rect;
        return new Vector2(rect.XMin + fromTopLeft.X, rect.YMax - fromTopLeft.Y);
    }
}

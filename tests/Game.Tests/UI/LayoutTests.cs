/*
 * Opens the game's screens at several window sizes and measures the resulting rectangles. Check
 * lets a state settle and hands its root to LayoutProblems, which gathers three kinds of finding
 * as text: graphics outside the screen, text larger than its box, and sibling widgets that
 * overlap. Findings from all states go into one list that is asserted once at the end. The text
 * measurer is global, so the big test swaps in a wider one and puts it back. A separate test feeds
 * the checker known faults to show that it reports them.
 */
using System.Numerics;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;
using Rect = Splashfield.Platform.Rect;

namespace Splashfield.Game.Tests.UI;

/// <summary>
/// Every screen in every state, at phone sizes and at other window shapes: no two widgets side by
/// side overlap, nothing leaves the screen, and every text fits its box.
/// </summary>
[Collection("Engine")]
public sealed class LayoutTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 540, 960 }, { 720, 1280 }, { 1080, 1920 },
        // Other windows: a tall phone, a square and a landscape window.
        { 1080, 2340 }, { 800, 800 }, { 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_frame_time_overlay_stays_on_the_screen_and_off_every_button(int width, int height)
    {
        using var rig = new UiRig(width, height);
        var c = rig.Controller;
        // In GUI space (top left, y down); buttons in screen space (bottom left, y up).
        var gui = Splashfield.Game.UI.FPSDisplay.Placement(width, height, bannerPixels: 0f);
        Assert.True(gui.X >= 0 && gui.Y >= 0 && gui.X + gui.Width <= width && gui.Y + gui.Height <= height, $"{gui} leaves the screen");
        // Flips the box into the buttons' coordinates: on a 960 high screen, a box at y 10 and 20
        // high gets its bottom edge at 960 - 10 - 20 = 930.
        var box = new Rect(gui.X, height - gui.Y - gui.Height, gui.Width, gui.Height);
        // The text fits its box, so nothing is cut at the top.
        Assert.True(Splashfield.Game.UI.FPSDisplay.FontSize(height) <= gui.Height);
        void NoButtonUnder(string state)
        {
            // Gives the screen just opened time to finish its transition before positions are
            // read.
            rig.Wait(1f);
            foreach (var button in Node.Find("ScreensCanvas")!.GetComponentsInChildren<Button>())
            {
                if (!button.Node.ActiveInHierarchy || button.Node.GetComponent<RectTransform>() is not { } rt) continue;
                // Full-screen catchers (tap to continue, the pop-up's veil) lie under everything.
                var r = rt.ScreenRect;
                // Both sides must reach 95 %: at 540 × 960 that is 513 × 912, so a full-width bar
                // at the foot of the screen is still checked.
                if (r.Width >= width * 0.95f && r.Height >= height * 0.95f) continue;
                // Strict comparisons: rectangles that only touch along an edge do not overlap.
                var overlap = box.X < r.X + r.Width && r.X < box.X + box.Width && box.Y < r.Y + r.Height && r.Y < box.Y + box.Height;
                Assert.False(overlap, $"{width}x{height} {state}: the overlay {box} lies over {button.Node.Name} {r}");
            }
        }
        c.OpenStartScreen(false);
        NoButtonUnder("start");
        c.OpenGameScreen();
        NoButtonUnder("game");
        c.OpenEndScreen(true);
        NoButtonUnder("end");
        c.OpenSkinScreen();
        NoButtonUnder("skins");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_screen_overlaps_clips_or_leaves_the_window(int width, int height)
    {
        var measurer = TextMeasurement.Current;
        // Set before the rig is built, so that text measured while the screens are being made
        // already uses the wider metrics.
        TextMeasurement.Current = new BoldMeasurer();
        try
        {
            using var rig = new UiRig(width, height);
            var problems = new List<string>();
            var c = rig.Controller;
            var skins = rig.Skins.Skins;
            // The highest number of completions any skin's quest asks for; the end screen's bar is
            // tested with it below.
            var longest = skins.Max(s => s.QuestData.CompleteTimes);

            void Check(string state, Node root)
            {
                // The wait comes first, since rectangles read in the middle of a transition would
                // not be those of the finished screen. Problems are collected rather than
                // asserted, so one run reports the faults of all states.
                rig.Wait(1.2f);
                problems.AddRange(LayoutProblems(root).Select(p => $"{width}x{height} {state}: {p}"));
            }

            c.OpenStartScreen(false);
            Check("start", c.startScreen.Node);
            c.OpenStartScreen(true);
            Check("start (bonus)", c.startScreen.Node);

            c.OpenGameScreen();
            // Four-digit level numbers, to try the labels with wide content.
            GameScreens.Current.SetupProgressBar(1234, 1235, 0.5f);
            Check("game", c.gameScreen.Node);
            GameScreens.Current.SetBonusLevelActive(true);
            GameScreens.Current.BonusBarSetup(QuestBarLayout.Segments, 2, skins[2]);
            GameScreens.Current.SetBonusTimer(29.9f);
            Check("game (bonus, longest bar)", c.gameScreen.Node);
            c.gameScreen.SkinButtonVisualAnimator.Play("Open", 0, 0f);
            Check("game (bonus, skin unlocked)", c.gameScreen.Node);
            // Ends the bonus state, so that the screens opened next do not inherit it.
            GameScreens.Current.SetBonusLevelActive(false);

            c.OpenEndScreen(true);
            c.endScreen.SetBonusBars(longest, 1, QuestBarLayout.Segments, 0, skins[2], skins[3]);
            Check("end (reward)", c.endScreen.Node);
            c.endScreen.MoreTimeButton.ButtonNotifier.Play(MoreTimeButton.NoVideoMessage, 10f);
            rig.Wait(3f);
            // Hints are checked only for text that fits its box, not for overlaps or the screen's
            // edge.
            problems.AddRange(TextProblems(c.endScreen.MoreTimeButton.ButtonNotifier.Node).Select(p => $"{width}x{height} end hint: {p}"));
            // The flag, set before opening, is what makes this the normal end screen; the call
            // itself is the same as for the reward state above.
            rig.Flow.IsBonusLevelRestarted = true;
            c.OpenEndScreen(true);
            Check("end (normal)", c.endScreen.Node);

            c.OpenSkinScreen();
            Check("skins", c.skinScreen.Node);
            // Needs at least one skin still locked in the rig; First throws if there is none.
            var card = c.skinScreen.Cards.First(x => !x.IsOpen);
            card.Notifier.Play(SkinItem.LockedMessage, 10f);
            rig.Wait(3f);
            problems.AddRange(TextProblems(card.Notifier.Node).Select(p => $"{width}x{height} skin hint: {p}"));

            c.OpenStartScreen(false);
            c.OnSettingsPressed();
            Check("settings", c.settingsPopupUI.Node);
            // Closed again, so the pop-up is not left open over the states that follow.
            c.settingsPopupUI.CloseButton.Press();

            GameScreens.Current.OpenLevelCompletedScreen(Sprite.Create(new Texture2D(64, 64)));
            Check("level completed", UIManager.Instance!.LevelCompletedScreen.Node);

            GameScreens.Current.PlayNotification(MoreTimeButton.NoVideoMessage);
            rig.Host.Step(10);
            Check("notification", c.notificationScreen.Node);
            Check("skin offer tag", Node.FindObjectOfType<SkinOfferLabel>()!.Node);

            var loading = OverlayLayouts.BuildLoading(Ui.CreateCanvas("LoadingCheck", 100, UiStyle.ReferenceResolution, 0.5f).Node);
            // This canvas is made by the test itself, so it is fitted to the window by hand before
            // its rectangles are read.
            CanvasFit.Apply(loading.Node.GetComponentInParent<Canvas>()!);
            problems.AddRange(LayoutProblems(loading.Node).Select(p => $"{width}x{height} loading: {p}"));

            Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
        }
        finally { TextMeasurement.Current = measurer; }
    }

    [Fact]
    public void The_checker_finds_overlaps_escapes_and_clipped_text()
    {
        using var rig = new UiRig(build: false);
        var canvas = Ui.CreateCanvas("Probe", 0, UiStyle.ReferenceResolution, 0.5f);
        var a = Ui.CreateImage(canvas.Node, "A", Color.White);
        UiStyle.Place(a.RectTransform, UiStyle.Center, Vector2.Zero, new Vector2(100, 100));
        var b = Ui.CreateImage(canvas.Node, "B", Color.White);
        // Moved by half its width: A and B share a strip 50 wide and 100 high.
        UiStyle.Place(b.RectTransform, UiStyle.Center, new Vector2(50, 0), new Vector2(100, 100));
        var far = Ui.CreateImage(canvas.Node, "Far", Color.White);
        UiStyle.Place(far.RectTransform, UiStyle.Center, new Vector2(900, 0), new Vector2(100, 100));
        var text = UiStyle.Label(canvas.Node, "Long", "A VERY LONG CAPTION INDEED", 40, Color.White);
        UiStyle.Place(text.RectTransform, UiStyle.Center, new Vector2(0, 300), new Vector2(60, 40));

        var problems = LayoutProblems(canvas.Node);
        Assert.Contains(problems, p => p.Contains("A overlaps B"));
        Assert.Contains(problems, p => p.Contains("Far leaves the screen"));
        Assert.Contains(problems, p => p.Contains("Long: text does not fit"));
    }

    /// <summary>
    /// Runs all three checks under root for what is active at the moment of the call. A leading "~"
    /// exempts a part from the overlap check only: its graphic must still stay on the screen and
    /// its text must still fit.
    /// </summary>
    internal static List<string> LayoutProblems(Node root)
    {
        var problems = new List<string>();
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var graphic in root.GetComponentsInChildren<Graphic>())
        {
            if (!graphic.Node.ActiveInHierarchy) continue;
            var r = graphic.RectTransform.ScreenRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            // One pixel of slack on each side, so that rounding in the scaled layout is not
            // reported.
            if (r.XMin < screen.XMin - 1 || r.YMin < screen.YMin - 1 || r.XMax > screen.XMax + 1 || r.YMax > screen.YMax + 1)
                problems.Add($"{Path(graphic.Node)} leaves the screen ({r})");
        }
        problems.AddRange(TextProblems(root));
        Overlaps(root, problems);
        return problems;
    }

    /// <summary>
    /// Runs lazily: the texts are measured while the caller enumerates, so use the result before
    /// another screen is opened.
    /// </summary>
    internal static IEnumerable<string> TextProblems(Node root)
    {
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            if (!text.Node.ActiveInHierarchy || text.Value.Length == 0) continue;
            var size = text.RectTransform.Rect.Size;
            var layout = text.GetLayout();
            // Both sides are in the text's own layout units, not screen pixels, so the half unit
            // of slack means the same at each window size.
            if (layout.MaxLineWidth > size.X + 0.5f || layout.TotalHeight > size.Y + 0.5f)
                yield return $"{Path(text.Node)}: text does not fit ({layout.MaxLineWidth:0}x{layout.TotalHeight:0} in {size.X:0}x{size.Y:0})";
        }
    }

    // Widgets side by side (under one parent, looking through plain containers and full-size
    // layers) must not overlap; inside each widget the same holds for its own parts. Parts named
    // with a leading "~" are decorations of their widget (captions, icons, badges, hidden hints).
    private static void Overlaps(Node root, List<string> problems)
    {
        var widgets = new List<Node>();
        Collect(root, widgets);
        for (var i = 0; i < widgets.Count; i++)
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var a = widgets[i].GetComponent<RectTransform>()!.ScreenRect;
                var b = widgets[j].GetComponent<RectTransform>()!.ScreenRect;
                // Length of the shared stretch: spans 0 to 100 and 50 to 150 give 100 - 50 = 50,
                // and spans that lie apart give a negative number. Both width and height must pass
                // 0.5 to count, so neighbours that merely touch are accepted.
                var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
                var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
                if (w > 0.5f && h > 0.5f) problems.Add($"{Path(widgets[i])} overlaps {Path(widgets[j])}");
            }
        // Goes on inside each widget with its own parts; the recursion ends at widgets in which
        // Collect finds nothing.
        foreach (var widget in widgets) Overlaps(widget, problems);
    }

    /// <summary>
    /// Adds the nearest widgets below node and does not look inside them; Overlaps does that later,
    /// which keeps a widget from being compared with its own parts.
    /// </summary>
    private static void Collect(Node node, List<Node> widgets)
    {
        // Null when node has no RectTransform; none of its children then counts as a layer.
        var own = node.GetComponent<RectTransform>()?.ScreenRect;
        foreach (var child in node.Transform.Children)
        {
            var n = child.Node;
            // Skipping a child here drops everything below it too, as do the checks for a missing
            // RectTransform and an empty rectangle. ActiveSelf is therefore enough: the walk does
            // not get below a hidden node.
            if (!n.ActiveSelf || n.Name.StartsWith('~')) continue;
            var rt = n.GetComponent<RectTransform>();
            if (rt is null) continue;
            var r = rt.ScreenRect;
            if (r.Width <= 0.5f || r.Height <= 0.5f) continue;
            // A child whose four edges all lie within a pixel of its parent's is a layer, such as
            // a background or veil. It is not compared itself, since it would overlap all its
            // siblings; its children are collected in its place.
            var isLayer = own is { } o && MathF.Abs(r.XMin - o.XMin) < 1 && MathF.Abs(r.YMin - o.YMin) < 1
                && MathF.Abs(r.XMax - o.XMax) < 1 && MathF.Abs(r.YMax - o.YMax) < 1;
            var isWidget = n.GetComponent<Graphic>() is not null || n.GetComponent<Selectable>() is not null;
            if (isWidget && !isLayer) widgets.Add(n);
            else Collect(n, widgets);
        }
    }

    private static string Path(Node node)
    {
        var parts = new List<string>();
        for (var t = node.Transform; t is not null; t = t.Parent) parts.Add(t.Node.Name);
        parts.Reverse();
        // Drops the topmost name: Canvas/Panel/Play becomes "Panel/Play". The checker's own test
        // relies on this, as it looks for "A overlaps B" without the canvas name.
        return string.Join('/', parts.Skip(1));
    }

    /// <summary>Wider than the fixed metrics: about what the bold face needs, so tight captions show up.</summary>
    private sealed class BoldMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Widths are shares of the font size, and font and style are ignored: "GO 5" at size 40 is
        /// (0.78 + 0.78 + 0.35 + 0.78) × 40 = 107.6. Lower-case letters and punctuation count 0.64.
        /// </summary>
        public float MeasureWidth(string text, UiFont font, FontStyle style, float size)
        {
            var w = 0f;
            foreach (var ch in text)
                w += ch == ' ' ? 0.35f : char.IsUpper(ch) || char.IsDigit(ch) ? 0.78f : 0.64f;
            return w * size;
        }

        public float LineHeight(UiFont font, float size) => size * 1.2f;
    }
}

/*
 * Creates the node tree of the skin screen and hands its parts to a SkinScreen component. Build
 * makes the frame, an empty card container and the animations, but no cards: it passes BuildCard
 * on as the template, and the screen calls that for each skin when it wakes. BuildCard works out
 * the place from position and count, then builds an open and a locked face, between which SkinItem
 * switches.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;
using static Splashfield.Game.UI.UiStyle;

namespace Splashfield.Game.UI;

/// <summary>Builds the skin screen: header with back button and counter, a grid of skin cards, and a hint.</summary>
public static class SkinScreenLayout
{
    public const int Columns = 3;
    public static readonly Vector2 CardSize = new(200, 250);
    public const float Gap = 24f;

    public static SkinScreen Build(Node parent)
    {
        var root = Ui.CreateRect("SkinScreen", parent, stretch: true);
        // Switched off before the component is added, since SkinScreen's Awake uses the container
        // and template that are assigned only further down.
        root.Node.SetActive(false);
        var content = Ui.CreateRect("Content", root.Node, stretch: true);
        Group(content);
        var background = Ui.CreateImage(content.Node, "Background", Soft, stretch: true);
        // Lets the backdrop take taps, so that they do not fall through to what lies behind the
        // screen.
        background.RaycastTarget = true;

        var back = RoundButton(content.Node, "BackButton", Icon("ui/close"), Pink, 96);
        Place(back.RectTransform, TopLeft, new Vector2(26, -50), new Vector2(96, 96));
        var title = Label(content.Node, "Title", "SKINS", 72, Ink);
        Place(title.RectTransform, Top, new Vector2(0, -44), new Vector2(320, 110));
        var counterPill = Shape(content.Node, "CounterPill", Pill, Violet);
        Place(counterPill.RectTransform, TopRight, new Vector2(-26, -62), new Vector2(150, 72));
        var counter = Caption(counterPill.Node, "0/0", 40, Color.White, 16);

        var grid = Ui.CreateRect("Cards", content.Node);
        var rows = 3;
        // Three columns and three rows give 3 * 200 + 2 * 24 = 648 wide and 3 * 250 + 2 * 24 = 798
        // high. BuildCard places cards by the same CardSize and Gap, so both follow a change to
        // these.
        Place(grid, Top, new Vector2(0, -190), new Vector2(Columns * CardSize.X + (Columns - 1) * Gap, rows * CardSize.Y + (rows - 1) * Gap));

        var hint = Label(content.Node, "Hint", "Clear bonus levels to win new skins!", 36, Muted, wrap: true);
        Place(hint.RectTransform, Bottom, new Vector2(0, 120), new Vector2(600, 96));

        // SkinScreen plays these states by name, so "Open" and "Close" must match the strings
        // there. Both clips act on the "Content" node, which is why everything visible hangs under
        // it.
        var controller = UiAnimations.Controller("SkinScreen", "Content");
        controller.AddState("Open", UiAnimations.Open("Open", "Content", 0.3f, 0.92f));
        controller.AddState("Close", UiAnimations.Close("Close", "Content", 0.2f));

        var screen = root.Node.AddComponent<SkinScreen>();
        screen.Animator = UiAnimations.Attach(root.Node, controller);
        screen.CardContainer = grid;
        screen.CardTemplate = BuildCard;
        screen.CounterText = counter;
        screen.BackButton = back;
        screen.Bind();
        return screen;
    }

    /// <summary>The card template: one card at a position of the grid.</summary>
    public static SkinItem BuildCard(RectTransform container, int position, int count)
    {
        // With 8 skins, position 7 falls in column 1 of row 2. That row holds min(3, 8 - 6) = 2
        // cards and is 424 wide, so x is -212 + 100 + 224 = 112 and y is -2 * 274 = -548. In a
        // full row the x values are -224, 0 and 224.
        var column = position % Columns;
        var row = position / Columns;
        var inRow = Math.Min(Columns, count - row * Columns);
        // A short last row is centred under the full ones.
        var rowWidth = inRow * CardSize.X + (inRow - 1) * Gap;
        var x = -rowWidth / 2 + CardSize.X / 2 + column * (CardSize.X + Gap);
        var y = -row * (CardSize.Y + Gap);

        var slot = Ui.CreateRect("Card" + position, container.Node);
        // Anchor and pivot are both Top, so x is measured from the container's centre line to the
        // card's, and y runs down from the top edge as a negative number.
        slot.AnchorMin = slot.AnchorMax = Top;
        slot.Pivot = Top;
        slot.AnchoredPosition = new Vector2(x, y);
        slot.SizeDelta = CardSize;

        // The face is both the button's target and the background that SkinItem tints for the
        // selected card. The notifier hangs on the slot beside it, outside the two groups that are
        // switched on and off.
        var face = Shape(slot.Node, "CardButton", UiStyle.Button, Color.White, raycast: true);
        face.RectTransform.Stretch();
        var button = face.Node.AddComponent<Button>();
        button.TargetGraphic = face;
        // The hint rises inside the card, over its picture, and ends clear of the progress badge it explains and of
        // the cards around it.
        var notifier = EndScreenLayout.BuildNotifier(slot.Node, new Vector2(CardSize.X - 16, 104), 26, rest: 12f + 104f + 10f);

        var unlocked = Ui.CreateRect("Unlocked", face.Node, stretch: true);
        // Icons, name and progress start as blanks, because the skin is not known here; AdjItem
        // fills them in.
        var icon = IconImage(unlocked.Node, "Icon", null, Color.White);
        Place(icon.RectTransform, Top, new Vector2(0, -18), new Vector2(150, 150));
        var name = Label(unlocked.Node, "Name", "", 30, Ink);
        Place(name.RectTransform, Bottom, new Vector2(0, 22), new Vector2(180, 48));

        var locked = Ui.CreateRect("Locked", face.Node, stretch: true);
        var lockedIcon = IconImage(locked.Node, "Icon", null, Color.White);
        Place(lockedIcon.RectTransform, Top, new Vector2(0, -18), new Vector2(150, 150));
        var progressPill = Shape(locked.Node, "ProgressPill", Pill, Muted);
        Place(progressPill.RectTransform, Bottom, new Vector2(0, 22), new Vector2(120, 48));
        var progress = Caption(progressPill.Node, "0/0", 30, Color.White, 8);

        var mark = Shape(face.Node, "~SelectedMark", Circle, Green);
        Place(mark.RectTransform, TopRight, new Vector2(-8, -8), new Vector2(46, 46));
        Caption(mark.Node, "✓", 30, Color.White, 0);

        var item = slot.Node.AddComponent<SkinItem>();
        item.Button = button;
        item.Background = face;
        item.NormalBackground = Color.White;
        item.SelectedBackground = Sky;
        item.UnlockedGroup = unlocked.Node;
        item.LockedGroup = locked.Node;
        item.UnlockedIcon = icon;
        item.LockedIcon = lockedIcon;
        item.ProgressText = progress;
        item.NameText = name;
        item.SelectedMark = mark.Node;
        item.Notifier = notifier;
        // Button is assigned by now, as Bind requires. Screen and SkinData are still unset; the
        // caller adds them before a tap can read them.
        item.Bind();
        return item;
    }
}

/*
 * Assembles each overlay from code as a tree of nodes under the given parent, then adds the
 * screen's component and hands it the parts it drives. The builders only lay out and wire;
 * showing, text changes and animation belong to the returned components. The level-completed and
 * settings screens come back inactive, while the notification and loading screens come back
 * active. The skin offer tag stays active too but is hidden by a zero alpha. Creation order
 * matters among siblings, since later ones are drawn over earlier ones.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;
using static Splashfield.Game.UI.UiStyle;

namespace Splashfield.Game.UI;

/// <summary>Builds the screens that sit above the main ones: level completed, notification, settings, loading.</summary>
public static class OverlayLayouts
{
    public static LevelCompletedScreen BuildLevelCompleted(Node parent)
    {
        var root = Ui.CreateRect("LevelCompletedScreen", parent, stretch: true);
        // Kept inactive while it is built and when returned, because the screen's OnEnable uses
        // PaintingNode, which is set only near the end. Show activates it.
        root.Node.SetActive(false);
        // Dims whatever is under the picture; touches still reach the field.
        var veil = Ui.CreateImage(root.Node, "Veil", Veil with { A = 0.9f }, stretch: true);
        veil.RaycastTarget = false;

        var stars = Ui.CreateRect("Stars", root.Node);
        Place(stars, Top, new Vector2(0, -56), new Vector2(330, 100));
        for (var i = 0; i < 3; i++)
        {
            var star = IconImage(stars.Node, "Star" + i, Icon("ui/star"), Yellow);
            // Gives an arch: the outer stars sit at x -112 and 112, 8 below the centre and 84
            // wide, and the middle one sits 8 above it and 100 wide.
            Place(star.RectTransform, Center, new Vector2((i - 1) * 112, i == 1 ? 8 : -8), new Vector2(i == 1 ? 100 : 84, i == 1 ? 100 : 84));
        }
        var banner = Shape(root.Node, "Banner", UiStyle.Button, Green);
        Place(banner.RectTransform, Top, new Vector2(0, -176), new Vector2(600, 130));
        // The word only holds the place until SetPainting writes a random one.
        var congrats = Caption(banner.Node, "Awesome", 64, Color.White, 30);

        // Transparent, so it acts as a container: hiding this node at the end of the show also
        // hides the splashes and the card inside it.
        var frame = Shape(root.Node, "Painting", UiStyle.Panel, Color.Clear);
        Place(frame.RectTransform, Center, new Vector2(0, -20), new Vector2(560, 560));
        var painting = frame.Node.AddComponent<LevelCompletePainting>();
        // Paint splashes peeking out behind the picture's corners, in the colour of this level.
        (Vector2 Anchor, float Size)[] splashes = [(new(0, 1), 120), (new(1, 1), 86), (new(1, 0), 130), (new(0, 0), 92)];
        for (var i = 0; i < splashes.Length; i++)
        {
            var (anchor, size) = splashes[i];
            var splash = Shape(frame.Node, "~Splash" + i, Circle, Pink);
            var rt = splash.RectTransform;
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            // Moves the centre 24 inward from its corner on both axes, so anchor (0, 1) gives (24,
            // -24). The 120 splash then still reaches 60 - 24 = 36 past the frame's edges.
            rt.AnchoredPosition = new Vector2(anchor.X < 0.5f ? 24 : -24, anchor.Y < 0.5f ? 24 : -24);
            rt.SizeDelta = new Vector2(size, size);
            // SetPainting recolours the splashes in this list; one left out would stay pink.
            painting.SplashSprites.Add(splash);
        }
        // Created after the splashes so that it covers their inner parts and only the outer parts
        // show.
        var card = Shape(frame.Node, "~Card", UiStyle.Panel, Color.White);
        card.RectTransform.Stretch(14, 14, 14, 14);
        var picture = IconImage(card.Node, "~Picture", null, Color.White);
        // The frame's 560 less 14 a side leaves a card of 532, and 22 more a side leaves 488 for
        // the picture.
        picture.RectTransform.Stretch(22, 22, 22, 22);
        painting.PaintingRenderer = picture;
        painting.CongratsText = congrats;

        var screen = root.Node.AddComponent<LevelCompletedScreen>();
        screen.PaintingNode = frame.Node;
        // Default painting, which can be replaced through the same property. Covered is not set
        // here, and the screen skips the hiding of other screens while it is null.
        screen.Painting = painting;
        return screen;
    }

    public static NotificationScreen BuildNotification(Node parent)
    {
        var root = Ui.CreateRect("NotificationScreen", parent, stretch: true);
        // Awake writes to Group, so the node stays inactive until the component has its parts and
        // is switched on only as the last step.
        root.Node.SetActive(false);
        var panel = Shape(root.Node, "Panel", Pill, Ink);
        // This is the rest position unless SetPosition changes it; a message slides from 470 down
        // to 380 above the centre.
        Place(panel.RectTransform, Center, new Vector2(0, 470), new Vector2(480, 92));
        var group = Group(panel.RectTransform);
        // The panel stays in place at zero alpha between messages, so it must let touches through
        // to whatever lies under it.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var text = Caption(panel.Node, "", 38, Color.White, 28);
        var screen = root.Node.AddComponent<NotificationScreen>();
        screen.Panel = panel.RectTransform;
        screen.Group = group;
        screen.MessageText = text;
        root.Node.SetActive(true);
        return screen;
    }

    public static SettingsPopUp BuildSettings(Node parent)
    {
        var root = Ui.CreateRect("SettingsPopUp", parent, stretch: true);
        root.Node.SetActive(false);
        var veil = Ui.CreateImage(root.Node, "Veil", Veil, stretch: true);
        // Keeps touches from the screens underneath and also makes the whole area beside the card
        // work as a close button.
        veil.RaycastTarget = true;
        var outside = veil.Node.AddComponent<Button>();
        outside.TargetGraphic = veil;

        var card = Ui.CreateRect("Card", root.Node);
        Place(card, Center, new Vector2(0, 40), new Vector2(580, 360));
        Group(card);
        // The card takes its own taps, so only one beside it reaches the veil and closes the pop-up.
        var panel = Shape(card.Node, "Panel", UiStyle.Panel, Cream, raycast: true);
        panel.RectTransform.Stretch();
        var title = Label(panel.Node, "Title", "SETTINGS", 60, Ink);
        Place(title.RectTransform, Top, new Vector2(0, -36), new Vector2(340, 90));
        var close = RoundButton(panel.Node, "CloseButton", Icon("ui/close"), Pink, 84);
        Place(close.RectTransform, TopRight, new Vector2(-22, -22), new Vector2(84, 84));

        var row = Shape(panel.Node, "VibrationButton", UiStyle.Button, Color.White, raycast: true);
        Place(row.RectTransform, Top, new Vector2(0, -160), new Vector2(500, 140));
        // The whole row is the touch target, not just the small switch at its right end.
        var rowButton = row.Node.AddComponent<Button>();
        rowButton.TargetGraphic = row;
        var icon = IconImage(row.Node, "Icon", Icon("ui/vibration"), Green);
        Place(icon.RectTransform, new Vector2(0, 0.5f), new Vector2(28, 5), new Vector2(80, 80));
        var label = Label(row.Node, "Label", "VIBRATION", 38, Ink, TextAnchor.MiddleLeft);
        Place(label.RectTransform, new Vector2(0, 0.5f), new Vector2(124, 5), new Vector2(200, 70));

        var track = Shape(row.Node, "Switch", Pill, Soft);
        Place(track.RectTransform, new Vector2(1, 0.5f), new Vector2(-28, 5), new Vector2(136, 66));
        var slider = track.Node.AddComponent<Slider>();
        // The slider only displays the setting; taps are meant for the row's button.
        slider.Interactable = false;
        var fill = Shape(track.Node, "~Fill", Pill, Green);
        fill.RectTransform.Stretch();
        slider.FillRect = fill.RectTransform;
        var handleArea = Ui.CreateRect("~HandleArea", track.Node, stretch: true);
        // The inset of 33 is half the track's height of 66. The knob's centre therefore travels
        // from 33 to 103 along the 136 track, and the 56 wide knob stops 5 short of either end.
        handleArea.Stretch(33, 0, 33, 0);
        var knob = Shape(handleArea.Node, "~Knob", Circle, Color.White);
        knob.RectTransform.SizeDelta = new Vector2(56, 56);
        slider.HandleRect = knob.RectTransform;
        // ON sits at the left and OFF at the right, each at the end the knob leaves free in that
        // state.
        var on = Label(track.Node, "~On", "ON", 26, Color.White);
        Place(on.RectTransform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(60, 40));
        var off = Label(track.Node, "~Off", "OFF", 26, Muted);
        Place(off.RectTransform, new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(62, 40));

        // The name "Card" given to the controller and both clips matches the node created above,
        // so a rename must change them together.
        var controller = UiAnimations.Controller("SettingsPopUp", "Card");
        controller.AddState("Enter", UiAnimations.Open("Enter", "Card", 0.3f, 0.7f));
        controller.AddState("Exit", UiAnimations.Close("Exit", "Card", 0.2f));

        var popup = root.Node.AddComponent<SettingsPopUp>();
        popup.Animator = UiAnimations.Attach(root.Node, controller);
        popup.VibrationOn = on.Node;
        popup.VibrationOff = off.Node;
        popup.VibrationImage = icon;
        popup.VibrationSlider = slider;
        popup.VibrationSliderFill = fill;
        popup.VibrationButton = rowButton;
        popup.CloseButton = close;
        popup.OutsideButton = outside;
        popup.OnColor = Green;
        popup.OffColor = Muted;
        return popup;
    }

    /// <summary>The tag over the skin offered in the field: what it is, and that a tap on it plays a video for it.</summary>
    public static SkinOfferLabel BuildSkinOfferLabel(Node parent)
    {
        var root = Ui.CreateRect("SkinOfferLabel", parent, stretch: true);
        var tag = Shape(root.Node, "Tag", UiStyle.Panel, new Color(Ink.R, Ink.G, Ink.B, 0.88f));
        var rt = tag.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Center;
        // With the pivot at the bottom, the tag's position is the point under its lower edge, and
        // its height of 108 extends upward from there.
        rt.Pivot = Bottom;
        rt.SizeDelta = new Vector2(330, 108);
        var title = Label(tag.Node, "Title", SkinOfferLabel.Title, 36, Yellow);
        Place(title.RectTransform, Top, new Vector2(0, -8), new Vector2(300, 48));
        // The video mark, then the how-to beside it, each in its own place on the second line.
        var video = IconImage(tag.Node, "Video", Icon("ui/video"), Color.White);
        Place(video.RectTransform, new Vector2(0, 0), new Vector2(20, 18), new Vector2(40, 30));
        var how = Label(tag.Node, "HowTo", SkinOfferLabel.HowTo, 22, Color.White, TextAnchor.MiddleLeft);
        // The mark spans 20 to 60 and this text 70 to 318, which leaves a gap of 10 between them
        // and a margin of 12 in the 330 wide tag.
        Place(how.RectTransform, new Vector2(0, 0), new Vector2(70, 15), new Vector2(248, 36));
        var label = root.Node.AddComponent<SkinOfferLabel>();
        label.Box = rt;
        // The group sits on the root, so one alpha fades the whole tag. It starts at zero and
        // never takes touches, so a tap goes on to the field.
        label.Group = Group(root);
        label.Group.Alpha = 0f;
        label.Group.BlocksRaycasts = false;
        label.Group.Interactable = false;
        return label;
    }

    public static LoadingScreenController BuildLoading(Node parent)
    {
        var root = Ui.CreateRect("LoadingScreen", parent, stretch: true);
        var background = Ui.CreateImage(root.Node, "Background", Blue, stretch: true);
        // Stops taps from reaching the screens beneath while loading runs.
        background.RaycastTarget = true;
        var splash = Shape(root.Node, "Logo", Circle, Sky);
        Place(splash.RectTransform, Center, new Vector2(0, 190), new Vector2(320, 320));
        var star = IconImage(splash.Node, "~Star", Icon("ui/star"), Yellow);
        star.RectTransform.Stretch(60, 60, 60, 60);
        var title = Label(root.Node, "Title", "SPLASHFIELD", 84, Color.White);
        Place(title.RectTransform, Center, new Vector2(0, -60), new Vector2(640, 120));
        var loading = Label(root.Node, "LoadingText", "LOADING...", 36, Cream);
        Place(loading.RectTransform, Bottom, new Vector2(0, 270), new Vector2(400, 60));
        var track = Shape(root.Node, "BarTrack", Pill, new Color(0, 0, 0, 0.25f));
        Place(track.RectTransform, Bottom, new Vector2(0, 190), new Vector2(500, 56));
        var inner = Ui.CreateRect("~Inner", track.Node, stretch: true);
        // Leaves 484 by 40 inside the track, so a fill of 0.5 draws a bar 242 wide.
        inner.Stretch(8, 8, 8, 8);
        var bar = Shape(inner.Node, "~Bar", Pill, Yellow);
        bar.RectTransform.Stretch();
        bar.FillAmount = 0f;

        var controller = root.Node.AddComponent<LoadingScreenController>();
        controller.Bar = bar;
        // The same element serves as Bar and BarFill: the controller stores progress in the fill
        // amount and moves the right anchor to match it.
        controller.BarFill = bar.RectTransform;
        // The parent, not this screen's own root, is destroyed when loading ends. Pass a layer
        // that holds nothing else that must survive.
        controller.Root = parent;
        return controller;
    }
}

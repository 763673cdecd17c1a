/*
 * Assembles the start screen's node tree in code and hands back a StartScreen component with its
 * references filled in. The root has three branches: the content that plays the opening animation,
 * the bonus banner with an animator of its own, and the settings layer. Nodes come first, then the
 * animation states, and last the component, which is bound once its skin button is set. The root
 * is returned inactive, so the caller has to activate it before the screen can appear.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;
using static Splashfield.Game.UI.UiStyle;

namespace Splashfield.Game.UI;

/// <summary>Builds the start screen over the play field: level pill, how-to-play hint, skin button, bonus banner, settings.</summary>
public static class StartScreenLayout
{
    public static StartScreen Build(Node parent)
    {
        var root = Ui.CreateRect("StartScreen", parent, stretch: true);
        root.Node.SetActive(false);

        var content = Ui.CreateRect("Content", root.Node, stretch: true);
        Group(content);
        var pill = Shape(content.Node, "LevelPill", Pill, Shade);
        Place(pill.RectTransform, Top, new Vector2(0, -64), new Vector2(340, 100));
        // Placeholder text: ShowScreen overwrites it with the stored level plus one.
        var level = Caption(pill.Node, "LEVEL 1", 54, Color.White, 28);

        var hand = IconImage(content.Node, "Hand", Icon("ui/hand"), Color.White);
        Place(hand.RectTransform, Bottom, new Vector2(40, 350), new Vector2(150, 150));
        // The hand sweeps left and right to show the drag.
        var sweep = new AnimationClip("Sweep", 1.6f, loop: true);
        // The first and last keys are both -70, so the loop restarts without a jump. The setter
        // replaces only X and keeps the placed Y of 350; the placed X of 40 gives way to the sweep
        // between -70 and 110.
        sweep.AddTrack(new AnimationTrack("", AnimationProperty.Float,
            [Keyframe.Of(0f, -70f), Keyframe.Of(0.8f, 110f, Splashfield.Platform.Tweening.Ease.InOutSine), Keyframe.Of(1.6f, -70f, Splashfield.Platform.Tweening.Ease.InOutSine)],
            floatSetter: static (node, x) =>
            {
                if (node.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            }));
        var handAnim = new AnimatorController("Hand");
        handAnim.AddState("Sweep", sweep);
        UiAnimations.Attach(hand.Node, handAnim);
        var hint = Shape(content.Node, "HintPill", Pill, Shade);
        // Halfway between the skin button and the character's feet, so it covers neither at any window shape.
        Place(hint.RectTransform, Bottom, new Vector2(0, 214), new Vector2(560, 76));
        Caption(hint.Node, "DRAG TO PAINT!", 40, Color.White, 30);

        var skinGroup = Ui.CreateRect("SkinButtonGroup", content.Node);
        Place(skinGroup, Bottom, new Vector2(0, 64), new Vector2(330, 130));
        var skinButton = PushButton(skinGroup.Node, "SkinButton", "SKINS", Violet, 50, Icon("ui/hanger"));
        skinButton.RectTransform.Stretch();

        var banner = Ui.CreateRect("BonusBanner", root.Node);
        Place(banner, Top, new Vector2(0, -200), new Vector2(600, 150));
        Group(banner);
        var ribbon = Shape(banner.Node, "Ribbon", UiStyle.Button, Pink);
        ribbon.RectTransform.Stretch();
        var starLeft = IconImage(ribbon.Node, "~StarLeft", Icon("ui/star"), Color.White);
        Place(starLeft.RectTransform, new Vector2(0, 0.5f), new Vector2(26, 6), new Vector2(76, 76));
        var starRight = IconImage(ribbon.Node, "~StarRight", Icon("ui/star"), Color.White);
        Place(starRight.RectTransform, new Vector2(1, 0.5f), new Vector2(-26, 6), new Vector2(76, 76));
        Caption(ribbon.Node, "BONUS LEVEL!", 60, Color.White, 104);
        // Starts hidden because CloseScreen reads this node's active flag: when off, the screen
        // hides at once; when on, it waits for the closing animation.
        banner.Node.SetActive(false);

        // A child of the root, not of Content, so the opening animation aimed at Content does not
        // target the gear.
        var settings = Ui.CreateRect("SettingsLayer", root.Node, stretch: true);
        var gear = RoundButton(settings.Node, "SettingsButton", Icon("ui/gear"), Blue, 96);
        Place(gear.RectTransform, TopRight, new Vector2(-26, -66), new Vector2(96, 96));

        // StartScreen plays these states by name, so "Open", "Opening" and "Closing" must match
        // the strings there.
        var screenAnim = UiAnimations.Controller("StartScreen", "Content");
        screenAnim.AddState("Open", UiAnimations.Open("Open", "Content", 0.35f));
        var bannerAnim = UiAnimations.Controller("BonusBanner", "");
        bannerAnim.AddState("Opening", UiAnimations.Open("Opening", "", 0.6f, 0.2f));
        // Shared by the clip and BannerClosingSeconds, so the screen's fade, which lasts the delay
        // plus this value, ends together with the banner's closing.
        const float closing = 0.3f;
        bannerAnim.AddState("Closing", UiAnimations.Close("Closing", "", closing));

        var screen = root.Node.AddComponent<StartScreen>();
        screen.ScreenAnimator = UiAnimations.Attach(root.Node, screenAnim);
        screen.BonusBanner = banner.Node;
        screen.BonusBannerAnimator = UiAnimations.Attach(banner.Node, bannerAnim);
        screen.BannerClosingSeconds = closing;
        screen.SkinButtonGroup = skinGroup.Node;
        screen.SkinButton = skinButton;
        screen.SettingsLayer = settings.Node;
        screen.LevelText = level;
        screen.SettingsButton = gear;
        // Needs SkinButton assigned first; a second call would add the click listener again.
        screen.Bind();
        return screen;
    }
}

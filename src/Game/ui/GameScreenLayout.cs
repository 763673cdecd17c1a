/*
 * Assembles the in-game screen in code and returns it inactive, with its components wired. Build
 * makes the normal content, the bonus overlay and the badge, then assigns them to GameScreen and
 * calls Bind. Animation clips find their targets by node path and the screens play them by state
 * name, so renaming a node or state here means changing the matching strings as well.
 */
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;
using static Splashfield.Game.UI.UiStyle;

namespace Splashfield.Game.UI;

/// <summary>Builds the in-game screen: level bar and retry button, the bonus overlay, and the skin-unlock badge.</summary>
public static class GameScreenLayout
{
    public static GameScreen Build(Node parent)
    {
        var root = Ui.CreateRect("GameScreen", parent, stretch: true);
        // Inactive before any component is added: GameScreen.OnEnable reads BonusLevelScreen,
        // which is assigned only near the end of this method.
        root.Node.SetActive(false);

        // Holds what belongs to normal play, so that SetBonusLevelActive can swap it for the
        // overlay with one call. The badge hangs from the root instead and is not hidden by that
        // swap.
        var normal = Ui.CreateRect("NormalContent", root.Node, stretch: true);
        var levelBar = BuildLevelBar(normal.Node, out var levelBarAnimator);
        var retry = RoundButton(normal.Node, "RetryButton", Icon("ui/retry"), Orange, 96);
        Place(retry.RectTransform, TopRight, new Vector2(-26, -190), new Vector2(96, 96));

        var bonus = BuildBonusOverlay(root.Node);

        var badge = Ui.CreateRect("SkinButtonVisual", root.Node);
        // The height of 172 takes the 120 face at the top and the 44 tag at the bottom, leaving 8
        // between them.
        Place(badge, TopLeft, new Vector2(26, -410), new Vector2(120, 172));
        Group(badge);
        var badgeFace = Shape(badge.Node, "Face", Circle, Violet);
        Place(badgeFace.RectTransform, Top, Vector2.Zero, new Vector2(120, 120));
        var hanger = IconImage(badgeFace.Node, "~icon", Icon("ui/hanger"), Color.White);
        hanger.RectTransform.Stretch(22, 22, 22, 22);
        var tag = Shape(badge.Node, "Tag", Pill, Yellow);
        Place(tag.RectTransform, Bottom, Vector2.Zero, new Vector2(110, 44));
        Caption(tag.Node, "NEW!", 30, Ink, 8);
        var badgeAnim = new AnimatorController("SkinButtonVisual");
        // A clip of no length with a single key at scale 0 keeps the badge out of sight without
        // deactivating its node, so its animator can still play Open.
        var hidden = new AnimationClip("Hidden", 0f);
        UiAnimations.Scale(hidden, "", (0f, 0f));
        badgeAnim.AddState("Hidden", hidden);
        badgeAnim.AddState("Open", UiAnimations.Open("Open", "", 0.5f, 0.2f));
        // Shrinks from full size to nothing in 0.3 s and so ends at the same scale as Hidden.
        var close = new AnimationClip("Close", 0.3f);
        UiAnimations.Scale(close, "", (0f, 1f), (0.3f, 0f));
        badgeAnim.AddState("Close", close);

        var screen = root.Node.AddComponent<GameScreen>();
        screen.LevelBar = levelBar;
        screen.LevelBarAnimator = levelBarAnimator;
        screen.RetryButton = retry;
        screen.NormalContent = normal.Node;
        screen.BonusLevelScreen = bonus;
        screen.SkinButtonVisualAnimator = UiAnimations.Attach(badge.Node, badgeAnim);
        // Comes after the assignments because Bind adds its listener to RetryButton.
        screen.Bind();
        return screen;
    }

    /// <summary>
    /// Builds the bar and also hands out its animator, which GameScreen needs to play "Open" each
    /// time it is shown.
    /// </summary>
    private static LevelBar BuildLevelBar(Node parent, out Animator animator)
    {
        var root = Ui.CreateRect("LevelBar", parent);
        Place(root, Top, new Vector2(0, -60), new Vector2(600, 110));
        Group(root);

        var current = Shape(root.Node, "CurrentCircle", Circle, Green);
        // The circles' centres lie 245 either side of the middle with a radius of 55, so they
        // reach 300 each way and fill the root's width of 600.
        Place(current.RectTransform, Center, new Vector2(-245, 0), new Vector2(110, 110));
        var currText = Caption(current.Node, "1", 50, Color.White, 10);
        var next = Shape(root.Node, "NextCircle", Circle, Muted);
        Place(next.RectTransform, Center, new Vector2(245, 0), new Vector2(110, 110));
        var nextText = Caption(next.Node, "2", 50, Color.White, 10);

        // Half of 380 is 190, just where the circles' inner edges lie (245 - 55), so the track
        // joins them without a gap.
        var track = Shape(root.Node, "Track", Pill, Shade);
        Place(track.RectTransform, Center, Vector2.Zero, new Vector2(380, 46));
        var fill = Shape(track.Node, "~Fill", Pill, Yellow);
        var rt = fill.RectTransform;
        // Anchor and pivot sit on the left edge, so a growing width extends the fill to the right
        // only. It starts empty at width 0. The inset of 9 matches the space above and below it,
        // (46 - 28) / 2; the same margin on the right would make a full bar 362 wide.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(9, 0);
        rt.SizeDelta = new Vector2(0, 28);

        var bar = root.Node.AddComponent<LevelBar>();
        bar.CurrText = currText;
        bar.NextText = nextText;
        bar.CurrentCircle = current;
        bar.NextCircle = next;
        bar.LevelBarTransform = rt;

        var controller = UiAnimations.Controller("LevelBar", "");
        // The bar is fully opaque at 0.25 s, when it is also slightly too large at 1.06; the last
        // 0.1 s only settles it to its true size.
        var open = new AnimationClip("Open", 0.35f);
        UiAnimations.Alpha(open, "", (0f, 0f), (0.25f, 1f));
        UiAnimations.Scale(open, "", (0f, 0.7f), (0.25f, 1.06f), (0.35f, 1f));
        controller.AddState("Open", open);
        animator = UiAnimations.Attach(root.Node, controller);
        return bar;
    }

    private static BonusLevelScreen BuildBonusOverlay(Node parent)
    {
        var root = Ui.CreateRect("BonusOverlay", parent, stretch: true);
        // Stays inactive until SetBonusLevelActive turns it on. BonusLevelScreen.OnEnable plays
        // the animator at once, so the animator has to be attached before then.
        root.Node.SetActive(false);

        // Title, clock and quest bar stack with gaps of 16: the title ends at 40 + 80 = 120, the
        // clock runs from 136 to 246, and the bar starts at 262.
        var title = Shape(root.Node, "BonusTitle", Pill, Pink);
        Place(title.RectTransform, Top, new Vector2(0, -40), new Vector2(420, 80));
        Caption(title.Node, "BONUS LEVEL", 44, Color.White, 24);

        var clock = Ui.CreateRect("Countdown", root.Node);
        Place(clock, Top, new Vector2(0, -136), new Vector2(260, 110));
        Group(clock);
        var clockFace = Shape(clock.Node, "Face", Pill, Shade);
        clockFace.RectTransform.Stretch();
        // The starting text has the one-decimal form of HudText.BonusTimer and stands until the
        // first SetTimer call.
        var countdown = Caption(clockFace.Node, "30.0", 72, Color.White, 20);

        var questBar = QuestBarLayout.Build(root.Node, "QuestBar", Top, new Vector2(0, -262), 640, Shade);

        // Paths are relative to the overlay's root, where the animator is attached, so they depend
        // on the names "Countdown" and "QuestBar" given above.
        var controller = UiAnimations.Controller("BonusOverlay", "Countdown", "QuestBar/SkinHolder");
        controller.AddState("Idle", UiAnimations.Hold("Idle", "Countdown", 0.1f));
        // Both pulses must last at least BonusLevelScreen.CallbackDelay, 0.85 s, or the callback
        // waiting on them is not called.
        controller.AddState("SkinUnlock", UiAnimations.Pulse("SkinUnlock", "QuestBar/SkinHolder", 1.2f, 3, 1.35f));
        controller.AddState("CountdownReward", UiAnimations.Pulse("CountdownReward", "Countdown", 1.2f, 3, 1.3f));

        var screen = root.Node.AddComponent<BonusLevelScreen>();
        screen.Animator = UiAnimations.Attach(root.Node, controller);
        screen.BonusLevelBar = questBar;
        screen.CountdownText = countdown;
        return screen;
    }
}

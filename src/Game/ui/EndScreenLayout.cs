using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;
using static Splashfield.Game.UI.UiStyle;

namespace Splashfield.Game.UI;

/// <summary>
/// Builds the end screen of a bonus run: a card with the two quest bars and, in the rewarded
/// variant, the more-time button and "no thanks"; in the normal variant a tap anywhere continues.
/// </summary>
public static class EndScreenLayout
{
    public static EndScreen Build(Node parent)
    {
        var root = Ui.CreateRect("EndScreen", parent, stretch: true);
        root.Node.SetActive(false);
        var veil = Ui.CreateImage(root.Node, "Veil", Veil, stretch: true);
        veil.RaycastTarget = true;

        var layer = Ui.CreateRect("BonusLayer", root.Node, stretch: true);
        layer.Node.SetActive(false);

        var card = Ui.CreateRect("Card", layer.Node);
        Place(card, Center, new Vector2(0, 70), new Vector2(640, 780));
        Group(card);
        var panel = Shape(card.Node, "Panel", UiStyle.Panel, Cream);
        panel.RectTransform.Stretch();
        var title = Label(panel.Node, "Title", "TIME'S UP!", 76, Pink);
        Place(title.RectTransform, Top, new Vector2(0, -40), new Vector2(560, 110));
        var subtitle = Label(panel.Node, "Subtitle", "QUEST PROGRESS", 34, Muted);
        Place(subtitle.RectTransform, Top, new Vector2(0, -160), new Vector2(560, 50));
        var currentBar = QuestBarLayout.Build(panel.Node, "CurrentQuestBar", Top, new Vector2(0, -230), 580, Soft);
        var nextBar = QuestBarLayout.Build(panel.Node, "NextQuestBar", Top, new Vector2(0, -384), 580, Soft);

        var slot = Ui.CreateRect("MoreTimeSlot", panel.Node);
        Place(slot, Bottom, new Vector2(0, 56), new Vector2(480, 130));
        // Resting a little above the button's top, so that once up it stands clear of the button.
        var hint = BuildNotifier(slot.Node, new Vector2(420, 64), 32, rest: -12f);
        var moreButton = PushButton(slot.Node, "MoreTimeButton", "MORE TIME", Green, 50, Icon("ui/video"));
        moreButton.RectTransform.Stretch();
        var moreTime = moreButton.Node.AddComponent<MoreTimeButton>();
        moreTime.Bind(moreButton, hint);

        var noThanks = Shape(layer.Node, "NoThanks", Pill, new Color(1, 1, 1, 0.16f), raycast: true);
        Place(noThanks.RectTransform, Bottom, new Vector2(0, 110), new Vector2(340, 84));
        var noThanksButton = noThanks.Node.AddComponent<Button>();
        noThanksButton.TargetGraphic = noThanks;
        Caption(noThanks.Node, "No thanks", 40, Color.White, 20);

        var tap = Ui.CreateImage(layer.Node, "TapToContinue", Color.Clear, stretch: true);
        tap.RaycastTarget = true;
        var tapButton = tap.Node.AddComponent<Button>();
        tapButton.TargetGraphic = tap;
        var tapLabel = Label(tap.Node, "TapHint", "TAP TO CONTINUE", 44, Color.White);
        Place(tapLabel.RectTransform, Bottom, new Vector2(0, 110), new Vector2(560, 84));

        var controller = UiAnimations.Controller("EndScreen", "Card");
        var reward = UiAnimations.Open(EndScreen.OpenReward, "Card", 0.45f, 0.6f);
        UiAnimations.Visible(reward, "Card/Panel/MoreTimeSlot", true);
        UiAnimations.Visible(reward, "NoThanks", true);
        UiAnimations.Visible(reward, "TapToContinue", false);
        controller.AddState(EndScreen.OpenReward, reward);
        var normalOpen = UiAnimations.Open(EndScreen.OpenNormal, "Card", 0.45f, 0.6f);
        UiAnimations.Visible(normalOpen, "Card/Panel/MoreTimeSlot", false);
        UiAnimations.Visible(normalOpen, "NoThanks", false);
        UiAnimations.Visible(normalOpen, "TapToContinue", true);
        controller.AddState(EndScreen.OpenNormal, normalOpen);

        var screen = root.Node.AddComponent<EndScreen>();
        screen.BonusAnimationLayer = layer.Node;
        screen.BonusAnimator = UiAnimations.Attach(layer.Node, controller);
        screen.NextLevelButton = noThanksButton;
        screen.TapToContinueButton = tapButton;
        screen.CurrentQuestBar = currentBar;
        screen.NextQuestBar = nextBar;
        screen.MoreTimeButton = moreTime;
        screen.Bind();
        return screen;
    }

    /// <summary>
    /// A hint box that rests unseen at <paramref name="rest"/> below the top of its button and rises by its own height
    /// and 10 more. A rounded box with room round the text, so a wrapped message never runs into its rim.
    /// </summary>
    internal static ButtonNotifier BuildNotifier(Node slot, Vector2 size, float fontSize, float rest = 0f)
    {
        var pill = Shape(slot, "~Notifier", UiStyle.Panel, Ink);
        var rt = pill.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Top;
        rt.Pivot = Top;
        rt.AnchoredPosition = new Vector2(0f, -rest);
        rt.SizeDelta = size;
        var text = Caption(pill.Node, "", fontSize, Color.White, 22, wrap: true);
        var notifier = pill.Node.AddComponent<ButtonNotifier>();
        notifier.MessageText = text;
        return notifier;
    }
}

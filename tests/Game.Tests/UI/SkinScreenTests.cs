/*
 * Tests the skin collection screen: what its cards and counter show, and what pressing a card
 * does. Every test starts from the same helper, which walks in through the start screen, and then
 * presses cards found by their state. Results are read from three places: the card's own visuals,
 * the changes recorded by the rig's skins, and the controller's current screen. The screen's click
 * count links the presses, since it decides when a press on the selected card leaves.
 */
using Splashfield.Game.UI;

namespace Splashfield.Game.Tests.UI;

[Collection("Engine")]
public sealed class SkinScreenTests
{
    /// <summary>
    /// Goes through the start screen and its button, as a player would, and waits for the screen to
    /// settle. The caller owns the rig and must dispose it.
    /// </summary>
    private static UiRig OpenSkins()
    {
        var rig = new UiRig();
        rig.Controller.OpenStartScreen(false);
        rig.Start.SkinButton.Press();
        rig.Wait(0.5f);
        return rig;
    }

    [Fact]
    public void One_card_per_skin_in_collection_order_with_status_and_progress()
    {
        using var rig = OpenSkins();
        var cards = rig.SkinScreen.Cards;
        // Sequence equality covers the number of cards as well as their order.
        Assert.Equal(rig.Skins.Skins.Select(s => s.SkinIndex), cards.Select(c => c.SkinData.SkinIndex));
        Assert.Equal("2/7", rig.SkinScreen.CounterText.Value);
        Assert.Equal(rig.Skins.Skins.Select(s => s.IsOpen), cards.Select(c => c.UnlockedGroup.ActiveSelf));
        // Unequal flags mean that exactly one of the two groups is on, never both or neither.
        Assert.All(cards, c => Assert.NotEqual(c.UnlockedGroup.ActiveSelf, c.LockedGroup.ActiveSelf));
        // The current quest skin shows the stored progress; later quests show 0.
        var quest = rig.Skins.QuestSkin!;
        Assert.Equal($"2/{quest.QuestData.CompleteTimes}", cards.Single(c => c.SkinData == quest).ProgressText.Value);
        Assert.All(cards.Where(c => !c.IsOpen && c.SkinData != quest), c => Assert.StartsWith("0/", c.ProgressText.Value));
        // Only the skin with index 0 is selected in this setup, so one card alone carries the mark
        // and the selected background.
        Assert.Equal(rig.Skins.Skins.Select(s => s.SkinIndex == 0), cards.Select(c => c.SelectedMark!.ActiveSelf));
        Assert.Equal(cards[0].SelectedBackground, cards[0].Background.Color);
        Assert.Equal(cards[1].NormalBackground, cards[1].Background.Color);
    }

    [Fact]
    public void A_locked_card_hints_and_never_changes_the_selection()
    {
        using var rig = OpenSkins();
        var locked = rig.SkinScreen.Cards.First(c => !c.IsOpen);
        locked.Button.Press();
        // Pressed twice because two presses on a selected card leave the screen. A locked card
        // must not feed that count.
        locked.Button.Press();
        Assert.Empty(rig.Skins.Changes);
        Assert.Equal(0, rig.Skins.SelectedSkinIndex);
        Assert.True(locked.Notifier.Playing);
        Assert.Equal(SkinItem.LockedMessage, locked.Notifier.MessageText.Value);
        Assert.Equal(Splashfield.Game.UI.UIScreenType.Skin, rig.Controller.currentScreenType);
    }

    [Fact]
    public void Selecting_an_open_card_then_pressing_it_again_goes_back_to_the_start_screen()
    {
        using var rig = OpenSkins();
        var other = rig.SkinScreen.Cards.First(c => c.IsOpen && !c.IsSelected);
        other.Button.Press();
        Assert.Equal([other.SkinData.SkinIndex], rig.Skins.Changes);
        // Selecting counts as the first press, so one more is enough to leave. The count goes from
        // 0 to 1 here and back to 0 on leaving.
        Assert.Equal(1, rig.SkinScreen.SelectedSkinClickCount);
        Assert.True(other.SelectedMark!.ActiveSelf);
        Assert.False(rig.SkinScreen.Cards[0].SelectedMark!.ActiveSelf);

        other.Button.Press();
        Assert.Equal(0, rig.SkinScreen.SelectedSkinClickCount);
        Assert.Equal(Splashfield.Game.UI.UIScreenType.Start, rig.Controller.currentScreenType);
        // Still one change: the second press only navigates and does not select the skin again.
        Assert.Single(rig.Skins.Changes);
    }

    [Fact]
    public void On_a_fresh_screen_the_selected_card_needs_two_presses_to_leave()
    {
        using var rig = OpenSkins();
        var selected = rig.SkinScreen.Cards.Single(c => c.IsSelected);
        selected.Button.Press();
        Assert.Equal(1, rig.SkinScreen.SelectedSkinClickCount);
        Assert.Equal(Splashfield.Game.UI.UIScreenType.Skin, rig.Controller.currentScreenType);
        selected.Button.Press();
        Assert.Equal(Splashfield.Game.UI.UIScreenType.Start, rig.Controller.currentScreenType);
        // The card was selected all along, so neither press counts as a change.
        Assert.Empty(rig.Skins.Changes);

        // Coming back resets the count.
        rig.Wait(0.5f);
        rig.Start.SkinButton.Press();
        Assert.Equal(0, rig.SkinScreen.SelectedSkinClickCount);
    }

    [Fact]
    public void An_unlock_shows_on_the_cards_and_the_counter_next_time()
    {
        using var rig = OpenSkins();
        // The unlock happens while the screen is closed, so the cards can only show it if opening
        // refreshes them.
        rig.SkinScreen.BackButton.Press();
        rig.Wait(0.5f);
        // Kept in a variable before the unlock, so finding the card later does not depend on what
        // QuestSkin returns by then.
        var quest = rig.Skins.QuestSkin!;
        rig.Skins.Open(quest.SkinIndex);
        rig.Start.SkinButton.Press();
        // Read right after the press with no wait, so the counter must go from 2/7 to 3/7 as part
        // of opening.
        Assert.Equal("3/7", rig.SkinScreen.CounterText.Value);
        Assert.True(rig.SkinScreen.Cards.Single(c => c.SkinData == quest).UnlockedGroup.ActiveSelf);
    }
}

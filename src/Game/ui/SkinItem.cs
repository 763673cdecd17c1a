/*
 * Draws one skin card from the catalogue and turns taps on it into a selection, a way out or a
 * locked message. Bind needs Button set; SkinScreen then supplies Screen and SkinData, which
 * AdjItem and the tap handler both read, so neither may run before that. The tap count lives on
 * the screen and is shared by its cards.
 */
using Splashfield.Game.Skins;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>One card of the skin screen: the skin's icon when open, its lock and quest progress when not.</summary>
public sealed class SkinItem : Behaviour
{
    public const string LockedMessage = "Play Bonus Level to Unlock";

    public SkinScreen Screen { get; set; } = null!;
    public SkinData SkinData { get; set; } = null!;
    public Button Button { get; set; } = null!;
    public Image Background { get; set; } = null!;
    public Color NormalBackground { get; set; } = Color.White;
    public Color SelectedBackground { get; set; } = Color.White;
    public Node UnlockedGroup { get; set; } = null!;
    public Node LockedGroup { get; set; } = null!;
    public Image UnlockedIcon { get; set; } = null!;
    public Image LockedIcon { get; set; } = null!;
    public Text ProgressText { get; set; } = null!;
    public Text? NameText { get; set; }
    public Node? SelectedMark { get; set; }
    public ButtonNotifier Notifier { get; set; } = null!;

    public void Bind() => Button.OnClick.AddListener(Handle_ItemButton);

    public bool IsOpen => UiGameLink.Skins.IsOpen(SkinData.SkinIndex);
    public bool IsSelected => UiGameLink.Skins.SelectedSkinIndex == SkinData.SkinIndex;

    public void AdjItem()
    {
        var open = IsOpen;
        var selected = IsSelected;
        UnlockedGroup.SetActive(open);
        LockedGroup.SetActive(!open);
        Background.Color = selected ? SelectedBackground : NormalBackground;
        SelectedMark?.SetActive(selected);
        UnlockedIcon.Sprite = UiStyle.Icon(SkinData.SkinIcon);
        LockedIcon.Sprite = UiStyle.Icon(SkinData.LockedSkinIcon);
        if (NameText is not null) NameText.Value = SkinData.Name.ToUpperInvariant();
        if (!open)
        {
            // The bonus level counter counts towards the current quest skin, so another locked
            // card shows 0: with a counter of 2 and 5 needed, the quest card reads 2 of 5.
            var isQuest = UiGameLink.Skins.QuestSkin?.SkinIndex == SkinData.SkinIndex;
            var progress = isQuest ? UiGameLink.Flow.BonusLevelProgressCounter : 0;
            ProgressText.Value = HudText.Fraction(progress, SkinData.QuestData.CompleteTimes);
        }
    }

    public void Handle_ItemButton()
    {
        var skins = UiGameLink.Skins;
        // Selecting sets the count to 1, so one more tap on the same card leaves. A card already
        // selected when the screen opens starts from 0 and takes two taps. A locked card does not
        // touch the count.
        if (IsOpen && !IsSelected)
        {
            skins.ChangeSkin(SkinData.SkinIndex);
            Screen.UpdateCards();
            Screen.SelectedSkinClickCount = 1;
        }
        else if (IsSelected) Screen.SelectedSkinClickCount++;
        else Notifier.Play(LockedMessage, ButtonNotifier.ReadableSeconds);

        if (Screen.SelectedSkinClickCount > 1)
        {
            Screen.SelectedSkinClickCount = 0;
            UIScreenController.Instance?.OpenStartScreen(false);
        }
    }
}

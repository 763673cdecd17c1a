/*
 * Builds its cards in Awake from the skin catalogue and refreshes them each time the screen is
 * enabled. OnEnable takes the counter's total from Cards, so Awake must have filled it first.
 * Leaving goes through UIScreenController, which calls CloseScreen; the node is hidden in Closed,
 * after the closing animation.
 */
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The skin collection: one card per skin; pressing an open card selects it, pressing it again goes back.</summary>
public sealed class SkinScreen : Behaviour
{
    public Animator Animator { get; set; } = null!;
    public RectTransform CardContainer { get; set; } = null!;
    /// <summary>Makes one card inside the container, for a position in the collection.</summary>
    public Func<RectTransform, int, int, SkinItem> CardTemplate { get; set; } = null!;
    public Text CounterText { get; set; } = null!;
    public Button BackButton { get; set; } = null!;

    public List<SkinItem> Cards { get; } = [];
    public int SelectedSkinClickCount;

    public void Bind() => BackButton.OnClick.AddListener(Handle_BackButton);

    protected override void Awake()
    {
        var skins = UiGameLink.Skins;
        var count = skins.Skins.Count;
        for (var i = 0; i < count; i++)
        {
            var card = CardTemplate(CardContainer, i, count);
            card.Screen = this;
            // AdjItem reads SkinData for the status, icons and name, so this has to be set before
            // it is called.
            card.SkinData = skins.Skins[i];
            card.AdjItem();
            Cards.Add(card);
        }
    }

    protected override void OnEnable()
    {
        SelectedSkinClickCount = 0;
        UpdateCards();
        CounterText.Value = HudText.Fraction(UiGameLink.Skins.OpenedSkinCount, Cards.Count);
        Animator.Play("Open", 0, 0f);
    }

    public void UpdateCards()
    {
        foreach (var card in Cards) card.AdjItem();
    }

    public void Handle_BackButton() => UIScreenController.Instance?.OpenStartScreen(false);

    public void CloseScreen()
    {
        // An inactive screen cannot run the closing coroutine, so it finishes here at once and the
        // state change in Closed still happens.
        if (!IsActiveAndEnabled)
        {
            Closed();
            return;
        }
        StartCoroutine(UiRoutines.PlayAnim(0f, Animator, "Close", Closed));
    }

    private void Closed()
    {
        // After an animated close this runs later than the opening of the next screen, which
        // ChangeCanvas has already activated.
        UiGameLink.Flow.GameState = GameState.Pause;
        Node.SetActive(false);
    }
}

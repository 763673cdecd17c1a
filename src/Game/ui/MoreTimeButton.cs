using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The end screen's button that asks for a rewarded advertisement to replay the bonus run with more time.</summary>
public sealed class MoreTimeButton : Behaviour
{
    public const string WatchingFor = "MoreTime";
    public const string NoVideoMessage = "No Video Available";

    public ButtonNotifier ButtonNotifier { get; set; } = null!;
    public Button Button { get; set; } = null!;

    /// <summary>Wires the button; called once by the layout.</summary>
    public void Bind(Button button, ButtonNotifier notifier)
    {
        Button = button;
        ButtonNotifier = notifier;
        button.OnClick.AddListener(Handle_ButtonClick);
    }

    public void Handle_ButtonClick()
    {
        if (!Ads.RewardedAds.IsReady()) ButtonNotifier.Play(NoVideoMessage, ButtonNotifier.ReadableSeconds);
        BrenloSDK.ShowRewardedAd(WatchingFor);
    }
}

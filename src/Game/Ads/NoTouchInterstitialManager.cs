using System.Numerics;
using com.brenlo.sdk;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Ads;

/// <summary>
/// Switches the no-touch interstitial on when the remote configuration allows it. The level loop
/// calls <see cref="Initialize"/> when it starts; the remote setting is read once it has arrived and
/// consent is given.
/// </summary>
public sealed class NoTouchInterstitialManager : Behaviour
{
    public const string REMOTE_KEY = "NoTouchInterstitialEnabled";
    public const int CanvasOrder = 45;

    public static NoTouchInterstitialManager? Instance { get; private set; }

    private NoTouchInterstitialController? _controller;

    /// <summary>The controller it switches on (scene-set).</summary>
    public NoTouchInterstitialController? Controller { get => _controller; set => _controller = value; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Initialize() =>
        BrenloSDK.DoIfOrWhenOccured(BrenloEvent.RemoteConfig.FETCHING_COMPLETED, () => BrenloSDK.DoConsentRequiringAction(RCCallback));

    public void RCCallback()
    {
        if (!BrenloSDK.RC_GetBool(REMOTE_KEY, false) || _controller is null) return;
        // The controller's layer waits switched off until the feature is on, so a game without it
        // never starts the controller (whose start is announced in the error log).
        _controller.Node.SetActive(true);
        _controller.Enable();
    }

    /// <summary>
    /// The manager, its controller and the countdown they show: a large number counting down in the
    /// middle of the screen, which shrinks away when a touch cancels it.
    /// </summary>
    public static NoTouchInterstitialManager Build()
    {
        var canvas = Ui.CreateCanvas("NoTouchCanvas", CanvasOrder, new Vector2(1080, 1920));
        canvas.ReceivesTouches = false;
        canvas.Node.SetActive(false);
        var parent = Ui.CreateRect("CountDownParent", canvas.Node);
        parent.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        parent.SizeDelta = new Vector2(420, 420);
        var disc = Ui.CreateImage(parent.Node, "Disc", new Color(0f, 0f, 0f, 0.45f), stretch: true);
        var number = Ui.CreateText(parent.Node, "Number", "3", 220, Color.White, stretch: true);
        number.FontStyle = FontStyle.Bold;
        var caption = Ui.CreateText(parent.Node, "Caption", "AD IN", 48, Color.White);
        caption.RectTransform.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        caption.RectTransform.SizeDelta = new Vector2(0, 80);
        caption.RectTransform.AnchoredPosition = new Vector2(0, -60);
        _ = disc;

        var controllerComponent = canvas.Node.AddComponent<NoTouchInterstitialController>();
        var animator = canvas.Node.AddComponent<Animator>();
        animator.Controller = Countdown(controllerComponent.AnimationDuration);
        controllerComponent.Animation = animator;

        var manager = new Node("NoTouchInterstitialManager").AddComponent<NoTouchInterstitialManager>();
        manager.Controller = controllerComponent;
        return manager;
    }

    private static AnimatorController Countdown(float seconds)
    {
        static void Show(Node node, float visible) => node.SetActive(visible > 0.5f);
        var hidden = new AnimationClip("Hidden", 0f);
        hidden.AddTrack(new AnimationTrack("CountDownParent", AnimationProperty.Float, [Keyframe.Of(0f, 0f)], floatSetter: Show));
        var enter = new AnimationClip(NoTouchInterstitialController.ANIMATION_PLAY_STR, seconds);
        enter.AddTrack(new AnimationTrack("CountDownParent", AnimationProperty.Float, [Keyframe.Of(0f, 1f), Keyframe.Of(seconds, 0f)], floatSetter: static (node, left) =>
        {
            node.SetActive(left > 0.001f);
            if (node.GetComponent<RectTransform>() is { } rt) rt.Scale = 1f;
            if (Ui.Find<Text>(node, "Number") is { } text)
                text.Value = Math.Max(1, (int)MathF.Ceiling(left * 3f)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }));
        var exit = new AnimationClip(NoTouchInterstitialController.ANIMATION_TOUCH_EXIT_STR, 0.25f);
        exit.AddTrack(new AnimationTrack("CountDownParent", AnimationProperty.Float, [Keyframe.Of(0f, 1f), Keyframe.Of(0.25f, 0f)], floatSetter: static (node, v) =>
        {
            node.SetActive(v > 0.02f);
            if (node.GetComponent<RectTransform>() is { } rt) rt.Scale = v;
        }));
        return new AnimatorController("NoTouchCountdown").AddState("Hidden", hidden).AddState(enter.Name, enter).AddState(exit.Name, exit);
    }

    internal static void ResetState() => Instance = null;
}

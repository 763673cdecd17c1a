using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Input;

namespace com.brenlo.sdk;

/// <summary>
/// Shows an interstitial to a player who has stopped touching the screen: after an idle wait a
/// countdown plays, and when it has run out a gapless interstitial is asked for. Any touch cancels
/// the wait or the countdown; lifting the finger starts the wait again.
/// </summary>
public sealed class NoTouchInterstitialController : Behaviour
{
    public const string AD_INT_SHOWN = "AD_INT_SHOWN_NT";
    public const string ANIMATION_PLAY_STR = "CountDownParent_Enter";
    public const string ANIMATION_TOUCH_EXIT_STR = "CountDownParent_TouchExit";
    public const string PLACEMENT = "NoTouch";

    private bool _canShow;
    private bool _interacting;
    private bool _waitingForAd;
    private Coroutine? _routine;
    private float _animationStartTime = 5f;
    private float _animationDuration = 3.35f;
    private Animator? _animation;

    private readonly Action<object> _playAd;
    private readonly Action<object> _onIntDisplayed;

    public NoTouchInterstitialController()
    {
        _playAd = PlayAd;
        _onIntDisplayed = OnIntDisplayed;
    }

    /// <summary>Idle seconds before the countdown starts (scene-set).</summary>
    public float AnimationStartTime { get => _animationStartTime; set => _animationStartTime = value; }

    /// <summary>Length of the countdown in seconds (scene-set).</summary>
    public float AnimationDuration { get => _animationDuration; set => _animationDuration = value; }

    /// <summary>Plays the countdown clips; none runs the countdown without visuals (scene-set).</summary>
    public Animator? Animation { get => _animation; set => _animation = value; }

    public bool CanShow => _canShow;
    public bool WaitingForAd => _waitingForAd;
    public bool IsFlowRunning => _routine is not null;

    /// <summary>The countdown (not the idle wait) is running.</summary>
    public bool IsCountingDown { get; private set; }

    protected override void Awake() => Debug.LogError("NoTouchInterstitialController active!");

    public void Enable()
    {
        _canShow = true;
        StartFlow();
    }

    public void Disable()
    {
        StopFlow();
        _canShow = false;
    }

    public void StartFlow()
    {
        StopFlow();
        if (_canShow && !_waitingForAd && IsActiveAndEnabled) _routine = StartCoroutine(IdleWait());
    }

    public void StopFlow()
    {
        if (_routine is not null) StopCoroutine(_routine);
        _routine = null;
        IsCountingDown = false;
    }

    public void OnStartedInteracting()
    {
        if (_animation is { } animator && animator.LayerCount > 0 && animator.GetCurrentStateInfo(0).IsName(ANIMATION_PLAY_STR))
            animator.Play(ANIMATION_TOUCH_EXIT_STR, 0, 0f);
        StopFlow();
    }

    public void OnStoppedInteracting() => StartFlow();

    /// <summary>An interstitial has loaded while the controller was waiting for one.</summary>
    public void PlayAd(object data)
    {
        _waitingForAd = false;
        if (_canShow) StartCountdown();
        else StopFlow();
    }

    public void OnIntDisplayed(object data)
    {
        BrenloSDK.RemoveListener(BrenloEvent.Advertisement.Interstitial.ON_AD_DISPLAYED_EVENT, _onIntDisplayed);
        BrenloSDK.SendAnalyticEvent(AD_INT_SHOWN);
        StartFlow();
    }

    protected override void Update()
    {
        var touching = Touch.Fingers.Count > 0;
        if (touching && !_interacting)
        {
            OnStartedInteracting();
            _interacting = true;
        }
        else if (!touching && _interacting)
        {
            StartFlow();
            _interacting = false;
        }
    }

    private void StartCountdown()
    {
        StopFlow();
        if (IsActiveAndEnabled) _routine = StartCoroutine(Countdown());
    }

    private IEnumerator IdleWait()
    {
        if (!_canShow)
        {
            StopFlow();
            yield break;
        }
        yield return new WaitSeconds(_animationStartTime);
        if (IsInterstitialReady())
        {
            StartCountdown();
            yield break;
        }
        BrenloSDK.AddListener(BrenloEvent.Advertisement.Interstitial.ON_AD_LOADED_EVENT, BrenloSDK.NO_FILTER_KEY, _playAd);
        _waitingForAd = true;
        _routine = null;
    }

    private IEnumerator Countdown()
    {
        BrenloSDK.RemoveListenerIfPresent(BrenloEvent.Advertisement.Interstitial.ON_AD_LOADED_EVENT, _playAd);
        if (!_canShow)
        {
            StopFlow();
            yield break;
        }
        IsCountingDown = true;
        _animation?.Play(ANIMATION_PLAY_STR, 0, 0f);
        yield return new WaitSeconds(_animationDuration);
        IsCountingDown = false;
        _routine = null;
        BrenloSDK.AddListener(BrenloEvent.Advertisement.Interstitial.ON_AD_DISPLAYED_EVENT, BrenloSDK.NO_FILTER_KEY, _onIntDisplayed);
        BrenloSDK.ShowInterstitialAdGapless(PLACEMENT);
    }

    // Before mediation answers, "no interstitial is ready".
    private static bool IsInterstitialReady()
    {
        try { return BrenloSDK.IsInterstitialAdReady(); }
        catch (KeyNotFoundException) { return false; }
    }
}

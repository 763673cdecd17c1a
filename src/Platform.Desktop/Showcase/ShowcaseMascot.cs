using Splashfield.Platform;
using Splashfield.Platform.Animation;

namespace Splashfield.Desktop.Showcase;

/// <summary>Drives the mascot's animator: alternates its two states on a timer, or holds the one chosen in the UI.</summary>
public sealed class ShowcaseMascot : Behaviour
{
    public const float SwitchSeconds = 3f;
    private static readonly string[] States = [ShowcaseScene.BounceState, ShowcaseScene.SpinState];
    private static readonly string[] Labels = ["Mascot " + ShowcaseScene.BounceState, "Mascot " + ShowcaseScene.SpinState];
    private float _clock;
    private int _playing = -1;
    private int _mode;

    public Animator? Animator { get; set; }

    /// <summary>0 alternates; 1 holds the first state, 2 the second.</summary>
    public int Mode
    {
        get => _mode;
        set
        {
            _mode = Math.Clamp(value, 0, States.Length);
            _clock = 0;
            if (_mode > 0) Play(_mode - 1);
        }
    }

    /// <summary>The state being played, or an empty string before the first.</summary>
    public string State => _playing >= 0 ? States[_playing] : string.Empty;

    /// <summary>The state for a read-out ("Mascot Spin").</summary>
    public string StateLabel => _playing >= 0 ? Labels[_playing] : string.Empty;

    protected internal override void Start() => Play(0);

    protected internal override void Update()
    {
        if (_mode != 0) return;
        _clock += Time.DeltaTime;
        if (_clock < SwitchSeconds) return;
        _clock -= SwitchSeconds;
        Play((_playing + 1) % States.Length);
    }

    private void Play(int index)
    {
        if (index == _playing || Animator is null) return;
        _playing = index;
        Animator.Play(States[index]);
    }
}

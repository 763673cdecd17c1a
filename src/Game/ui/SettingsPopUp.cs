using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>The settings pop-up: a vibration switch stored in the player's progress.</summary>
public sealed class SettingsPopUp : Behaviour
{
    public Animator Animator { get; set; } = null!;
    public Node VibrationOn { get; set; } = null!;
    public Node VibrationOff { get; set; } = null!;
    public Image VibrationImage { get; set; } = null!;
    public Slider VibrationSlider { get; set; } = null!;
    public Image VibrationSliderFill { get; set; } = null!;
    public Button VibrationButton { get; set; } = null!;
    public Button CloseButton { get; set; } = null!;
    /// <summary>The veil round the card: a tap on it closes the pop-up, as the close button does.</summary>
    public Button? OutsideButton { get; set; }
    public Color OnColor { get; set; } = Color.White;
    public Color OffColor { get; set; } = Color.Gray;

    /// <summary>Seconds the switch's knob takes to slide to the other side.</summary>
    public const float SwitchSlideSeconds = 0.15f;

    private bool _initialised;
    private Coroutine? _slide;

    /// <summary>Reads the stored setting into the visuals and wires the controls (once).</summary>
    public void Initialize()
    {
        Show(DataManager.Vibration);
        if (_initialised) return;
        _initialised = true;
        CloseButton.OnClick.AddListener(Close);
        OutsideButton?.OnClick.AddListener(Close);
        VibrationButton.OnClick.AddListener(OnVibrationClicked);
    }

    public bool IsOpen => Node.ActiveSelf;

    public void Open()
    {
        Node.SetActive(true);
        Animator.Play("Enter", 0, 0f);
    }

    public void Close()
    {
        if (!IsActiveAndEnabled) return;
        StartCoroutine(UiRoutines.PlayAnim(0f, Animator, "Exit", () => Node.SetActive(false)));
    }

    public void OnVibrationClicked()
    {
        var on = !DataManager.Vibration;
        DataManager.Vibration = on;
        Show(on);
        // The knob slides across instead of jumping, so the switch reads as one.
        if (IsActiveAndEnabled)
        {
            StopCoroutine(_slide);
            _slide = StartCoroutine(Slide(on ? 0f : 1f, on ? 1f : 0f));
        }
    }

    private System.Collections.IEnumerator Slide(float from, float to)
    {
        for (var t = 0f; t < SwitchSlideSeconds; t += Time.UnscaledDeltaTime)
        {
            var k = t / SwitchSlideSeconds;
            VibrationSlider.SetValueWithoutNotify(from + (to - from) * (1f - (1f - k) * (1f - k)));
            yield return null;
        }
        VibrationSlider.SetValueWithoutNotify(to);
    }

    private void Show(bool on)
    {
        VibrationOn.SetActive(on);
        VibrationOff.SetActive(!on);
        var tint = on ? OnColor : OffColor;
        VibrationImage.Color = tint;
        VibrationSliderFill.Color = tint;
        VibrationSlider.SetValueWithoutNotify(on ? 1f : 0f);
    }
}

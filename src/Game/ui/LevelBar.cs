using System.Collections;
using System.Globalization;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>
/// The in-game level progress bar: the current and next level numbers in circles at both ends and a
/// filled part whose width follows the level's progress, easing towards each new step.
/// </summary>
public sealed class LevelBar : Behaviour
{
    public Text? CurrText { get; set; }
    public Text? NextText { get; set; }
    public Image CurrentCircle { get; set; } = null!;
    public Image NextCircle { get; set; } = null!;
    /// <summary>The filled part; its width shows progress.</summary>
    public RectTransform LevelBarTransform { get; set; } = null!;

    public float minValue = 0f;
    public float maxValue = 362f;

    internal float _currentRatio;
    internal Vector2 size;
    internal Color initialColor;
    internal Color targetColor;
    internal bool isfilling;
    internal bool fillInterrupted;
    private bool _recorded;

    public float CurrentRatio => _currentRatio;
    public bool IsFilling => isfilling;
    public float FillWidth => LevelBarTransform.SizeDelta.X;

    /// <summary>Told every width the bar takes (tests follow a fill step by step).</summary>
    internal Action<float>? WidthChanged;

    protected override void Awake() => Record();

    /// <summary>Takes the layout's sizes and colours as the bar's reference.</summary>
    internal void Record()
    {
        if (_recorded) return;
        _recorded = true;
        size = LevelBarTransform.SizeDelta;
        targetColor = CurrentCircle.Color;
        initialColor = NextCircle.Color;
    }

    public void SetupProgressBar(int currLevel, int nextLevel, float ratio)
    {
        Record();
        if (NextText is not null) NextText.Value = nextLevel.ToString(CultureInfo.InvariantCulture);
        if (CurrText is not null) CurrText.Value = currLevel.ToString(CultureInfo.InvariantCulture);
        NextCircle.Color = initialColor;
        _currentRatio = ratio;
        SetWidth(ratio);
    }

    public void SetCurrentStep(float ratio)
    {
        if (!IsActiveAndEnabled) return;
        if (!isfilling)
        {
            StartCoroutine(FillLerp(ratio, null));
            return;
        }
        fillInterrupted = true;
        StartCoroutine(FillLerp(ratio, () => StartCoroutine(FillLerp(ratio, null))));
    }

    private IEnumerator FillLerp(float targetRatio, Action? func)
    {
        isfilling = true;
        var ratio = _currentRatio;
        while (true)
        {
            ratio += 2f * Time.UnscaledDeltaTime;
            if (ratio >= targetRatio || fillInterrupted)
            {
                ratio = targetRatio;
                if (targetRatio >= 1f) NextCircle.Color = targetColor;
            }
            SetWidth(ratio);
            if (ratio >= targetRatio) break;
            yield return null;
        }
        if (fillInterrupted && func is not null)
        {
            fillInterrupted = false;
            func();
        }
        _currentRatio = ratio;
        isfilling = false;
        fillInterrupted = false;
    }

    private void SetWidth(float ratio)
    {
        LevelBarTransform.SizeDelta = new Vector2(minValue + (maxValue - minValue) * ratio, size.Y);
        WidthChanged?.Invoke(LevelBarTransform.SizeDelta.X);
    }

    protected override void OnDisable()
    {
        // Hiding stops the fills with their owner; a half-done fill must not leave the flags set.
        fillInterrupted = false;
        isfilling = false;
    }
}

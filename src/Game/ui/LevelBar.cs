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

    public float minValue;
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
            FillLerp(ratio, followUp: false);
            return;
        }
        fillInterrupted = true;
        FillLerp(ratio, followUp: true);
    }

    /// <summary>
    /// One fill under way: a per-frame routine kept as a value, so the fills of every delivery
    /// allocate nothing. <see cref="FollowUp"/> starts one more fill towards the same target when
    /// the fill ends interrupted.
    /// </summary>
    private struct Fill
    {
        public float Ratio;
        public float Target;
        public bool FollowUp;
        public int StartFrame;
    }

    // Running fills in the order they started, stepped once a frame like routines.
    private readonly List<Fill> _fills = new(4);

    /// <summary>Starts a fill towards <paramref name="targetRatio"/>; its first step runs now.</summary>
    private void FillLerp(float targetRatio, bool followUp)
    {
        isfilling = true;
        var fill = new Fill { Ratio = _currentRatio, Target = targetRatio, FollowUp = followUp, StartFrame = Time.FrameCount };
        if (!StepFill(ref fill)) _fills.Add(fill);
    }

    protected override void LateUpdate()
    {
        // Index loop: a fill that ends may start its follow-up, which joins the end of the list and
        // waits for the next frame, as a routine started now would.
        var frame = Time.FrameCount;
        for (var i = 0; i < _fills.Count; i++)
        {
            var fill = _fills[i];
            if (fill.StartFrame >= frame) continue;
            if (StepFill(ref fill))
            {
                _fills.RemoveAt(i);
                i--;
            }
            else
            {
                _fills[i] = fill;
            }
        }
    }

    /// <summary>One frame of a fill; true when it has ended.</summary>
    private bool StepFill(ref Fill fill)
    {
        fill.Ratio += 2f * Time.UnscaledDeltaTime;
        if (fill.Ratio >= fill.Target || fillInterrupted)
        {
            fill.Ratio = fill.Target;
            if (fill.Target >= 1f) NextCircle.Color = targetColor;
        }
        SetWidth(fill.Ratio);
        if (fill.Ratio < fill.Target) return false;
        if (fillInterrupted && fill.FollowUp)
        {
            fillInterrupted = false;
            FillLerp(fill.Target, followUp: false);
        }
        _currentRatio = fill.Ratio;
        isfilling = false;
        fillInterrupted = false;
        return true;
    }

    private void SetWidth(float ratio)
    {
        LevelBarTransform.SizeDelta = new Vector2(minValue + (maxValue - minValue) * ratio, size.Y);
        WidthChanged?.Invoke(LevelBarTransform.SizeDelta.X);
    }

    protected override void OnDisable()
    {
        // Hiding stops the fills; a half-done fill must not leave the flags set.
        _fills.Clear();
        fillInterrupted = false;
        isfilling = false;
    }
}

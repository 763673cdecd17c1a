using System.Collections;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>A hint that rises above its button, stays a moment and sinks back behind it.</summary>
public sealed class ButtonNotifier : Behaviour
{
    /// <summary>How long the game's hints take: they stand still, fully shown, for half of it, 1.5 s, enough to read a short sentence.</summary>
    public const float ReadableSeconds = 3f;

    public Text MessageText { get; set; } = null!;
    public RectTransform RectTransform => Node.GetComponent<RectTransform>()!;
    public CanvasGroup Group { get; private set; } = null!;

    internal bool playing;
    internal Vector2 initialPos;
    internal float targetPos;

    public bool Playing => playing;
    public Vector2 RestPosition => initialPos;

    protected override void Awake()
    {
        Group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        Group.Interactable = false;
        Group.BlocksRaycasts = false;
        // Unseen at rest: it fades in as it rises, so it may rest where it would otherwise show.
        Group.Alpha = 0f;
        initialPos = RectTransform.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        playing = false;
        RectTransform.AnchoredPosition = initialPos;
        Group.Alpha = 0f;
    }

    public void SetPosition(Vector2 newPosition)
    {
        initialPos = newPosition;
        if (!playing) RectTransform.AnchoredPosition = newPosition;
    }

    public void Play(string message, float duration)
    {
        if (playing || !IsActiveAndEnabled) return;
        MessageText.Value = message;
        playing = true;
        StartCoroutine(Animate(duration));
    }

    private IEnumerator Animate(float duration)
    {
        var rt = RectTransform;
        var rest = initialPos;
        targetPos = rt.AnchoredPosition.Y + rt.Rect.Height + 10f;
        var leg = 0.25f * duration;
        yield return Move(rt, rest.X, rest.Y, targetPos, leg, rising: true);
        yield return new WaitSeconds(0.5f * duration);
        yield return Move(rt, rest.X, targetPos, rest.Y, leg, rising: false);
        playing = false;
        rt.AnchoredPosition = initialPos;
        Group.Alpha = 0f;
    }

    private IEnumerator Move(RectTransform rt, float x, float from, float to, float seconds, bool rising)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            var k = EaseInSine(elapsed / seconds);
            rt.AnchoredPosition = new Vector2(x, from + (to - from) * k);
            // Shown as far as it is up: over what it explains it is still faint.
            Group.Alpha = rising ? k : 1f - k;
            yield return null;
            elapsed += Time.DeltaTime;
        }
        rt.AnchoredPosition = new Vector2(x, to);
        Group.Alpha = rising ? 1f : 0f;
    }

    internal static float EaseInSine(float t) => 1f - MathF.Cos(Math.Clamp(t, 0f, 1f) * MathF.PI / 2f);
}

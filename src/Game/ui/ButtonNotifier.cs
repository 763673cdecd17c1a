using System.Collections;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>A hint that rises above its button, stays a moment and sinks back behind it.</summary>
public sealed class ButtonNotifier : Behaviour
{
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
        initialPos = RectTransform.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        playing = false;
        RectTransform.AnchoredPosition = initialPos;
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
        yield return Move(rt, rest.X, rest.Y, targetPos, leg);
        yield return new WaitSeconds(0.5f * duration);
        yield return Move(rt, rest.X, targetPos, rest.Y, leg);
        playing = false;
        rt.AnchoredPosition = initialPos;
    }

    private static IEnumerator Move(RectTransform rt, float x, float from, float to, float seconds)
    {
        var elapsed = 0f;
        while (elapsed < seconds)
        {
            rt.AnchoredPosition = new Vector2(x, from + (to - from) * EaseInSine(elapsed / seconds));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        rt.AnchoredPosition = new Vector2(x, to);
    }

    internal static float EaseInSine(float t) => 1f - MathF.Cos(Math.Clamp(t, 0f, 1f) * MathF.PI / 2f);
}

/*
 * Plays one message at a time on a panel: SetPosition chooses the rest point, then Play sets the
 * text and starts the Slide routine, which moves and fades the panel over several frames. The
 * _playing flag ties them together: while it is set, new positions and messages are dropped, not
 * queued.
 */
using System.Collections;
using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>A short message that slides down from its rest position, holds, and slides back while fading.</summary>
public sealed class NotificationScreen : Behaviour
{
    public const float Travel = 90f;
    /// <summary>
    /// Units per second: at 60 frames a second a step is about 33, so the 90 of Travel is passed in
    /// three frames.
    /// </summary>
    public const float Speed = 2000f;
    /// <summary>Held long enough to read: the slide in and out takes only a few frames.</summary>
    public const float HoldSeconds = 1.5f;
    public const float FadeRate = 20f;

    public RectTransform Panel { get; set; } = null!;
    public CanvasGroup Group { get; set; } = null!;
    public Text MessageText { get; set; } = null!;

    private bool _playing;
    public bool Playing => _playing;

    protected override void Awake() => Group.Alpha = 0f;

    /// <summary>Moves the notification to a screen point (pixels, origin bottom-left); ignored while it plays.</summary>
    public void SetPosition(Vector2 position)
    {
        // Slide has already copied its rest point and writes the position itself, so a move made
        // now would be overwritten.
        if (_playing) return;
        var parent = Panel.Parent;
        Panel.AnchoredPosition = parent is null ? position : parent.ScreenToLocal(position);
    }

    public void SetPosition(float x, float y) => SetPosition(new Vector2(x, y));

    public void Play(string message)
    {
        if (_playing || !IsActiveAndEnabled) return;
        MessageText.Value = message;
        _playing = true;
        StartCoroutine(Slide());
    }

    private IEnumerator Slide()
    {
        var restY = Panel.AnchoredPosition.Y;
        var x = Panel.AnchoredPosition.X;
        var y = restY;
        while (restY - y <= Travel)
        {
            y -= Speed * Time.DeltaTime;
            Group.Alpha = Math.Min(1f, Group.Alpha + FadeRate * Time.DeltaTime);
            Panel.AnchoredPosition = new Vector2(x, y);
            yield return null;
        }
        // The last step usually overshoots, for example to 100 below rest, so the panel is set to
        // exactly Travel.
        Panel.AnchoredPosition = new Vector2(x, restY - Travel);
        yield return new WaitSeconds(HoldSeconds);
        yield return null;
        y = restY - Travel;
        while (y <= restY)
        {
            y += Speed * Time.DeltaTime;
            Group.Alpha = Math.Max(0f, Group.Alpha - FadeRate * Time.DeltaTime);
            Panel.AnchoredPosition = new Vector2(x, y);
            yield return null;
        }
        Panel.AnchoredPosition = new Vector2(x, restY);
        _playing = false;
    }

    protected override void OnDisable()
    {
        // A slide that does not reach its own end would otherwise leave the flag set and block
        // later messages.
        _playing = false;
        Group.Alpha = 0f;
    }
}

using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.UI;

namespace Splashfield.Game.UI;

/// <summary>Timed animation steps the screens share.</summary>
internal static class UiRoutines
{
    /// <summary>Waits, plays a state from its start, waits its length, then runs the callback.</summary>
    public static IEnumerator PlayAnim(float delay, Animator animator, string anim, Action? func)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        animator.Play(anim, 0, 0f);
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(animator.GetCurrentStateInfo(0).Length);
        func?.Invoke();
    }

    /// <summary>Takes a group's opacity from one value to another over real time (the game's time scale may be anything).</summary>
    public static IEnumerator Fade(CanvasGroup group, float from, float to, float seconds)
    {
        group.Alpha = from;
        for (var t = 0f; t < seconds; t += Time.UnscaledDeltaTime)
        {
            group.Alpha = from + (to - from) * (t / seconds);
            yield return null;
        }
        group.Alpha = to;
    }

    public static CanvasGroup GroupOf(Node node) => node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();

    /// <summary>Length of the state a layer plays now (0 without a controller).</summary>
    public static float CurrentLength(Animator animator) =>
        animator.Controller is null || animator.LayerCount == 0 ? 0f : animator.GetCurrentStateInfo(0).Length;
}

using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.Animation;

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

    /// <summary>Length of the state a layer plays now (0 without a controller).</summary>
    public static float CurrentLength(Animator animator) =>
        animator.Controller is null || animator.LayerCount == 0 ? 0f : animator.GetCurrentStateInfo(0).Length;
}

using System.Collections;
using Splashfield.Platform;
using Splashfield.Platform.Animation;

namespace Utilities;

/// <summary>The timed animation routine the game's objects share: play a state, then call back at a time or at the clip's end.</summary>
public static class AnimationRoutines
{
    /// <summary>A callback delay of this or more means "when the clip has ended".</summary>
    public const float AtClipEnd = 999f;

    /// <summary>
    /// Waits <paramref name="delay"/> seconds, plays <paramref name="anim"/> on layer 0 from its start,
    /// waits a frame, then counts frame time: <paramref name="func"/> runs once at
    /// <paramref name="functionDelay"/> seconds (or at the clip's end), and the routine ends with the clip.
    /// With <paramref name="requireActive"/>, an animator whose object is not active ends it silently;
    /// without any animator the callback runs at once.
    /// </summary>
    public static IEnumerator AnimationFunction(Animator? animator, float delay, string anim, Action? func, float functionDelay, bool requireActive = false)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (animator is null)
        {
            // Nothing to animate (a scene without that display): the sequence still moves on.
            func?.Invoke();
            yield break;
        }
        if (requireActive && !animator.Node.ActiveInHierarchy) yield break;
        animator.Play(anim, 0, 0f);
        yield return null;
        var length = animator.GetCurrentStateInfo(0).Length;
        if (float.IsInfinity(length)) length = 0f;
        var callAt = functionDelay >= AtClipEnd ? length : functionDelay;
        var timer = 0f;
        var called = false;
        while (true)
        {
            timer += Time.DeltaTime;
            if (!called && timer >= callAt)
            {
                called = true;
                func?.Invoke();
            }
            if (timer >= length) yield break;
            yield return null;
        }
    }
}

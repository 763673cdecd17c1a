using System.Collections;
using Splashfield.Platform;

namespace com.brenlo.sdk.utilities;

/// <summary>Timed routines run by an owner behaviour: stopping or destroying the owner stops them.</summary>
public static class CoroutineUtilities
{
    /// <summary>Calls <paramref name="onComplete"/> after <paramref name="time"/> seconds of game time (scaled).</summary>
    public static Coroutine DoAfterSeconds(Behaviour owner, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.StartCoroutine(AfterSeconds(time, onComplete));
    }

    /// <summary>Calls <paramref name="onComplete"/> after <paramref name="time"/> real seconds, whatever the time scale.</summary>
    public static Coroutine DoAfterSecondsRealtime(Behaviour owner, float time, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.StartCoroutine(AfterRealtime(time, onComplete));
    }

    /// <summary>Calls <paramref name="onComplete"/> in the first frame <paramref name="condition"/> holds.</summary>
    public static Coroutine DoAfterCondition(Behaviour owner, Func<bool> condition, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(condition);
        return owner.StartCoroutine(AfterCondition(condition, onComplete));
    }

    /// <summary>Stops a routine started here; its callback never runs.</summary>
    public static void StopCoroutine(Behaviour owner, Coroutine coroutine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        owner.StopCoroutine(coroutine);
    }

    private static IEnumerator AfterSeconds(float time, Action? onComplete)
    {
        yield return new WaitSeconds(time);
        onComplete?.Invoke();
    }

    private static IEnumerator AfterRealtime(float time, Action? onComplete)
    {
        yield return new WaitRealtime(time);
        onComplete?.Invoke();
    }

    private static IEnumerator AfterCondition(Func<bool> condition, Action? onComplete)
    {
        yield return new WaitUntil(condition);
        onComplete?.Invoke();
    }
}

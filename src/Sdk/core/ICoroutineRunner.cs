using System.Collections;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>Runs timed and conditional routines for modules that are not scene objects; get it through <c>BrenloSDK.CoroutineRunner</c>.</summary>
internal interface ICoroutineRunner
{
    /// <summary>Waits <paramref name="time"/> seconds of real time (the time scale does not matter), then calls <paramref name="onComplete"/>.</summary>
    Coroutine DoAfterSecondsRealtime(float time, Action? onComplete);

    /// <summary>Waits <paramref name="time"/> seconds of game time (frozen while the time scale is 0), then calls <paramref name="onComplete"/>.</summary>
    Coroutine DoAfterSeconds(float time, Action? onComplete);

    /// <summary>Tests <paramref name="condition"/> once a frame, starting now; calls <paramref name="onComplete"/> at the first true.</summary>
    Coroutine DoAfterCondition(Func<bool> condition, Action? onComplete);

    Coroutine StartCoroutine(IEnumerator enumerator);

    /// <summary>Stops the routine; its completion callback is never called.</summary>
    void StopCoroutine(Coroutine coroutine);
}

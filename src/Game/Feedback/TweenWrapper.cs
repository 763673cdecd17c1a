using Splashfield.Platform.Tweening;

namespace Utilities;

/// <summary>
/// A cancellable handle of one game tween. Cancelling drops the tween from the handle, so a second
/// cancel, or one after the tween finished, does nothing.
/// </summary>
public sealed class TweenWrapper
{
    private Tween? _descr;
    private object? _target;

    public TweenWrapper(Tween descr, object? target)
    {
        _descr = descr;
        _target = target;
    }

    /// <summary>A handle for tweens of <paramref name="target"/> that holds none yet, made ahead so starting one later allocates nothing.</summary>
    public TweenWrapper(object? target) => _target = target;

    /// <summary>
    /// Points the handle at another tween. The handle names its tween by unique id, so what it held
    /// before, finished or not, can no longer be paused, resumed or cancelled through it.
    /// </summary>
    internal void Rewrap(Tween descr, object? target)
    {
        _descr = descr;
        _target = target;
    }

    /// <summary>The object the tween runs on.</summary>
    public object? Target => _target;

    /// <summary>True while the handle holds a tween: until cancelled, even after it finished.</summary>
    public bool HasActiveTween => _descr is not null;

    public void Cancel(bool callOnComplete)
    {
        if (_descr is not { } tween) return;
        _descr = null;
        // The handle names the tween by its unique id, so it can never reach a tween that reused the slot.
        tween.Kill(callOnComplete);
    }

    public void Pause()
    {
        if (_descr is { } tween) tween.Pause();
    }

    public void Resume()
    {
        if (_descr is { } tween) tween.Resume();
    }

    /// <summary>Changes the held tween's duration.</summary>
    public void SetTimer(float time)
    {
        if (_descr is { } tween) tween.ChangeDuration(time);
    }
}

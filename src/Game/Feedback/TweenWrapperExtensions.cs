using System.Diagnostics.CodeAnalysis;
using Splashfield.Platform.Tweening;

namespace Utilities;

/// <summary>Wraps a tween just created on an object into a cancellable handle.</summary>
public static class TweenWrapperExtensions
{
    public static TweenWrapper GetWrapped(this Tween descr, object? target) => new(descr, target);

    /// <summary>
    /// Wraps the tween into <paramref name="handle"/>, for an owner that keeps the handle to itself and
    /// restarts its tween every few frames: a handle already made for the same target is reused, so this
    /// allocates nothing. The tween it held before runs on, no longer reachable through it, just as when a
    /// new handle replaces the old one. A handle of another target (one a copied component inherited from
    /// its original) is never reused: it is replaced.
    /// </summary>
    public static TweenWrapper WrapInto(this Tween descr, object? target, [NotNull] ref TweenWrapper? handle)
    {
        if (handle is not null && ReferenceEquals(handle.Target, target)) handle.Rewrap(descr, target);
        else handle = descr.GetWrapped(target);
        return handle;
    }
}

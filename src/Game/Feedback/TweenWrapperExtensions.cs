using Splashfield.Platform.Tweening;

namespace Utilities;

/// <summary>Wraps a tween just created on an object into a cancellable handle.</summary>
public static class TweenWrapperExtensions
{
    public static TweenWrapper GetWrapped(this Tween descr, object? target) => new(descr, target);
}

namespace Splashfield.Platform.Animation;

/// <summary>A call made when a clip's playback passes <paramref name="NormalizedTime"/> (0..1 of its length), once per loop.</summary>
public sealed record AnimationEvent(float NormalizedTime, Action<Animator> Callback);

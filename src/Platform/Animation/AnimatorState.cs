namespace Splashfield.Platform.Animation;

/// <summary>A named state of a controller layer: the clip it plays and its speed.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public int Hash { get; }
    /// <summary>The clip; none makes an empty state of length 0.</summary>
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
}

namespace Splashfield.Platform.Animation;

/// <summary>What a layer is playing: the state, its length at the current speed, and how far it is (1 per clip length; loops keep counting).</summary>
public readonly record struct AnimatorStateInfo(string Name, string LayerName, int ShortNameHash, float Length, float NormalizedTime, bool Loop, float Speed)
{
    public int FullPathHash => Animator.StringToHash(LayerName + "." + Name);

    /// <summary>True for the state's name, or its "Layer.State" path.</summary>
    public bool IsName(string name) => name == Name || name == LayerName + "." + Name;
}

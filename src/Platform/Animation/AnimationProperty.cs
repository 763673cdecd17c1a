namespace Splashfield.Platform.Animation;

/// <summary>What a clip's track drives on its target node.</summary>
public enum AnimationProperty
{
    LocalPosition,
    LocalScale,
    /// <summary>Local rotation as Euler degrees (interpolated per axis, so 0→360 is a full turn).</summary>
    LocalEulerAngles,
    /// <summary>A number through a setter (alpha, a ring's angle, a material value).</summary>
    Float,
    /// <summary>A colour through a setter.</summary>
    Color,
}

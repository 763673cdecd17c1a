namespace Splashfield.Platform.Tweening;

/// <summary>How a rotation tween reaches its end angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180 degrees).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles themselves, so 360 means a full turn.</summary>
    FastBeyond360,
    /// <summary>Adds the given Euler angles to the start rotation about the local axes (spins, full turns).</summary>
    LocalAxisAdd,
}

namespace Splashfield.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over one fixed step (uses the mass).</summary>
    Force = 0,
    /// <summary>An acceleration, applied over one fixed step (ignores the mass).</summary>
    Acceleration = 5,
    /// <summary>An instant change of momentum (uses the mass).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity (ignores the mass).</summary>
    VelocityChange = 2,
}

namespace Splashfield.Platform;

/// <summary>
/// Follows a transform that is set directly (a physics body that must be moved with its node). The
/// transform knows only this interface, so the follower can sit above the loop.
/// </summary>
internal interface ITransformFollower
{
    void TransformMoved();
}

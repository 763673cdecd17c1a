/*
 * Tags a pooled slot with what it animates or runs; None means cleared.
 */
namespace Splashfield.Platform.Tweening;

internal enum TweenKind : byte
{
    None,
    Float,
    Vector2,
    Vector3,
    Color,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    Callback,
    Sequence,
}

using System.Numerics;

namespace Splashfield.Platform.Tweening;

/// <summary>Tween shortcuts for transforms. The transform is the tween's target, so <see cref="Tweens.KillTarget"/> finds them; a destroyed node's tweens end quietly.</summary>
public static class TransformTweens
{
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Make(transform, TweenKind.Position, new Vector4(position, 0), duration, RotateMode.Fast);

    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        Make(transform, TweenKind.LocalPosition, new Vector4(localPosition, 0), duration, RotateMode.Fast);

    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        Make(transform, TweenKind.LocalScale, new Vector4(localScale, 0), duration, RotateMode.Fast);

    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration) =>
        ScaleTo(transform, new Vector3(uniformScale), duration);

    /// <summary>Rotates to world Euler angles (degrees).</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(transform, TweenKind.Rotation, new Vector4(eulerDegrees, 0), duration, mode);

    /// <summary>Rotates to local Euler angles (degrees); <see cref="RotateMode.LocalAxisAdd"/> spins by them instead.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Make(transform, TweenKind.LocalRotation, new Vector4(eulerDegrees, 0), duration, mode);

    /// <summary>Kills every tween of this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.KillTarget(transform, complete);

    private static Tween Make(Transform transform, TweenKind kind, Vector4 end, float duration, RotateMode mode)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var s = TweenEngine.Create(kind, duration);
        s.Transform = transform;
        s.Target = transform;
        s.To = end;
        s.RotateMode = mode;
        return new Tween(s.Index, s.Id);
    }
}

using System.Numerics;

namespace Splashfield.Platform.Animation;

/// <summary>A track's value at a time in seconds; <paramref name="Ease"/> shapes the segment that ends at this key.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Tweening.Ease Ease = Tweening.Ease.Linear)
{
    public static Keyframe Of(float time, float value, Tweening.Ease ease = Tweening.Ease.Linear) => new(time, new Vector4(value, 0, 0, 0), ease);
    public static Keyframe Of(float time, Vector3 value, Tweening.Ease ease = Tweening.Ease.Linear) => new(time, new Vector4(value, 0), ease);
    public static Keyframe Of(float time, Color value, Tweening.Ease ease = Tweening.Ease.Linear) => new(time, value.ToVector4(), ease);
}

using System.Numerics;

namespace Splashfield.Game.Field;

/// <summary>
/// Frames the play field for any window shape: the camera looks down the field from behind the
/// character at a fixed angle and backs off until the field's width, the paint line and the whole
/// painting are in view. In a portrait window the width decides; in a wide one the height does.
/// </summary>
public static class FieldCamera
{
    public const float Pitch = 52f;
    public const float FieldOfView = 60f;

    /// <summary>Points that must be seen: the field just behind the start, its far corners and the painting's top.</summary>
    public static IReadOnlyList<Vector3> KeyPoints { get; } = BuildKeyPoints();

    private static Vector3[] BuildKeyPoints()
    {
        var w = PlayField.HalfWidth + 0.3f;
        var nearZ = PlayField.CharacterStart.Z - 1.2f;
        var p = PlayField.PaintingCenter;
        var h = PlayField.PaintingSize / 2f;
        return
        [
            new(-w, 0f, nearZ), new(w, 0f, nearZ), new(-w, 0f, PlayField.FrontZ), new(w, 0f, PlayField.FrontZ),
            new(-h, p.Y + h, p.Z), new(h, p.Y + h, p.Z), new(-h, p.Y - h, p.Z), new(h, p.Y - h, p.Z),
        ];
    }

    /// <summary>The pose for a window of <paramref name="aspect"/> (width ÷ height), leaving <paramref name="margin"/> of the view free at the edges.</summary>
    public static CameraPose Frame(float aspect, float margin = 0.04f)
    {
        if (!(aspect > 0f)) aspect = 9f / 16f;
        var target = new Vector3(0f, 0f, (PlayField.CharacterStart.Z + PlayField.PaintingCenter.Z) / 2f + 1.5f);
        var pitch = Pitch * MathF.PI / 180f;
        var back = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        float lo = 1f, hi = 200f;
        for (var i = 0; i < 48; i++)
        {
            var mid = (lo + hi) / 2f;
            if (AllVisible(target + back * mid, target, aspect, 1f - margin)) hi = mid;
            else lo = mid;
        }
        return new CameraPose(target + back * hi, target, FieldOfView);
    }

    /// <summary>Whether every key point lies inside the central <paramref name="extent"/> of the view.</summary>
    public static bool AllVisible(Vector3 position, Vector3 target, float aspect, float extent = 1f)
    {
        var view = Matrix4x4.CreateLookAt(position, target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, 0.1f, 500f);
        var viewProjection = view * projection;
        foreach (var point in KeyPoints)
        {
            var clip = Vector4.Transform(new Vector4(point, 1f), viewProjection);
            if (clip.W <= 0f) return false;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            if (MathF.Abs(ndc.X) > extent || MathF.Abs(ndc.Y) > extent) return false;
        }
        return true;
    }
}

using System.Numerics;

namespace Splashfield.Game.Field;

/// <summary>
/// Frames the play field for any window shape: the camera looks down the field from behind the
/// character at a fixed angle and backs off until the field's width, the paint line and the whole
/// painting are in view. In a portrait window the width decides; in a wide one the height does.
/// The screens keep buttons along the bottom and the level bar along the top, so the character's
/// start is kept above the bottom band and the painting below the top band.
/// </summary>
public static class FieldCamera
{
    public const float Pitch = 52f;
    public const float FieldOfView = 60f;

    /// <summary>Share of the window height, from the bottom, that the screens' buttons cover.</summary>
    public const float BottomBand = 0.25f;

    /// <summary>Share of the window height, from the top, that the level bar covers.</summary>
    public const float TopBand = 0.145f;

    // The HUD ends just short of 30%; the extra point keeps a sliver of sky between it and the painting.
    /// <summary>Share of the window height, from the top, that the countdown and quest bar cover during a bonus run.</summary>
    public const float BonusTopBand = 0.31f;

    /// <summary>Points that must be seen: the field just behind the start, its far corners and the painting's top.</summary>
    public static IReadOnlyList<Vector3> KeyPoints { get; } = BuildKeyPoints();

    /// <summary>How many of the first <see cref="KeyPoints"/> lie behind the character and must clear the bottom band.</summary>
    public const int NearPointCount = 2;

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

    /// <summary>
    /// The pose for a window of <paramref name="aspect"/> (width ÷ height), leaving <paramref name="margin"/> of the view free at the edges
    /// and keeping the painting below the top <paramref name="topBand"/> (<see cref="TopBand"/> unless a taller HUD is up).
    /// </summary>
    public static CameraPose Frame(float aspect, float margin = 0.04f, float topBand = TopBand)
    {
        if (!(aspect > 0f)) aspect = 9f / 16f;
        var pitch = Pitch * MathF.PI / 180f;
        var back = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        var middle = (PlayField.CharacterStart.Z + PlayField.PaintingCenter.Z) / 2f;
        // Sliding the target along the field moves the picture up or down the window; keep the
        // slide that lets the camera come nearest.
        CameraPose? best = null;
        var bestDistance = float.MaxValue;
        for (var shift = -12f; shift <= 12f; shift += 0.25f)
        {
            var target = new Vector3(0f, 0f, middle + shift);
            float lo = 1f, hi = 200f;
            if (!AllVisible(target + back * hi, target, aspect, 1f - margin, BottomBand, topBand)) continue;
            for (var i = 0; i < 40; i++)
            {
                var mid = (lo + hi) / 2f;
                if (AllVisible(target + back * mid, target, aspect, 1f - margin, BottomBand, topBand)) hi = mid;
                else lo = mid;
            }
            if (hi < bestDistance)
            {
                bestDistance = hi;
                best = new CameraPose(target + back * hi, target, FieldOfView);
            }
        }
        if (best is { } pose) return pose;
        var fallback = new Vector3(0f, 0f, middle);
        return new CameraPose(fallback + back * 200f, fallback, FieldOfView);
    }

    /// <summary>Whether every key point lies inside the central <paramref name="extent"/> of the view.</summary>
    public static bool AllVisible(Vector3 position, Vector3 target, float aspect, float extent = 1f) =>
        AllVisible(position, target, aspect, extent, 0f, 0f);

    /// <summary>
    /// Whether every key point lies inside the central <paramref name="extent"/> of the view, the points
    /// behind the character above the bottom <paramref name="bottomBand"/> and the painting below the top <paramref name="topBand"/>.
    /// </summary>
    public static bool AllVisible(Vector3 position, Vector3 target, float aspect, float extent, float bottomBand, float topBand)
    {
        var view = Matrix4x4.CreateLookAt(position, target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, 0.1f, 500f);
        var viewProjection = view * projection;
        var points = KeyPoints;
        for (var i = 0; i < points.Count; i++)
        {
            var clip = Vector4.Transform(new Vector4(points[i], 1f), viewProjection);
            if (clip.W <= 0f) return false;
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            if (MathF.Abs(ndc.X) > extent || MathF.Abs(ndc.Y) > extent) return false;
            if (i < NearPointCount && ndc.Y < -1f + 2f * bottomBand) return false;
            if (ndc.Y > 1f - 2f * topBand) return false;
        }
        return true;
    }

    /// <summary>Where <paramref name="point"/> appears, as a share of the window height from the bottom.</summary>
    public static float ScreenHeightShare(CameraPose pose, float aspect, Vector3 point)
    {
        var view = Matrix4x4.CreateLookAt(pose.Position, pose.Target, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(pose.FieldOfView * MathF.PI / 180f, aspect, 0.1f, 500f);
        var clip = Vector4.Transform(new Vector4(point, 1f), view * projection);
        return (clip.Y / clip.W + 1f) / 2f;
    }
}

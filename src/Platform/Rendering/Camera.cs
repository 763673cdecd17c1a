using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>
/// Looks along its node's forward axis (+z) with y up. Screen points are pixels with the origin at
/// the bottom left; their z is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : RenderComponent
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public bool Orthographic { get; set; }
    /// <summary>Half the view height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>Cameras draw in ascending depth; the first clears the screen.</summary>
    public float Depth { get; set; }

    /// <summary>Width ÷ height, from the screen.</summary>
    public float Aspect => Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = RenderWorld.Cameras;
            Camera? first = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.Node.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>World to view space; view space is right-handed and looks down −z, as GPU projections expect.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation))
        * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>View to clip space (depth 0 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = Math.Max(NearClipPlane, 1e-4f);
            var far = Math.Max(FarClipPlane, near + 1e-3f);
            if (Orthographic)
                return Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, near, far);
            var fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Pixel position (x, y from the bottom left) and distance in front of the camera (z, negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var depth = -view.Z;
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-12f) w = 1e-12f;
        var ndc = new Vector2(clip.X / w, clip.Y / w);
        return new Vector3((ndc.X + 1f) * 0.5f * PixelWidth, (ndc.Y + 1f) * 0.5f * PixelHeight, depth);
    }

    /// <summary>The world point at pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var along = Vector3.Dot(ray.Direction, forward);
        var start = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.GetPoint((screen.Z - start) / along);
    }

    /// <summary>The ray from the near plane through pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndcX = screen.X / PixelWidth * 2f - 1f;
        var ndcY = screen.Y / PixelHeight * 2f - 1f;
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        var near = Math.Max(NearClipPlane, 1e-4f);
        if (Orthographic)
        {
            var local = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, near);
            return new Ray(position + Vector3.Transform(local, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var direction = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        var worldDirection = Vector3.Transform(direction, rotation);
        return new Ray(position + worldDirection * near, worldDirection);
    }

    private protected override void Join() => RenderWorld.Add(this);
    private protected override void Leave() => RenderWorld.Remove(this);
}

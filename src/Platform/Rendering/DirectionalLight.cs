using System.Numerics;

namespace Splashfield.Platform.Rendering;

/// <summary>Light from far away along the node's forward axis, plus the ambient light of the scene.</summary>
public sealed class DirectionalLight : RenderComponent
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color AmbientColor { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Where the light travels (world space); setting it turns the node.</summary>
    public Vector3 Direction
    {
        get => Transform.Forward;
        set
        {
            if (value.LengthSquared() < 1e-12f) throw new ArgumentException("A light direction must not be zero.", nameof(value));
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(value), MathF.Abs(Vector3.Normalize(value).Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        }
    }

    private protected override void Join() => RenderWorld.Add(this);
    private protected override void Leave() => RenderWorld.Remove(this);
}

using Splashfield.Platform;

namespace Splashfield.Game.Propeller;

/// <summary>The settings of a flat ring: size, step count, dashing, the coloured angle and the colours.</summary>
public readonly record struct RingSettings(
    float Radius,
    float Thickness,
    int Steps,
    bool Dash,
    float Angle,
    float AngleOffset,
    Color Color,
    Color GradientColor,
    bool Gradient);

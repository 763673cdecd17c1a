using System.Numerics;

namespace Splashfield.Game.Levels;

/// <summary>
/// One box of an obstacle: an inner wall, or a red object that knocks carried balls off. A block may
/// spin about the vertical axis or slide back and forth along x.
/// </summary>
public sealed record ObstacleBlock
{
    public Vector3 Center { get; init; }
    public Vector3 Size { get; init; } = Vector3.One;

    /// <summary>Degrees about the vertical axis at rest.</summary>
    public float Yaw { get; init; }

    /// <summary>True: red object (knocks balls off); false: a plain inner wall.</summary>
    public bool RedObject { get; init; }

    /// <summary>Look, "#RRGGBB".</summary>
    public string Color { get; init; } = "#E53935";

    /// <summary>Degrees per second about the vertical axis; 0 = still.</summary>
    public float SpinSpeed { get; init; }

    /// <summary>Half-width of a back-and-forth slide along x in world units; 0 = still.</summary>
    public float SlideAmplitude { get; init; }

    /// <summary>Seconds for one full slide cycle.</summary>
    public float SlidePeriod { get; init; } = 4f;
}

/*
 * Records the node's local position in Start, then each Update adds a turn scaled by frame time
 * and recomputes the height from a sine of game time, so the bob cannot drift away from the start.
 */
using System.Numerics;
using Splashfield.Platform;

namespace Splashfield.Desktop.Demos;

/// <summary>Bobs and spins its node around where it started.</summary>
public sealed class DemoMotion : Behaviour
{
    private Vector3 _origin;

    public float SpinDegreesPerSecond { get; set; } = 90f;
    public float BobHeight { get; set; } = 0.4f;
    public float BobSpeed { get; set; } = 2f;
    public float Phase { get; set; }

    protected internal override void Start() => _origin = Transform.LocalPosition;

    protected internal override void Update()
    {
        Transform.Rotate(new Vector3(0, SpinDegreesPerSecond * Time.DeltaTime, 0));
        Transform.LocalPosition = _origin + new Vector3(0, MathF.Sin(Time.GameTime * BobSpeed + Phase) * BobHeight, 0);
    }
}

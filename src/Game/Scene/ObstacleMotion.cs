using System.Numerics;
using Splashfield.Game.Levels;
using Splashfield.Platform;
using Splashfield.Platform.Physics;

namespace Splashfield.Game.Scene;

/// <summary>Moves an obstacle block through the physics engine: a steady spin and/or a sine slide along x.</summary>
public sealed class ObstacleMotion : Behaviour
{
    public ObstacleBlock? Block;
    public RigidBody? Body;
    private float _time;

    protected override void OnEnable() => _time = 0f;

    protected override void FixedUpdate()
    {
        if (Block is null || Body is null) return;
        _time += Time.FixedDeltaTime;
        var x = Block.SlideAmplitude == 0f ? 0f : Block.SlideAmplitude * MathF.Sin(_time / Block.SlidePeriod * MathF.Tau);
        Body.MovePosition(Block.Center + new Vector3(x, 0f, 0f));
        if (Block.SpinSpeed != 0f) Body.MoveRotation(MathUtil.FromEuler(0f, Block.Yaw + Block.SpinSpeed * _time, 0f));
    }
}

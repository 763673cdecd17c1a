using System.Numerics;
using Splashfield.Platform;

namespace Splashfield.Desktop.Demos;

/// <summary>Moves every child up and down in a travelling wave, so every ball batch is rebuilt each frame.</summary>
public sealed class BallWave : Behaviour
{
    private Vector3[] _rest = [];

    protected internal override void Start()
    {
        _rest = new Vector3[Transform.ChildCount];
        for (var i = 0; i < _rest.Length; i++) _rest[i] = Transform.GetChild(i).LocalPosition;
    }

    protected internal override void Update()
    {
        var t = Time.GameTime;
        for (var i = 0; i < _rest.Length && i < Transform.ChildCount; i++)
        {
            var p = _rest[i];
            Transform.GetChild(i).LocalPosition = p + new Vector3(0, 0.3f * (1 + MathF.Sin(t * 3f + p.X + p.Z)), 0);
        }
    }
}

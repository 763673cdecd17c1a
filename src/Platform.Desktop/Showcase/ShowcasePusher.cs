using System.Numerics;
using Splashfield.Platform;
using Splashfield.Platform.Gui;
using Splashfield.Platform.Input;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Desktop.Showcase;

/// <summary>
/// A kinematic paddle that follows a drag across the ground (a ray from the camera against the
/// ground layer only) and shoves the balls it meets. A press that began over the UI is not a drag.
/// Left alone with <see cref="AutoPush"/> on, it sweeps the pen by itself.
/// </summary>
public sealed class ShowcasePusher : Behaviour
{
    public const float Speed = 7f;
    public const float TurnDegreesPerSecond = 240f;
    /// <summary>Seconds after a drag before the paddle starts sweeping on its own.</summary>
    public const float IdleBeforeSweep = 1.5f;
    /// <summary>Half the paddle's height: it stands tall enough to show above the pile.</summary>
    public const float HalfHeight = 1.2f;
    private const float Margin = 1.2f;

    private readonly List<Finger> _fingers = new();
    private RigidBody _body = null!;
    private Vector3 _target;
    private float _yaw;
    private float _idle = IdleBeforeSweep;
    private float _sweepTime;
    private bool _autoPush = true;

    public Camera? Camera { get; set; }
    /// <summary>Sweeps by itself when not dragged; turned off, it stops where it is.</summary>
    public bool AutoPush
    {
        get => _autoPush;
        set
        {
            if (_autoPush == value) return;
            _autoPush = value;
            if (!value && !Dragging && _body is not null) _target = Clamp(_body.Position);
        }
    }
    /// <summary>True while a drag steers the paddle.</summary>
    public bool Dragging { get; private set; }
    public Vector3 Target => _target;
    /// <summary>Balls the paddle has hit; <see cref="LastHit"/> is the latest.</summary>
    public int Hits { get; private set; }
    public Node? LastHit { get; private set; }

    protected internal override void Awake()
    {
        _body = Node.GetComponent<RigidBody>()!;
        _target = Transform.Position;
    }

    protected internal override void Update()
    {
        Dragging = false;
        if (Camera is not null && !Gui.WantsPointer)
        {
            // Only fingers that neither started nor are over the UI drive the paddle.
            Touch.GetFingers(_fingers, ignoreStartedOverGui: true, ignoreIsOverGui: false);
            for (var i = 0; i < _fingers.Count; i++)
            {
                var finger = _fingers[i];
                if (!finger.IsDown) continue;
                var ray = Camera.ScreenPointToRay(finger.ScreenPosition);
                if (Physics.Raycast(ray.Origin, ray.Direction, out var hit, 200f, 1 << ShowcaseScene.GroundLayer))
                {
                    _target = Clamp(hit.Point);
                    Dragging = true;
                }
                break;
            }
        }
        if (Dragging)
        {
            _idle = 0;
            return;
        }
        _idle += Time.DeltaTime;
        if (_autoPush && _idle >= IdleBeforeSweep)
        {
            // A slow figure of eight through the pen.
            _sweepTime += Time.DeltaTime;
            var reach = ShowcaseScene.PenHalfSize - Margin;
            var (s1, c1) = MathF.SinCos(_sweepTime * 0.55f);
            var s2 = MathF.Sin(_sweepTime * 1.1f);
            _target = Clamp(new Vector3(reach * s1, 0, reach * 0.9f * (s2 + 0.3f * c1)));
        }
    }

    protected internal override void FixedUpdate()
    {
        var dt = Time.FixedDeltaTime;
        var position = _body.Position;
        var to = new Vector3(_target.X - position.X, 0, _target.Z - position.Z);
        var distance = to.Length();
        var step = MathF.Min(distance, Speed * dt);
        if (distance > 1e-4f)
        {
            var direction = to / distance;
            _body.MovePosition(new Vector3(position.X, HalfHeight, position.Z) + direction * step);
            if (step > Speed * dt * 0.3f)
            {
                // Face the way it travels, so the broad side does the shoving.
                var wanted = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
                var delta = DeltaAngle(_yaw, wanted);
                if (MathF.Abs(delta) > 90f) delta = DeltaAngle(_yaw, wanted + 180f);
                _yaw += Math.Clamp(delta, -TurnDegreesPerSecond * dt, TurnDegreesPerSecond * dt);
                _body.MoveRotation(MathUtil.FromEuler(0, _yaw, 0));
            }
        }
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision.Node.Layer != ShowcaseScene.BallLayer) return;
        Hits++;
        LastHit = collision.Node;
    }

    private static Vector3 Clamp(Vector3 point)
    {
        var reach = ShowcaseScene.PenHalfSize - Margin;
        return new Vector3(Math.Clamp(point.X, -reach, reach), 0, Math.Clamp(point.Z, -reach, reach));
    }

    private static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}

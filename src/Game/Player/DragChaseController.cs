using System.Numerics;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Player;

/// <summary>
/// Moves the character by dragging anywhere on the screen: the body's velocity follows the finger's
/// offset from an anchor that chases the finger; without a finger the body coasts to a stop.
/// </summary>
public sealed class DragChaseController : Behaviour
{
    /// <summary>Raised once per level, on the first physics step in which a drag moved the body.</summary>
    public static event Action? OnFirstMove;

    public RigidBody? Body;
    public Camera? MainCamera;

    internal Character? owner;
    internal bool firstClick;
    internal bool canMove = true;
    internal bool centerTaken;
    internal Finger? currentFinger;
    internal int fingerIndex = -1;
    internal Vector2 centerPos;
    internal Vector3 _dir;
    internal Quaternion rotation = Quaternion.Identity;
    internal float angularValue;
    internal float physicScale = 1f;
    internal float xDivider = DragMath.XDividerMin, yDivider = DragMath.YDividerMin, yDividerRatio;
    internal float maxScreenPosY, minScreenPosY;
    internal Vector2 currentCharacterPosition;
    private readonly List<Finger> _fingers = [];
    // Speed and spin left after the last coasting step; negative while a finger drives the body.
    private float _coastSpeed = -1f, _coastSpin = -1f;

    public bool FirstClick { get => firstClick; set => firstClick = value; }

    public bool CanMove { get => canMove; set => canMove = value; }

    protected override void Awake()
    {
        Body ??= Node.GetComponent<RigidBody>();
        physicScale = Time.TimeScale > 0f ? 1f / Time.TimeScale : 1f;
        maxScreenPosY = DragMath.MaxScreenPosY(Screen.Height);
        minScreenPosY = DragMath.MinScreenPosY(Screen.Height);
    }

    // Looked up on use, not when this component is added: the character may be added after it.
    private Character? Owner => owner ??= Node.GetComponent<Character>();

    private bool CanRotate => Owner?.CurrentSkin?.CanRotate ?? true;

    protected override void FixedUpdate()
    {
        if (Body is null) return;
        if (!canMove)
        {
            _coastSpeed = _coastSpin = -1f;
            if (Body.Velocity.LengthSquared() > 0f) Body.Velocity = Vector3.Zero;
            return;
        }
        Touch.GetFingers(_fingers, ignoreStartedOverGui: true, ignoreIsOverGui: true);
        if (_fingers.Count == 0 || GameManager.Instance?.GameState == GameState.UI) Release();
        else Drag(_fingers[0]);
    }

    private void Release()
    {
        var body = Body!;
        var rolling = CanRotate;
        // A coasting ball never gains speed or spin on its own. Pressed down by its extra weight, it is
        // pushed on by the ground's contact points, which trail it, and it would roll on for good.
        var velocity = rolling ? DragMath.NoFaster(body.Velocity, _coastSpeed) : body.Velocity;
        var spin = rolling ? DragMath.NoFaster(body.AngularVelocity, _coastSpin) : body.AngularVelocity;
        if (velocity.Length() > DragMath.MoveThreshold) body.Velocity = velocity = DragMath.ReleaseVelocity(velocity, _dir, rolling);
        else if (velocity != body.Velocity) body.Velocity = velocity;
        if (spin.Length() > DragMath.MoveThreshold) body.AngularVelocity = spin = DragMath.ReleaseAngularVelocity(spin);
        else if (spin != body.AngularVelocity) body.AngularVelocity = spin;
        _coastSpeed = velocity.Length();
        _coastSpin = spin.Length();
        centerTaken = false;
        fingerIndex = -1;
    }

    private void Drag(Finger finger)
    {
        _coastSpeed = _coastSpin = -1f;
        var body = Body!;
        if (!centerTaken || !ReferenceEquals(finger, currentFinger))
        {
            centerTaken = true;
            currentFinger = finger;
            fingerIndex = finger.Index;
            centerPos = finger.ScreenPosition;
        }
        var offset = finger.ScreenPosition - centerPos;
        if (DragMath.DragVelocity(offset, CanRotate) is { } velocity)
        {
            body.Velocity = velocity;
            if (!CanRotate && velocity.Length() > DragMath.MoveThreshold)
            {
                rotation = Quaternion.CreateFromYawPitchRoll(DragMath.Yaw(velocity) * MathUtil.Deg2Rad, 0f, 0f);
                angularValue = DragMath.Tilt(velocity.Length());
                var euler = MathUtil.ToEuler(rotation);
                body.MoveRotation(MathUtil.FromEuler(angularValue, euler.Y, euler.Z));
            }
        }
        if (!firstClick && body.Velocity.Length() >= DragMath.MoveThreshold)
        {
            firstClick = true;
            OnFirstMove?.Invoke();
        }
        var camera = MainCamera ?? Camera.Main;
        if (camera is not null)
        {
            var screen = camera.WorldToScreenPoint(body.Position);
            currentCharacterPosition = new Vector2(screen.X, screen.Y);
        }
        yDividerRatio = DragMath.ScreenBandRatio(currentCharacterPosition.Y, minScreenPosY, maxScreenPosY);
        (xDivider, yDivider) = DragMath.Dividers(yDividerRatio);
        centerPos = DragMath.AnchorStep(centerPos, offset, physicScale, xDivider, yDivider);
        _dir = DragMath.Direction(body.Velocity);
    }

    internal static void ResetState() => OnFirstMove = null;
}

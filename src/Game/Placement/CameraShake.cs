/*
 * Jitters the camera's local position around a stored rest position, one random offset a frame,
 * and ends exactly on that position. Shake starts the coroutine, and _isShaking keeps a second one
 * from running beside it. Each offset is added to the rest position, not to the last place, so
 * nothing drifts and SetRestPosition may be called mid-shake.
 */
using System.Collections;
using System.Numerics;
using Splashfield.Platform;

namespace Splashfield.Game.Placement;

/// <summary>Shakes the camera in its plane for a moment; a shake in progress is neither restarted nor extended.</summary>
public sealed class CameraShake : Behaviour
{
    public static CameraShake? Instance { get; private set; }

    public float ShakeTime = 0.3f;
    public float ShakeForce = 0.25f;

    private Vector3 _initialPosition;
    private bool _isShaking;
    private readonly Random _random = new();

    public bool IsShaking => _isShaking;

    protected override void Awake()
    {
        Instance = this;
        _initialPosition = Transform.LocalPosition;
    }

    /// <summary>Takes the camera's current place as its rest position (after the camera has been framed).</summary>
    public void SetRestPosition(Vector3 localPosition)
    {
        _initialPosition = localPosition;
        if (!_isShaking) Transform.LocalPosition = localPosition;
    }

    public void Shake()
    {
        if (!_isShaking) StartCoroutine(ShakeRoutine());
    }

    private IEnumerator ShakeRoutine()
    {
        _isShaking = true;
        var timer = 0f;
        while (true)
        {
            // Unscaled time, so a slowed or paused game clock does not stretch the shake.
            timer += Time.UnscaledDeltaTime;
            var r = InsideUnitCircle();
            Transform.LocalPosition = _initialPosition + new Vector3(r.X * ShakeForce, r.Y * ShakeForce, 0f);
            if (timer >= ShakeTime)
            {
                // Overwrites the offset set just above, so the last frame already shows the camera
                // at rest.
                Transform.LocalPosition = _initialPosition;
                _isShaking = false;
                yield break;
            }
            yield return null;
        }
    }

    private Vector2 InsideUnitCircle()
    {
        var angle = _random.NextSingle() * MathF.Tau;
        // The square root spreads points evenly over the disc: half the radius covers a quarter of
        // the area, and a draw below 0.25 lands there.
        var radius = MathF.Sqrt(_random.NextSingle());
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }

    /// <summary>
    /// A routine cut short never reaches its own reset, and a flag left set would make every later
    /// Shake do nothing.
    /// </summary>
    protected override void OnDisable() => _isShaking = false;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetState() => Instance = null;
}

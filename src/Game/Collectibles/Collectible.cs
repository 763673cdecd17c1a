using System.Collections;
using System.Numerics;
using Managers;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Placement;
using Splashfield.Game.Player;
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.Tweening;
using Utilities;

namespace Splashfield.Game.Collectibles;

/// <summary>
/// One ball of a level, reused from the pool: asleep until its group wakes, free on the field,
/// grabbed into a slot of the character, dropped when the character hits a red object, flown to a
/// splash of the painting, and back to the pool.
/// </summary>
public sealed class Collectible : Behaviour
{
    public const float GrabTime = 0.25f;
    public const float DropDelay = 0.3f;
    public const float PlaceSpeed = 20f;

    public RigidBody? rb;
    public Collider? col;
    public Node? Particle;

    internal Ball ball;
    internal Vector3 initPos;
    internal int groupCode;
    // Where the ball is in its level's layout (group, place in the group), so a look over the awake
    // bodies finds it in the layout's order.
    internal int layoutGroup = -1, layoutSlot = -1;
    internal bool enablePhysics;
    internal bool grabbed;
    internal bool isReturned;
    internal bool isGrabDelayActive;
    internal bool isShining;
    internal TweenWrapper? grabTweener;
    internal TweenWrapper? placeTweener;

    private MeshRenderer? _meshRenderer;
    private readonly WaitSeconds _dropWait = new(DropDelay);
    private Splash? _placeSplash;
    private bool _placeIsFake;

    public float Density { get; private set; }
    public bool Grabbed => grabbed;
    public int GroupCode => groupCode;
    public bool EnablePhysics => enablePhysics;
    public bool IsReturned => isReturned;
    public bool IsShining => isShining;
    public Ball Ball => ball;

    protected override void Awake()
    {
        _meshRenderer = Node.GetComponent<MeshRenderer>();
        rb ??= Node.GetComponent<RigidBody>();
        col ??= Node.GetComponent<Collider>();
        // Handles made now, once per ball, so grabs and placements allocate none; a copy of a ball gets its own.
        grabTweener = new TweenWrapper(Transform);
        placeTweener = new TweenWrapper(Transform);
    }

    public void Initialize(Ball ball, int groupCode)
    {
        this.ball = ball;
        this.groupCode = groupCode;
        // A level restarted while its balls were still hidden returned them hidden; a new layout shows them.
        if (!Node.ActiveSelf) Node.SetActive(true);
        Node.Layer = GameLayers.Collectible;
        if (_meshRenderer is not null) _meshRenderer.Material = MaterialLibrary.Get(ball.Material);
        Transform.LocalScale = ball.Scale;
        initPos = ball.Position;
        Transform.LocalPosition = initPos;
        Density = ball.Scale.X;
        SetBody(simulated: false);
        Particle?.SetActive(false);
        enablePhysics = false;
        grabbed = false;
        isReturned = false;
        isGrabDelayActive = false;
        isShining = false;
    }

    /// <summary>Kinematic with shape and detection off, or dynamic with both on.</summary>
    private void SetBody(bool simulated)
    {
        if (rb is not null)
        {
            rb.IsKinematic = !simulated;
            rb.DetectCollisions = simulated;
        }
        if (col is not null) col.Enabled = simulated;
    }

    public void EnableInteraction()
    {
        groupCode = -1;
        if (grabbed) return;
        SetBody(simulated: true);
        enablePhysics = true;
    }

    /// <summary>
    /// Makes the body simulated for the character's proximity, without the level's extra weight.
    /// A kinematic ball here lies on the ground (laid out, or put to sleep while resting), so it
    /// starts asleep and the physics wakes it when something hits it (a dropped ball, an obstacle).
    /// </summary>
    internal void WakeNearCharacter()
    {
        if (rb is null || !rb.IsKinematic || grabbed) return;
        SetBody(simulated: true);
        rb.Sleep();
    }

    /// <summary>Puts a far, resting body to sleep so physics only simulates what is near or moving.</summary>
    internal void SleepFar()
    {
        if (rb is null || rb.IsKinematic) return;
        rb.IsKinematic = true;
        if (col is not null) col.Enabled = false;
    }

    public bool GrabCollectible(Transform parent, Vector3 randomTargetPos)
    {
        if (grabbed) return false;
        grabbed = true;
        Particle?.SetActive(false);
        Transform.SetParent(parent, worldPositionStays: true);
        SetBody(simulated: false);
        enablePhysics = false;
        Node.Layer = GameLayers.Collected;
        VibrationManager.Vibrate(HapticType.RigidImpact, false);
        Transform.LocalMoveTo(randomTargetPos, GrabTime).SetEase(Ease.OutExpo).SetTarget(Transform).WrapInto(Transform, ref grabTweener);
        return true;
    }

    public void DropCollectibles()
    {
        if (isGrabDelayActive) return;
        grabTweener?.Cancel(false);
        StartCoroutine(DropDelayRoutine());
        if (isShining) UnShine();
        CollectiblePool.Instance?.ChangeParent(this, null);
        // A slot can lie below the ground (a rolling skin turns its load with it); a ball let go there
        // would fall out of the field and the level could never be finished.
        var radius = Transform.LossyScale.Y / 2f;
        var position = Transform.Position;
        if (position.Y < radius) Transform.Position = position with { Y = radius };
        SetBody(simulated: true);
        enablePhysics = true;
        Node.Layer = GameLayers.Collectible;
    }

    private IEnumerator DropDelayRoutine()
    {
        isGrabDelayActive = true;
        yield return _dropWait;
        grabbed = false;
        isGrabDelayActive = false;
    }

    public void PlaceCollectible(Splash splash, bool isFake)
    {
        splash.Opened = true;
        UnShine();
        var distance = Vector3.Distance(Transform.Position, splash.Transform.Position);
        grabTweener?.Cancel(false);
        // One flight at a time: a placed ball stays grabbed until it is back in the pool, and going back
        // cancels the flight, so the target can wait in fields for a shared callback instead of a closure.
        _placeSplash = splash;
        _placeIsFake = isFake;
        Transform.MoveTo(splash.Transform.Position, distance / PlaceSpeed).SetEase(Ease.OutSine).SetTarget(Transform)
            .OnComplete(Placed, this)
            .WrapInto(Transform, ref placeTweener);
    }

    private static readonly Action<object?> Placed = static state => ((Collectible)state!).OnPlaced();

    private void OnPlaced()
    {
        var splash = _placeSplash;
        _placeSplash = null;
        if (!_placeIsFake && splash is not null) splash.OpenSplash(MaterialLibrary.Get(ball.Material).Color);
        ReturnItem();
    }

    public void ReturnItem()
    {
        if (isReturned) return;
        grabTweener?.Cancel(false);
        placeTweener?.Cancel(false);
        Particle?.SetActive(false);
        isReturned = true;
        if (rb is not null)
        {
            if (!rb.IsKinematic) rb.Velocity = Vector3.Zero;
            rb.DetectCollisions = false;
            rb.IsKinematic = true;
        }
        isGrabDelayActive = false;
        StopAllCoroutines();
        CollectiblePool.Instance?.ReturnItem(this);
    }

    public void Shine()
    {
        isShining = true;
        if (_meshRenderer is not null) _meshRenderer.Material = MaterialLibrary.GetShining(ball.AnimatedMaterial);
    }

    public void UnShine()
    {
        isShining = false;
        if (_meshRenderer is not null && ball.Material is not null) _meshRenderer.Material = MaterialLibrary.Get(ball.Material);
    }

    /// <summary>World size of the glow round one of the last few balls, whatever the ball's own size: on a ball a
    /// quarter of a unit across, a glow of its size was a dot nobody found.</summary>
    public const float GlowWorldSize = 2.4f;

    public void ActivateParticle()
    {
        if (Particle is null || Particle.ActiveSelf || grabbed) return;
        if (Particle.GetComponent<Splashfield.Platform.Rendering.SpriteRenderer>()?.Sprite is { } glow && glow.Size.X > 0f && ball.Scale.X > 0f)
            Particle.Transform.LocalScale = new Vector3(GlowWorldSize / (glow.Size.X * ball.Scale.X));
        Particle.SetActive(true);
    }

    /// <summary>Brings a ball lost off the field back to its place in the layout, at rest.</summary>
    internal void ReturnToLayout()
    {
        if (rb is not null && !rb.IsKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Set2InitPosition();
    }

    /// <summary>Moves the body back to its start through the physics engine.</summary>
    public void Set2InitPosition()
    {
        if (rb is not null) rb.MovePosition(initPos);
        else Transform.LocalPosition = initPos;
    }
}

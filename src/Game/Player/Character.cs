using System.Collections;
using System.Numerics;
using Managers;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Field;
using Splashfield.Game.Levels;
using Splashfield.Game.Placement;
using Splashfield.Game.Progression;
using Splashfield.Game.Propeller;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Utilities;

namespace Splashfield.Game.Player;

/// <summary>
/// The character the player drags: it picks up every free collectible within its radius into the
/// slots of its skin until full, hands them to the placer at the paint line, and loses them to red objects.
/// </summary>
public sealed class Character : Behaviour
{
    public const float NormalRadius = 1.75f;
    public const float BonusRadius = 3.5f;
    public const float WakeDistance = 3f;
    public const float RestingHeight = 0.5f;
    public const int GlowWhenLeft = 5;

    public RigidBody? Body;
    public DragChaseController? DragChaseController;
    public Transform? SkinContainer;

    /// <summary>
    /// Holds a rolling skin's load: it follows the character's position and size but not its roll, so
    /// the balls stay on top of the ground instead of turning under it.
    /// </summary>
    public Transform? Load;
    public Animator? Animator;
    public Level? Level;

    /// <summary>Puffs where the character leaves and where it lands when it is sent back to its start.</summary>
    public ParticleEmitter? ReturnPuff;

    internal float outerRadius = NormalRadius;
    internal PositionConfig? PositionConfig;
    internal readonly List<Collectible> collecteds = [];
    internal Collectible[][] collectibles = [];
    internal Vector3 startPos, startScale, bonusPos, bonusScale;
    internal Quaternion startRotation;
    internal bool isGameStarted, canShine, canCollect = true;
    internal Vector3[] randomPositions = [];
    internal int currentPositionIndex;
    internal SkinData? currentSkin;
    private readonly Random _random = Splashfield.Platform.Replay.RunSeeds.NewRandom("Character");
    // The level's balls in scan order, and which of them the next scan looks at. A far, resting,
    // asleep ball is left out until the character has travelled as far as its distance beyond the
    // wake distance (it cannot have come near before that), a ball back in the pool until the
    // level's balls change state (the level's version tells): so a frame costs what is near or
    // moving, not every ball of the level.
    private readonly BallWatch _watch = new();
    private Vector3 _lastScanPosition;
    private int _seenBallStates = -1;

    public Vector3 StartPos => startPos;
    public SkinData? CurrentSkin => currentSkin;
    public float OuterRadius => outerRadius;
    public IReadOnlyList<Collectible> Carried => collecteds;
    public bool CanCollect => canCollect;
    public bool CanShine => canShine;
    public bool IsGameStarted => isGameStarted;
    public int Capacity => randomPositions.Length;

    protected override void Awake()
    {
        Body ??= Node.GetComponent<RigidBody>();
        Animator ??= Node.GetComponent<Animator>();
        startPos = Transform.Position;
        startScale = Transform.LocalScale;
        startRotation = Transform.Rotation;
        bonusPos = new Vector3(startPos.X, 1.5f * startPos.Y, startPos.Z);
        bonusScale = 1.5f * startScale;
    }

    protected override void OnEnable()
    {
        LevelManager.OnLevelStart += HandleLevelStart;
        LevelManager.OnLevelCompleted += HandleLevelCompleted;
        LevelManager.OnLevelRestart += HandleLevelRestart;
        DragChaseController.OnFirstMove += HandleFirstMove;
        SkinManager.onSkinChanged += SetSkinData;
    }

    protected override void OnDisable()
    {
        LevelManager.OnLevelStart -= HandleLevelStart;
        LevelManager.OnLevelCompleted -= HandleLevelCompleted;
        LevelManager.OnLevelRestart -= HandleLevelRestart;
        DragChaseController.OnFirstMove -= HandleFirstMove;
        SkinManager.onSkinChanged -= SetSkinData;
    }

    protected override void Start() => SetSkinData(false);

    // Looked up on use, not when this component is added, so the order of adding cannot matter.
    private DragChaseController? Controller => DragChaseController ??= Node.GetComponent<DragChaseController>();

    private Level? CurrentLevel => Level ?? LevelManager.Instance?.Level;

    /// <summary>Where carried balls hang: a rolling skin's load holder, else the character itself.</summary>
    public Transform CarryParent => currentSkin?.CanRotate == true && Load is not null ? Load : Transform;

    protected override void LateUpdate()
    {
        FollowWithLoad();
        Glide();
    }

    /// <summary>How long the character's look takes to hop back from the wall to its start.</summary>
    public const float ReturnGlideSeconds = 0.4f;
    private const float ReturnHopHeight = 1.2f;
    private Vector3 _glideOffset, _lookLocal;
    private float _glideLeft;

    /// <summary>True while the look is still on its way back to the start (the body is there already).</summary>
    public bool ReturningToStart => _glideLeft > 0f;

    // The body is at its start at once, as the physics needs; what the player sees hops there from the
    // wall, so the return reads as a move rather than a cut, and lands with a puff.
    private void Glide()
    {
        if (_glideLeft <= 0f || SkinContainer is not { } look) return;
        _glideLeft -= Time.DeltaTime;
        if (_glideLeft <= 0f)
        {
            EndGlide();
            Puff(Transform.Position);
            return;
        }
        var left = _glideLeft / ReturnGlideSeconds;
        // Eased out: fast from the wall, settling at the start, over a low arc.
        var offset = _glideOffset * (left * left) + Vector3.UnitY * (ReturnHopHeight * MathF.Sin(MathF.PI * left));
        look.Position = Transform.TransformPoint(_lookLocal) + offset;
        if (Load is not null) Load.Position = Transform.Position + offset;
    }

    private void EndGlide()
    {
        _glideLeft = 0f;
        if (SkinContainer is { } look) look.LocalPosition = _lookLocal;
        FollowWithLoad();
    }

    private void FollowWithLoad()
    {
        if (Load is null) return;
        Load.Position = Transform.Position;
        // The size changes only with a level's start; set each frame, it marked every carried ball moved again.
        if (Load.LocalScale != Transform.LocalScale) Load.LocalScale = Transform.LocalScale;
    }

    protected override void FixedUpdate()
    {
        if (!isGameStarted || CurrentLevel?.Activated != true || currentSkin?.CanRotate != true || Body is null) return;
        Body.AddForce(new Vector3(0f, -500f * Body.Mass * Body.Mass, 0f));
    }

    protected override void Update()
    {
        var level = CurrentLevel;
        if (!isGameStarted || level?.Activated != true || Body is null) return;
        // Once a full-screen interface has taken over (the bonus run's end screen) play is over: the
        // character coasts to a stop and takes or delivers nothing more.
        if (GameManager.Instance?.GameState == GameState.UI) return;
        // Whatever flung the character off the field (a hard push through a wall between two
        // steps), it comes back to its start, as the outer walls send it back.
        if (!Field.PlayField.Holds(Body.Position)) SendBackToStart();
        var b = Body.Position;
        var remaining = level.TotalCollectibleCount - (LevelManager.Instance?.CollectedCount ?? 0);
        PrepareScan(level, b, remaining);
        var balls = _watch.Balls;
        for (var index = _watch.NextWatched(0); index >= 0; index = NextToScan(level, index))
        {
            var c = balls[index];
            if (c.IsReturned)
            {
                // Only a new layout takes a ball out of the pool again, and that comes with new groups.
                _watch.Retire(index);
                continue;
            }
            // Hidden balls are not on the field yet: they appear and wake together when their delay ends.
            if (!c.Node.ActiveSelf) continue;
            // A ball carried or on its way to a splash has nothing left to wake or be taken for
            // (its group woke when it was taken). Knocked off, it is back on the free layer.
            if (c.Grabbed && c.Node.Layer == GameLayers.Collected) continue;
            var p = c.Transform.Position;
            // A ball knocked off the field would fall for ever, and the level could not end
            // without it: it goes back to where it was laid out.
            if (!c.Grabbed && !Field.PlayField.Holds(p))
            {
                c.ReturnToLayout();
                continue;
            }
            var d = Vector3.Distance(p, b);
            if (p.Y < RestingHeight && d >= WakeDistance)
            {
                if (c.rb is { IsKinematic: false } rb && rb.Velocity.Length() <= 0.1f) c.SleepFar();
                if (remaining <= GlowWhenLeft) c.ActivateParticle();
                else if (c.rb is { IsKinematic: true } && !c.Grabbed && d - WakeDistance > 0f) _watch.Park(index, d - WakeDistance);
            }
            else
            {
                c.WakeNearCharacter();
                AttractOrRepel(c, d);
            }
        }
        if (Transform.Position.Z >= (LevelManager.Instance?.ZPos ?? Field.PlayField.ZPos) && collecteds.Count > 0) PlaceCollectibles();
    }

    private void AttractOrRepel(Collectible c, float distance)
    {
        if (distance > outerRadius) return;
        if (canCollect)
        {
            if (c.Node.Layer != GameLayers.Collectible) return;
            if (collecteds.Count < randomPositions.Length)
            {
                if (c.GrabCollectible(CarryParent, randomPositions[currentPositionIndex]))
                {
                    collecteds.Add(c);
                    currentPositionIndex++;
                    if (LevelManager.Instance?.CurrentLevelData?.IsTutorial == true && Profeller.Instance is { } p) p.isArrowConrollerActive = true;
                }
            }
            else if (!canShine)
            {
                canCollect = false;
                canShine = true;
                if (Profeller.Instance is { } propeller)
                {
                    propeller.SetMaterialAnimated(true);
                    propeller.isArrowConrollerActive = true;
                }
                foreach (var carried in collecteds) carried.Shine();
            }
        }
        if (c.GroupCode != -1) CurrentLevel?.HandleFirstInteraction(c.GroupCode);
    }

    // Something the scan did (a group woken by a first touch) changed the balls' state: the rest of
    // them are looked at now, parked or not, and the next scan starts afresh.
    private int NextToScan(Level level, int index)
    {
        if (level.BallStateVersion != _seenBallStates) _watch.WatchFrom(index + 1);
        return _watch.NextWatched(index + 1);
    }

    /// <summary>
    /// Takes the level's balls into the watch and says which the scan looks at: all of them when
    /// the balls changed state since the last scan or while the last few glow, else those not
    /// parked, and the parked ones the character may have come near since.
    /// </summary>
    private void PrepareScan(Level level, Vector3 body, int remaining)
    {
        var same = _watch.Take(collectibles) && level.BallStateVersion == _seenBallStates && remaining > GlowWhenLeft;
        var moved = Vector3.Distance(body, _lastScanPosition);
        _lastScanPosition = body;
        _seenBallStates = level.BallStateVersion;
        if (same) _watch.Travel(moved);
        else _watch.WatchAll();
    }

    /// <summary>
    /// Where the character starts at its present size: a grown character stands higher by as much as
    /// it grew, so it rests on the ground instead of in it.
    /// </summary>
    public Vector3 HomePosition => startScale.Y > 0f ? startPos with { Y = startPos.Y * Transform.LocalScale.Y / startScale.Y } : startPos;

    /// <summary>
    /// Sends the character back to its start, at rest. A puff where it leaves, a haptic pulse, its look
    /// hopping back over <see cref="ReturnGlideSeconds"/> and a puff where it lands make the jump read as
    /// the wall's doing rather than a glitch.
    /// </summary>
    public void SendBackToStart()
    {
        if (Body is null) return;
        Puff(Body.Position);
        if (!Body.IsKinematic)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        var from = Body.Position;
        if (_glideLeft > 0f) EndGlide();
        var home = HomePosition;
        Body.MovePosition(home);
        SentBackCount++;
        if (SkinContainer is { } look)
        {
            _lookLocal = look.LocalPosition;
            _glideOffset = from - home;
            _glideLeft = ReturnGlideSeconds;
        }
        else Puff(home);
        VibrationManager.Vibrate(HapticType.MediumImpact);
        FollowWithLoad();
    }

    /// <summary>Times the character was sent back to its start (by a wall or from off the field).</summary>
    public int SentBackCount { get; private set; }

    private void Puff(Vector3 at)
    {
        if (ReturnPuff is null) return;
        ReturnPuff.Transform.Position = at;
        ReturnPuff.Emit(ReturnPuff.Count);
    }

    public void PlaceCollectibles()
    {
        CurrentLevel?.PlaceCollectibles(collecteds);
        collecteds.Clear();
        currentPositionIndex = 0;
        canShine = false;
        canCollect = true;
        Profeller.Instance?.SetMaterialAnimated(false);
        if (Profeller.Instance is { } p) p.isArrowConrollerActive = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Node.Layer != GameLayers.RedObject) return;
        canCollect = false;
        CameraShake.Instance?.Shake();
        while (collecteds.Count > 0)
        {
            var c = collecteds[0];
            c.DropCollectibles();
            collecteds.RemoveAt(0);
        }
        currentPositionIndex = 0;
        canShine = false;
        Profeller.Instance?.SetMaterialAnimated(false);
        if (Profeller.Instance is { } p) p.isArrowConrollerActive = false;
        canCollect = true;
    }

    private void HandleFirstMove()
    {
        collectibles = CurrentLevel?.Collectibles ?? [];
        isGameStarted = true;
        canCollect = true;
        if (GameManager.Instance is { GameState: GameState.Pause } gm)
        {
            gm.GameState = GameState.Game;
            GameScreens.Current.OpenGameScreen();
            GameScreens.Current.SetupProgressBar(DataManager.GameLevel + 1, DataManager.GameLevel + 2, 0f);
        }
    }

    public void SetSkinData(bool isBonusLevel)
    {
        Body?.MoveRotation(Quaternion.Identity);
        var skins = SkinManager.Instance;
        var selected = skins?.GetSkin(SkinManager.SelectedSkinIndex);
        if (selected is not null && selected != currentSkin)
        {
            if (currentSkin is not null && Animator is not null) Animator.Play("CharacterTransform", 0, 0f);
            currentSkin = selected;
        }
        if (currentSkin is null) return;
        PositionConfig = isBonusLevel ? currentSkin.PositionConfigX2 : currentSkin.PositionConfig;
        Shuffle();
        if (Body is not null)
            Body.Constraints = currentSkin.CanRotate
                ? RigidBodyConstraints.None
                : RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;
        if (SkinContainer is not null) skins?.GetCurrentSkinObject(SkinContainer);
    }

    private void Shuffle() => randomPositions = [.. Tools.OrderByRandomKey(PositionConfig?.Positions ?? [], _random)];

    private void HandleLevelStart(bool isBonusLevel)
    {
        if (_glideLeft > 0f) EndGlide();
        SetSkinData(isBonusLevel);
        isGameStarted = false;
        var controller = Controller;
        if (controller is not null)
        {
            controller.firstClick = false;
            controller.canMove = true;
        }
        if (isBonusLevel)
        {
            if ((Transform.LocalScale - bonusScale).LengthSquared() >= 1e-10f)
            {
                if (controller is not null) controller.canMove = false;
                Teleport(bonusPos);
                // The grow overshoots the bonus size, so the body would sink into the ground; one that
                // cannot move up is pushed out sideways instead, through a wall. It holds still until grown.
                HoldStill(true);
                StartCoroutine(AnimationRoutines.AnimationFunction(Animator, 0f, "Scale", () =>
                {
                    Transform.LocalScale = bonusScale;
                    StartCoroutine(AnimationRoutines.AnimationFunction(Animator, 0f, "None", () =>
                    {
                        outerRadius = BonusRadius;
                        Body?.MoveRotation(startRotation);
                        HoldStill(false);
                        if (controller is not null) controller.canMove = true;
                    }, AnimationRoutines.AtClipEnd));
                }, AnimationRoutines.AtClipEnd));
            }
        }
        else
        {
            HoldStill(false);
            Teleport(startPos);
            Transform.LocalScale = startScale;
            outerRadius = NormalRadius;
            Body?.MoveRotation(startRotation);
        }
        Shuffle();
        currentPositionIndex = 0;
    }

    /// <summary>Takes the body out of the physics (kinematic) or gives it back, at rest.</summary>
    private void HoldStill(bool hold)
    {
        if (Body is null || Body.IsKinematic == hold) return;
        if (!Body.IsKinematic)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        Body.IsKinematic = hold;
    }

    private void HandleLevelRestart()
    {
        SetSkinData(false);
        outerRadius = 0f;
        isGameStarted = false;
        collecteds.Clear();
        var controller = Controller;
        if (controller is not null)
        {
            controller.firstClick = false;
            controller.canMove = false;
        }
        // A restart during the grow stops its routines' effect: the character is back to its normal size.
        StopAllCoroutines();
        HoldStill(false);
        Body?.MoveRotation(startRotation);
        Teleport(startPos);
        Transform.LocalScale = startScale;
        if (Body is not null)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        Shuffle();
        currentPositionIndex = 0;
        if (Profeller.Instance is { } p) p.isArrowConrollerActive = false;
        canShine = false;
        if (controller is not null) controller.canMove = true;
    }

    private void HandleLevelCompleted(bool isBonusLevel)
    {
        if (!(LevelManager.Instance?.IsBonusLevelPlaying ?? isBonusLevel)) collecteds.Clear();
    }

    private void Teleport(Vector3 position)
    {
        // Placed at once, also when the body is about to be held still: a kinematic body would travel
        // there instead, and one that may not move up or down would never get there.
        Transform.Position = position;
        Body?.MovePosition(position);
        FollowWithLoad();
    }
}

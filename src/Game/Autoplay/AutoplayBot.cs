using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Field;
using Splashfield.Game.Player;
using Splashfield.Game.Progression;
using Splashfield.Game.Scene;
using Splashfield.Game.State;
using Splashfield.Game.UI;
using Splashfield.Platform;
using Splashfield.Platform.Input;
using Splashfield.Platform.Physics;
using Splashfield.Platform.Rendering;
using Splashfield.Platform.UI;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// Plays the game by itself with one finger, as a player would: it drags the character over the
/// balls, takes full loads across the paint line through a lane and at a moment that no red object
/// sweeps, taps through the screens (the skin screen now and then, the bonus end screen) and answers
/// questions drawn over the game. It reads the live game objects to plan and only ever touches the
/// screen.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    public const int FingerId = 9;
    public const float SweepSpeed = 9f;
    public const float CrossSpeed = 8f;
    public const float SlowRadius = 1.2f;
    /// <summary>Speed for bringing a character back that was thrown out of the field.</summary>
    public const float ReturnSpeed = 40f;
    /// <summary>Room kept from the outer walls, which send the character back to its start.</summary>
    public const float WallMargin = 0.5f;
    /// <summary>Seconds a start screen is left up before the first drag.</summary>
    public const float StartScreenPause = 1.2f;

    /// <summary>Frames between two readings of the balls on the field.</summary>
    private const int GatherEvery = 5;
    public const int MaxBlocks = 32;
    public const float StallReportSeconds = 20f;
    /// <summary>Seconds with only out-of-field balls left before the level is retried.</summary>
    public const float StrandedSeconds = 2f;

    private enum Plan { Sweep, ToStage, Hold, Cross }

    public static AutoplayBot? Instance { get; private set; }

    private readonly BallTargeter _safe = new();
    private readonly BallTargeter _banded = new();
    private readonly FieldBlock[] _blocks = new FieldBlock[MaxBlocks];
    private readonly Node?[] _blockNodes = new Node?[MaxBlocks];
    private readonly float[] _blockLastX = new float[MaxBlocks];
    private readonly float[] _blockStepX = new float[MaxBlocks];
    private int _blockCount;
    private Action<bool>? _onCompleted;
    private Action<bool>? _onStart;
    private Random _random = new();
    private Engine? _engine;

    private Plan _plan;
    private float _laneX, _stageZ, _goalZ, _holdSeconds;
    private bool _down;
    private bool _liftRequested;
    private Vector2 _home, _finger;
    private int _tapStage;
    private Vector2 _tapAt;
    private float _screenSeconds;
    private int _gatherIn, _gatheredCarried = -1, _free;
    private UIScreenType _screenSeen;
    private GameState _stateSeen;
    private bool _skinVisitDue;
    private int _skinCardTaps;
    private int _levelStarts;
    private float _stuckSeconds, _detourSeconds;
    private Vector2 _detour;
    private int _detourSide = 1;
    private float _quitIn = -1f;
    private int _lastCarried;
    private float _lostSeconds;
    private float _stallSeconds;
    private float _strandedSeconds;
    private int _outOfReach;
    private int _lastPlaced = -1;
    private bool _offerTapped;
    private float _offerSeconds;
    // Whether a video was there when the offer had been up a moment: asked once per offer, as a
    // player looks once. Asked every frame, a mediation network that never comes up logged one
    // "Called Before SDK Initialization" line per frame.
    private bool? _offerVideoReady;

    /// <summary>Normal levels completed while the bot played.</summary>
    public int CompletedLevels { get; private set; }

    /// <summary>Bonus levels cleared while the bot played.</summary>
    public int CompletedBonusLevels { get; private set; }

    /// <summary>Loads taken across the paint line.</summary>
    public int Deliveries { get; private set; }

    /// <summary>Loads lost before the paint line (a red object knocked them off).</summary>
    public int RedHits { get; private set; }

    /// <summary>Times the retry button was pressed because the character had left the field.</summary>
    public int Retries { get; private set; }

    /// <summary>Times the skin screen was opened.</summary>
    public int SkinScreenVisits { get; private set; }

    /// <summary>Skin offers in the field tapped for a rewarded video.</summary>
    public int OfferTaps { get; private set; }

    /// <summary>Times the end screen's more-time button was pressed.</summary>
    public int MoreTimeTaps { get; private set; }

    /// <summary>Buttons and questions tapped.</summary>
    public int Taps { get; private set; }

    [StartupEntry(StartupPhase.SubsystemRegistration)]
    internal static void Register()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Splashfield.Platform.Scene scene, LoadSceneMode mode)
    {
        if (AutoplaySettings.Enabled && scene.Name == GameScene.Name) Attach();
    }

    /// <summary>Starts the bot once per engine (again after a new engine).</summary>
    public static AutoplayBot Attach()
    {
        if (Instance is { IsDestroyed: false } live && live.Node is { IsDestroyed: false } && ReferenceEquals(live._engine, Engine.Current)) return live;
        var node = new Node("Autoplay");
        Node.DontDestroyOnLoad(node);
        return node.AddComponent<AutoplayBot>();
    }

    protected override void Awake()
    {
        Instance = this;
        _engine = Engine.Current;
        _random = AutoplaySettings.Seed is { } seed ? new Random(seed) : Splashfield.Platform.Replay.RunSeeds.NewRandom("AutoplayBot");
        _onCompleted = OnLevelCompleted;
        _onStart = OnLevelStart;
    }

    protected override void OnEnable()
    {
        LevelManager.OnLevelCompleted += _onCompleted;
        LevelManager.OnLevelStart += _onStart;
    }

    protected override void OnDisable()
    {
        LevelManager.OnLevelCompleted -= _onCompleted;
        LevelManager.OnLevelStart -= _onStart;
        if (_down) Touch.SetPointer(FingerId, false, _finger);
        _down = false;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void OnLevelStart(bool isBonusLevel)
    {
        _levelStarts++;
        _lastCarried = 0;
        _plan = Plan.Sweep;
        _gatherIn = 0;
        // Now and then, before a normal level, look at the skins.
        _skinVisitDue = !isBonusLevel && _levelStarts % 4 == 2;
    }

    private void OnLevelCompleted(bool isBonusLevel)
    {
        if (isBonusLevel) CompletedBonusLevels++;
        else CompletedLevels++;
        _plan = Plan.Sweep;
        _lastCarried = 0;
        // Leave the finished picture up a moment before quitting, so it can be seen (and captured).
        if (!isBonusLevel && AutoplaySettings.QuitAfterLevels > 0 && CompletedLevels >= AutoplaySettings.QuitAfterLevels && _quitIn < 0f)
            _quitIn = 2f;
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (_quitIn >= 0f)
        {
            _quitIn -= dt;
            if (_quitIn < 0f) Application.Quit();
        }
        if (_tapStage > 0)
        {
            ContinueTap();
            return;
        }
        if (AutoplaySettings.OverlayAnswerPoint?.Invoke() is { } answer)
        {
            Tap(answer);
            return;
        }
        if (AutoplaySettings.OverlayUp?.Invoke() == true)
        {
            // An ad is playing: wait for it, hands off the game.
            Lift();
            return;
        }

        var lm = LevelManager.Instance;
        var gm = GameManager.Instance;
        var character = GameScene.Last?.Character;
        var controller = character?.DragChaseController;
        if (lm is null || gm is null || character is null || controller is null || character.IsDestroyed)
        {
            Lift();
            return;
        }

        var ui = UIScreenController.Instance;
        var screen = ui?.currentScreenType ?? UIScreenType.None;
        // The first start screen opens under the loading screen: its pause begins once that has gone.
        var startCovered = screen == UIScreenType.Start && Node.FindObjectOfType<LoadingScreenController>() is { Finished: false };
        if (screen != _screenSeen || gm.GameState != _stateSeen || startCovered)
        {
            _screenSeen = screen;
            _stateSeen = gm.GameState;
            _screenSeconds = 0f;
        }
        else _screenSeconds += dt;

        if (gm.GameState == GameState.UI)
        {
            Lift();
            if (ui is not null) HandleScreen(ui, screen);
            return;
        }
        if (gm.GameState == GameState.Pause && screen == UIScreenType.Start && ui is not null)
        {
            if (_screenSeconds < StartScreenPause)
            {
                Lift();
                return;
            }
            if (_skinVisitDue && ui.startScreen.SkinButton is { } skinButton && skinButton.Node.ActiveInHierarchy)
            {
                _skinVisitDue = false;
                SkinScreenVisits++;
                _skinCardTaps = 0;
                TapButton(skinButton);
                return;
            }
        }
        if (TryTapSkinOffer(dt)) return;
        var level = lm.Level;
        if (lm.State != LevelManagerState.None || level is null || !level.Activated || !controller.CanMove)
        {
            Lift();
            return;
        }
        if (lm.CollectedCount != _lastPlaced)
        {
            _lastPlaced = lm.CollectedCount;
            _stallSeconds = 0f;
        }
        else if ((_stallSeconds += dt) > StallReportSeconds)
        {
            // Say what the bot sees when play goes nowhere, so a stuck run can be understood.
            _stallSeconds = 0f;
            Debug.LogWarning("Autoplay: nothing placed for " + StallReportSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; " + Describe());
        }
        if (IsLost(character))
        {
            // Knocked out of the field (through a wall): a player would retry the level.
            _lostSeconds += dt;
            if (_lostSeconds > 0.5f && ui?.gameScreen.RetryButton is { } retry && retry.Node.ActiveInHierarchy && lm.canRestart)
            {
                _lostSeconds = 0f;
                Retries++;
                TapButton(retry);
                return;
            }
        }
        else _lostSeconds = 0f;
        if (_lostSeconds > 0f && character.Body is { } lostBody)
        {
            // No retry allowed (the last load is on its way): drag it back at speed.
            var p = lostBody.Position;
            Steer(character, controller, DragSteering.Towards(new Vector2(p.X, p.Z), Vector2.Zero, ReturnSpeed, 1f));
            return;
        }
        Play(lm, character, controller, ui, dt);
    }

    private static bool IsLost(Player.Character character) => OutOfField(character.Body?.Position ?? character.Transform.Position);

    /// <summary>Past the outer walls, fallen through the ground or thrown up high: nothing a drag can reach.</summary>
    private static bool OutOfField(Vector3 p) =>
        MathF.Abs(p.X) > PlayField.HalfWidth + 0.5f || p.Z < PlayField.BackZ - 0.5f || p.Z > PlayField.FrontZ + 0.5f || p.Y < -2f || p.Y > 6f;

    // ---- screens ----------------------------------------------------------------------------

    private void HandleScreen(UIScreenController ui, UIScreenType screen)
    {
        if (_screenSeconds < 1f) return;
        switch (screen)
        {
            case UIScreenType.Skin:
                HandleSkinScreen(ui.skinScreen);
                break;
            case UIScreenType.End:
                var end = ui.endScreen;
                if (_screenSeconds < 1.5f) return;
                // Now and then more time is worth a video, when one is there to watch.
                if (end.MoreTimeButton?.Button is { } more && more.Node.ActiveInHierarchy && Ads.RewardedAds.IsReady() && _random.Next(2) == 0)
                {
                    MoreTimeTaps++;
                    TapButton(more);
                    _screenSeconds = 0f;
                    break;
                }
                // Either way on: the next-level button or tap-to-continue.
                var button = _random.Next(2) == 0 ? end.NextLevelButton : end.TapToContinueButton;
                if (button is null || !button.Node.ActiveInHierarchy) button = end.TapToContinueButton;
                if (button is not null && button.Node.ActiveInHierarchy) TapButton(button);
                _screenSeconds = 0f;
                break;
        }
    }

    private void HandleSkinScreen(SkinScreen skins)
    {
        if (_screenSeconds < 1.2f) return;
        _screenSeconds = 0f;
        // Pick another unlocked skin and press it twice (the second press leaves); else go back.
        if (_skinCardTaps < 2)
        {
            SkinItem? choice = null;
            foreach (var card in skins.Cards)
            {
                if (card.IsOpen && (!card.IsSelected || _skinCardTaps == 1) && card.Button.Node.ActiveInHierarchy)
                {
                    if (_skinCardTaps == 1 && !card.IsSelected) continue;
                    choice = card;
                    if (!card.IsSelected) break;
                }
            }
            if (choice is not null && (_skinCardTaps == 1 || !choice.IsSelected))
            {
                _skinCardTaps++;
                TapButton(choice.Button);
                return;
            }
        }
        _skinCardTaps = 2;
        if (skins.BackButton is { } back && back.Node.ActiveInHierarchy) TapButton(back);
    }

    /// <summary>Taps the skin offered in the field once it has been up a moment: a player who wants it watches the video.</summary>
    private bool TryTapSkinOffer(float dt)
    {
        var skins = Skins.SkinManager.Instance;
        if (skins is null || !skins.IsSkinOfferActive)
        {
            _offerTapped = false;
            _offerSeconds = 0f;
            _offerVideoReady = null;
            return false;
        }
        _offerSeconds += dt;
        if (_offerTapped || _offerSeconds < 1f) return false;
        _offerVideoReady ??= Ads.RewardedAds.IsReady();
        if (_offerVideoReady == false) return false;
        var offer = GameScene.Last?.SkinOffer;
        var camera = skins.OfferCamera ?? Camera.Main;
        if (offer is null || camera is null || !offer.ActiveInHierarchy) return false;
        var screen = camera.WorldToScreenPoint(offer.Transform.Position);
        if (screen.Z <= 0f || screen.X < 0 || screen.Y < 0 || screen.X > Screen.Width || screen.Y > Screen.Height) return false;
        _offerTapped = true;
        OfferTaps++;
        // Tap lifts a dragging finger first, so the press is a new one.
        Tap(new Vector2(screen.X, screen.Y));
        return true;
    }

    private void TapButton(Button button)
    {
        var rect = button.Node.GetComponent<RectTransform>();
        if (rect is null) return;
        Tap(rect.ScreenRect.Center);
    }

    private void Tap(Vector2 at)
    {
        _tapAt = at;
        Taps++;
        if (_down)
        {
            // Lift the dragging finger first and press next frame, so the tap is not the end of a drag.
            // (Returning here instead left the tap undone, and play that re-pressed the finger at once
            // never let it happen: a retry meant for a character thrown out of the field never came.)
            Lift(immediately: true);
            _tapStage = 3;
            return;
        }
        _tapStage = 1;
        Touch.SetPointer(FingerId, true, at);
    }

    private void ContinueTap()
    {
        if (_tapStage == 3)
        {
            Touch.SetPointer(FingerId, true, _tapAt);
            _tapStage = 1;
            return;
        }
        if (_tapStage == 1)
        {
            Touch.SetPointer(FingerId, false, _tapAt);
            _tapStage = 2;
            return;
        }
        // One frame with the finger up before anything else, so the release is seen.
        _tapStage = 0;
    }

    // ---- play -------------------------------------------------------------------------------

    private void Play(LevelManager lm, Player.Character character, DragChaseController controller, UIScreenController? ui, float dt)
    {
        var body = character.Body;
        var p3 = body?.Position ?? character.Transform.Position;
        var here = new Vector2(p3.X, p3.Z);
        var radius = CharacterRadius(character);
        ReadBlocks(lm, dt);
        var blocks = new ReadOnlySpan<FieldBlock>(_blocks, 0, _blockCount);
        _goalZ = lm.ZPos + 1f;
        var stageZ = MathF.Min(CrossingPlanner.StageZ(blocks, radius, _goalZ), lm.ZPos - 0.5f);
        _stageZ = stageZ;

        var carried = character.Carried.Count;
        if (carried == 0 && _lastCarried > 0 && p3.Z < lm.ZPos - 0.2f) RedHits++;
        _lastCarried = carried;
        var room = character.Capacity - carried;
        // Between levels the pickup radius is 0 for a moment; that must not make every ball look out of reach.
        // The balls are read afresh every few frames and as soon as the load is delivered or lost:
        // reading a thousand of them every frame cost the bot as much as the game's own frame.
        if (_gatherIn <= 0 || (carried == 0 && _gatheredCarried > 0))
        {
            _free = GatherBalls(lm, here, stageZ, blocks, radius, MathF.Max(character.OuterRadius, Player.Character.NormalRadius), p3.Y);
            _gatherIn = GatherEvery;
        }
        else _gatherIn--;
        _gatheredCarried = carried;
        var free = _free;
        if (carried == 0 && free == 0 && _outOfReach > 0)
        {
            // Only balls knocked out of the field are left, and the level cannot end without them: a
            // player would retry. Chasing them held the character against a wall for good.
            _strandedSeconds += dt;
            if (_strandedSeconds > StrandedSeconds && ui?.gameScreen.RetryButton is { } retry && retry.Node.ActiveInHierarchy && lm.canRestart)
            {
                _strandedSeconds = 0f;
                Retries++;
                TapButton(retry);
                return;
            }
        }
        else _strandedSeconds = 0f;
        var full = carried > 0 && (room <= 0 || character.CanShine);
        var deliver = carried > 0 && (full || free == 0);

        var minX = -PlayField.HalfWidth + radius + WallMargin;
        var maxX = -minX;
        if (Decide(here, radius, carried, room, free, deliver, minX, maxX, blocks, dt) is not { } velocity)
        {
            Lift();
            return;
        }
        velocity = AvoidSticking(velocity, body, dt);
        Steer(character, controller, velocity);
    }

    /// <summary>The velocity wanted now, moving through the plan's steps; null when there is nothing to do.</summary>
    private Vector2? Decide(Vector2 here, float radius, int carried, int room, int free, bool deliver, float minX, float maxX,
        ReadOnlySpan<FieldBlock> blocks, float dt)
    {
        // A step may hand over to the next one in the same frame; four passes cover the longest chain.
        for (var pass = 0; pass < 4; pass++)
        {
            switch (_plan)
            {
                case Plan.Sweep:
                    if (deliver)
                    {
                        if (!CrossingPlanner.ChooseLane(here, _stageZ, _goalZ, CrossSpeed, radius, minX, maxX, blocks, out _laneX, out _))
                            _laneX = Math.Clamp(here.X, minX, maxX);
                        _holdSeconds = 0f;
                        if (_blockCount == 0)
                        {
                            _plan = Plan.Cross;
                            Deliveries++;
                        }
                        else _plan = Plan.ToStage;
                        continue;
                    }
                    if (here.Y > _stageZ + 0.2f && _blockCount > 0 && _safe.Count > 0)
                    {
                        // Back below the obstacles the way the load went up. Not when only balls level
                        // with the obstacles are left: going for one and being sent back each frame, the
                        // character would shuttle on the spot for good.
                        return new Vector2(0f, -SweepSpeed);
                    }
                    var targeter = _safe.Count > 0 ? _safe : _banded;
                    if (!targeter.TryPick(room, out var target)) return null;
                    return DragSteering.Towards(here, ClampToField(target, radius), SweepSpeed, 0.4f);
                case Plan.ToStage:
                    if (carried == 0) { _plan = Plan.Sweep; continue; }
                    var stage = new Vector2(_laneX, _stageZ);
                    if (Vector2.Distance(here, stage) < 0.3f) { _plan = Plan.Hold; continue; }
                    return DragSteering.Towards(here, stage, SweepSpeed, SlowRadius);
                case Plan.Hold:
                    if (carried == 0) { _plan = Plan.Sweep; continue; }
                    _holdSeconds += dt;
                    if (CrossingPlanner.LaneClear(_laneX, here.Y, _goalZ, CrossSpeed, radius, blocks, 0.05f, redOnly: true))
                    {
                        _plan = Plan.Cross;
                        Deliveries++;
                        continue;
                    }
                    if (_holdSeconds > CrossingPlanner.MaxWait + 1f)
                    {
                        // The moment never came: look for another lane.
                        _plan = Plan.Sweep;
                        continue;
                    }
                    return Hold(here, new Vector2(_laneX, _stageZ));
                case Plan.Cross:
                    if (carried == 0) { _plan = Plan.Sweep; continue; }
                    if (_blockCount == 0) return DragSteering.Towards(here, new Vector2(Math.Clamp(here.X, minX, maxX), _goalZ), SweepSpeed, 0.1f);
                    return new Vector2(Math.Clamp((_laneX - here.X) * 4f, -2f, 2f), CrossSpeed);
            }
        }
        return null;
    }

    private static Vector2 Hold(Vector2 here, Vector2 spot)
    {
        var v = DragSteering.Towards(here, spot, 3f, 1f);
        // A zero offset leaves the body coasting; a tiny one holds it.
        if (v.LengthSquared() < 0.0004f) v = new Vector2(0f, -0.02f);
        return v;
    }

    private Vector2 AvoidSticking(Vector2 wanted, RigidBody? body, float dt)
    {
        if (_detourSeconds > 0f)
        {
            _detourSeconds -= dt;
            return _detour;
        }
        if (body is null || _plan == Plan.Hold) return wanted;
        var actual = new Vector2(body.Velocity.X, body.Velocity.Z);
        if (wanted.Length() > 3f && actual.Length() < 0.8f) _stuckSeconds += dt;
        else _stuckSeconds = 0f;
        if (_stuckSeconds < 0.5f) return wanted;
        // Pushing into something (an inner wall, a heap of balls): step aside, alternating sides.
        _stuckSeconds = 0f;
        _detourSide = -_detourSide;
        var n = Vector2.Normalize(wanted);
        _detour = new Vector2(-n.Y, n.X) * (_detourSide * SweepSpeed * 0.7f) - n * 2f;
        _detourSeconds = 0.4f;
        return _detour;
    }

    private static float CharacterRadius(Player.Character character)
    {
        var sphere = character.Node.GetComponent<SphereCollider>();
        var r = sphere?.Radius ?? 0.6f;
        return r * MathF.Max(character.Transform.LossyScale.X, character.Transform.LossyScale.Z);
    }

    private static Vector2 ClampToField(Vector2 p, float radius)
    {
        var m = radius + WallMargin;
        return new Vector2(
            Math.Clamp(p.X, -PlayField.HalfWidth + m, PlayField.HalfWidth - m),
            Math.Clamp(p.Y, PlayField.BackZ + m, PlayField.FrontZ - m));
    }

    /// <summary>Bins the balls free to take; those level with the obstacles go apart, taken only when no other is left.</summary>
    private int GatherBalls(LevelManager lm, Vector2 here, float stageZ, ReadOnlySpan<FieldBlock> blocks, float radius, float pickupRadius, float height)
    {
        _safe.Begin(here);
        _banded.Begin(here);
        _outOfReach = 0;
        var hasRed = false;
        foreach (var b in blocks) hasRed |= b.IsRed;
        var balls = InPlay(lm.Level!.Collectibles);
        // A ball that has not moved since the last gather is where it was, as near or out of reach
        // as it was while the character's reach is the same.
        var sameReach = radius == _seenRadius && pickupRadius == _seenPickupRadius && height == _seenHeight;
        _seenRadius = radius;
        _seenPickupRadius = pickupRadius;
        _seenHeight = height;
        // In layout order, dropping those gone back to the pool as it goes: only a new layout takes
        // one out again, and that comes with new groups.
        var kept = 0;
        for (var i = 0; i < _inPlayCount; i++)
        {
            var c = balls[i];
            if (c.IsReturned) continue;
            // Moved down only once one has gone: a store into the array on every ball of every
            // gather cost as much as reading the ball.
            if (kept != i)
            {
                balls[kept] = c;
                _seen[kept] = _seen[i];
            }
            ref var now = ref _seen[kept++];
            if (!IsFree(c)) continue;
            var t = c.Transform;
            if (!sameReach || t.Version != now.Version || !now.Valid)
                now = new SeenBall(t.Version, t.Position, OutOfReach(t.Position, radius, pickupRadius, height));
            if (now.OutOfReach)
            {
                _outOfReach++;
                continue;
            }
            var p = now.Position;
            var ball = new Vector2(p.X, p.Z);
            if (hasRed && p.Z > stageZ - 0.3f) _banded.Add(ball);
            else _safe.Add(ball);
        }
        Array.Clear(balls, kept, _inPlayCount - kept);
        _inPlayCount = kept;
        return _safe.Count + _banded.Count;
    }

    // The level's balls not yet back in the pool, in layout order, for the groups they came from,
    // with what the last gather read of each.
    private Collectible[] _inPlay = [];
    private SeenBall[] _seen = [];
    private int _inPlayCount;
    private Collectible[][]? _inPlayGroups;
    private float _seenRadius, _seenPickupRadius, _seenHeight;

    private readonly record struct SeenBall(int Version, Vector3 Position, bool OutOfReach)
    {
        public bool Valid { get; } = true;
    }

    private Collectible[] InPlay(Collectible[][] groups)
    {
        if (ReferenceEquals(groups, _inPlayGroups)) return _inPlay;
        _inPlayGroups = groups;
        var count = 0;
        foreach (var group in groups) count += group.Length;
        if (_inPlay.Length < count)
        {
            _inPlay = new Collectible[count];
            _seen = new SeenBall[count];
        }
        else
        {
            Array.Clear(_inPlay);
            Array.Clear(_seen);
        }
        count = 0;
        foreach (var group in groups)
        {
            group.CopyTo(_inPlay, count);
            count += group.Length;
        }
        _inPlayCount = count;
        return _inPlay;
    }

    /// <summary>
    /// A ball the character cannot come near enough to take: out of the field, or in a corner or on a
    /// wall beyond the closest point the character keeps to.
    /// </summary>
    private static bool OutOfReach(Vector3 p, float radius, float pickupRadius, float height)
    {
        if (OutOfField(p)) return true;
        var nearest = ClampToField(new Vector2(p.X, p.Z), radius);
        var gap = new Vector3(p.X - nearest.X, p.Y - height, p.Z - nearest.Y);
        return gap.Length() > pickupRadius * 0.9f;
    }

    private static bool IsFree(Collectible c)
    {
        if (c.IsReturned || c.Grabbed) return false;
        var node = c.Node;
        return node.Layer == GameLayers.Collectible && node.ActiveInHierarchy;
    }

    /// <summary>Reads the obstacle of the level in play into ground boxes, with where each slide is in its swing.</summary>
    private void ReadBlocks(LevelManager lm, float dt)
    {
        var count = 0;
        if (lm.CurrentLevelData is { } data && lm.ObstacleMap.TryGetValue(data.Index, out var obstacle) && obstacle.ActiveInHierarchy)
        {
            var root = obstacle.Transform;
            for (var i = 0; i < root.ChildCount && count < MaxBlocks; i++)
            {
                var node = root.GetChild(i).Node;
                if (!node.ActiveInHierarchy) continue;
                var isRed = node.Layer == GameLayers.RedObject;
                if (!isRed && node.GetComponent<BoxCollider>() is null) continue;
                var t = node.Transform;
                var pos = t.Position;
                var axis3 = Vector3.Transform(Vector3.UnitX, t.Rotation);
                var axis = new Vector2(axis3.X, axis3.Z);
                axis = axis.LengthSquared() > 1e-8f ? Vector2.Normalize(axis) : Vector2.UnitX;
                var scale = t.LossyScale;
                var motion = node.GetComponent<ObstacleMotion>();
                var block = motion?.Block;
                var amplitude = block?.SlideAmplitude ?? 0f;
                if (!ReferenceEquals(_blockNodes[count], node))
                {
                    _blockNodes[count] = node;
                    _blockLastX[count] = pos.X;
                    _blockStepX[count] = 1f;
                }
                var step = pos.X - _blockLastX[count];
                if (MathF.Abs(step) > 1e-6f) _blockStepX[count] = step;
                _blockLastX[count] = pos.X;
                var centreX = block?.Center.X ?? pos.X;
                _blocks[count] = new FieldBlock
                {
                    Center = new Vector2(pos.X, pos.Z),
                    AxisX = axis,
                    HalfSize = new Vector2(scale.X / 2f, scale.Z / 2f),
                    IsRed = isRed,
                    SpinDegreesPerSecond = block?.SpinSpeed ?? 0f,
                    SlideAmplitude = amplitude,
                    SlidePeriod = block?.SlidePeriod ?? 0f,
                    SlideCenterX = centreX,
                    SlidePhase = FieldBlock.PhaseOf(pos.X, centreX, amplitude, _blockStepX[count]),
                };
                count++;
            }
        }
        _ = dt;
        _blockCount = count;
    }

    // ---- the finger ---------------------------------------------------------------------------

    /// <summary>Puts the finger where the drag gives the wanted velocity, pressing again near the middle when it wanders off.</summary>
    private void Steer(Player.Character character, DragChaseController controller, Vector2 velocity)
    {
        if (_liftRequested)
        {
            // Lifted last frame: press again at home.
            _liftRequested = false;
        }
        if (!_down)
        {
            _home = ChooseHome();
            _finger = _home;
            Touch.SetPointer(FingerId, true, _finger);
            _down = true;
            return;
        }
        var anchor = controller.centerTaken ? controller.centerPos : _home;
        var canRoll = character.CurrentSkin?.CanRotate ?? true;
        var finger = DragSteering.FingerFor(anchor, velocity, canRoll);
        var reach = _plan == Plan.Cross ? 0.45f : 0.28f;
        var off = finger - _home;
        var outside = finger.X < 4f || finger.Y < 4f || finger.X > Screen.Width - 4f || finger.Y > Screen.Height - 4f;
        if (outside || MyFingerOverGui() || (off.Length() > reach * Screen.Height && _plan != Plan.Hold))
        {
            Lift(immediately: true);
            return;
        }
        _finger = finger;
        Touch.SetPointer(FingerId, true, _finger);
    }

    private static bool MyFingerOverGui()
    {
        var fingers = Touch.Fingers;
        for (var i = 0; i < fingers.Count; i++)
            if (fingers[i].Index == FingerId) return fingers[i].IsOverGui || fingers[i].StartedOverGui;
        return false;
    }

    /// <summary>A press point clear of the screens' buttons, near the lower middle.</summary>
    private static Vector2 ChooseHome()
    {
        var w = Screen.Width;
        var h = Screen.Height;
        Span<Vector2> candidates =
        [
            new(w * 0.5f, h * 0.4f), new(w * 0.5f, h * 0.55f), new(w * 0.35f, h * 0.4f), new(w * 0.65f, h * 0.4f),
            new(w * 0.5f, h * 0.25f), new(w * 0.5f, h * 0.65f),
        ];
        foreach (var c in candidates)
            if (!(Touch.IsOverGui?.Invoke(c) ?? false)) return c;
        return candidates[0];
    }

    private void Lift(bool immediately = false)
    {
        if (!_down) return;
        Touch.SetPointer(FingerId, false, _finger);
        _down = false;
        _liftRequested = immediately;
    }

    /// <summary>What the bot is doing, for failure messages.</summary>
    internal string Describe()
    {
        var c = GameScene.Last?.Character;
        var p = c?.Body?.Position ?? Vector3.Zero;
        return FormattableString.Invariant(
            $"plan {_plan}, finger {(_down ? "down" : "up")} at {_finger}, character at ({p.X:0.0}, {p.Z:0.0}) carrying {c?.Carried.Count}/{c?.Capacity}, state {GameManager.Instance?.GameState}/{LevelManager.Instance?.State}, screen {_screenSeen}, lane {_laneX:0.0} stage {_stageZ:0.0}, blocks {_blockCount}");
    }

    internal static void ResetState() => Instance = null;
}

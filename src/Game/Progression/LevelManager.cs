using System.Collections;
using com.brenlo.sdk;
using Splashfield.Game.Bonus;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Propeller;
using Splashfield.Game.Screens;
using Splashfield.Game.Skins;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Rendering;

namespace Splashfield.Game.Progression;

/// <summary>
/// The level loop: starts levels, counts a completion, advances the stored progress, requests the
/// interstitial after a normal level and the rating prompt at the tenth, and runs bonus runs.
/// </summary>
public sealed class LevelManager : Behaviour, ILevelLoop
{
    public const float BonusRunSeconds = 30f;
    public const int RateUsGameLevel = 9;

    public static LevelManager? Instance { get; private set; }

    public static event Action<bool>? OnLevelCompleted;
    public static event Action<bool>? OnLevelStart;
    public static event Action? OnLevelRestart;

    public Level? Level;
    /// <summary>
    /// The level whose end is subscribed to. The public field can be reassigned, so unsubscribing
    /// goes through this reference and not through that field.
    /// </summary>
    private Level? _listenedLevel;
    public Node? PaintArea;
    public Node? Intro;
    public SpriteRenderer? PaintingRenderer;
    public Transform? ObstacleContianer;
    public LevelData[] LevelDataPack = [];
    public float ZPos = Field.PlayField.ZPos;

    /// <summary>Builds a level's obstacle copy from its record; the scene supplies it.</summary>
    public Func<ObstacleData, Transform?, Node>? ObstacleFactory;

    /// <summary>Loads a level's picture by resource path; the scene supplies it.</summary>
    public Func<string, Sprite?>? SpriteLoader;

    /// <summary>Turns the level's line art into the picture as the player painted it, for the completed screen.</summary>
    public Func<Sprite?, Sprite?>? FinishedPicture;

    /// <summary>Shows a level's line art and lets the splashes uncover its finished picture (null when it has none); the scene supplies it.</summary>
    public Action<Sprite?, Sprite?>? ShowPaintingPictures;

    public bool canRestart = true;
    public readonly Dictionary<int, Node> ObstacleMap = [];
    internal BonusLevelManager bonusLevelManager = null!;
    internal int completedGameCount4Offer = GameSetting.OfferSkinAtFirstStart ? GameSetting.OfferInterval : 1;
    internal bool isBonusLevelTimerActive;
    private readonly WaitSeconds _wait1 = new(1f);
    private LevelData? _current;
    // Whether the level laid out is a bonus level: its completion is judged by what it was, not by
    // whether the run is still on when it ends.
    private bool _currentIsBonus;
    // The level whose tracking runs (none between a level's end and the next start), and its kind.
    private LevelData? _trackedLevel;
    private bool _trackedIsBonus;

    /// <summary>
    /// StartState from StartLevel until the layout is done, CompleteState once an end is accepted,
    /// None in between. BonusLevelTimer waits for None before it ends a run.
    /// </summary>
    public LevelManagerState State { get; private set; } = LevelManagerState.None;
    public int CollectedCount { get; set; }
    public bool IsBonusLevelPlaying => bonusLevelManager.IsBonusLevelPlaying;
    public bool IsBonuslevelRestarted { get => bonusLevelManager.BonusLevelRestarted; set => bonusLevelManager.BonusLevelRestarted = value; }
    public int BonusLevelProgressCounter => BonusLevelManager.BonusLevelProgressCounter;
    public BonusLevelManager BonusLevelManager => bonusLevelManager;

    /// <summary>The record in play (or being laid out).</summary>
    public LevelData? CurrentLevelData => _current;

    /// <summary>Sets the loop up; scenes call it once after filling the fields.</summary>
    public void Initialize()
    {
        Instance = this;
        LevelLoop.Current = this;
        // Dropping the old subscription first keeps a repeated call from handling one level end
        // twice.
        if (_listenedLevel is not null) _listenedLevel.OnEnded -= HandleLevelEnded;
        _listenedLevel = Level;
        if (Level is not null) Level.OnEnded += HandleLevelEnded;
        canRestart = true;
        foreach (var level in LevelDataPack)
        {
            // A record whose Index already has a copy is skipped, so a second call builds nothing
            // anew and the first of two records with the same Index wins.
            if (level.Obstacle is null || ObstacleFactory is null || ObstacleMap.ContainsKey(level.Index)) continue;
            var copy = ObstacleFactory(level.Obstacle, ObstacleContianer);
            copy.SetActive(false);
            ObstacleMap[level.Index] = copy;
        }
        bonusLevelManager = new BonusLevelManager(LevelDataPack, BonusRunSeconds);
        // An update may have removed levels: a stored position past the pack falls back.
        var stored = DataManager.CurrentLevelIndex;
        var sanitized = LevelProgression.SanitizeStoredOrderIndex(stored, LevelDataPack.Length);
        // With an empty pack the stored position is left untouched, as there is nothing to fall
        // back to.
        if (sanitized != stored && LevelDataPack.Length > 0)
        {
            Debug.LogWarning($"CurrentLevelIndex {stored} names no level of the pack ({LevelDataPack.Length} levels); position {sanitized} is played instead.");
            DataManager.CurrentLevelIndex = sanitized;
        }
    }

    protected override void OnDestroy()
    {
        // Cleared only while they still point here, so destroying an old manager does not unhook
        // one that has taken over.
        if (Instance == this) Instance = null;
        if (ReferenceEquals(LevelLoop.Current, this)) LevelLoop.Current = null;
        if (_listenedLevel is not null) _listenedLevel.OnEnded -= HandleLevelEnded;
        _listenedLevel = null;
    }

    // The level hands its end over; the completion routine runs as a routine of the level.
    private void HandleLevelEnded(Level level)
    {
        if (Profeller.Instance is { } propeller) propeller.WindDrawOrder = -1;
        level.StartCoroutine(IncreaseLevelRoutine());
    }

    bool ILevelLoop.IsBonusLevelPlaying => IsBonusLevelPlaying;
    LevelData[] ILevelLoop.LevelDataPack => LevelDataPack;

    public int ConvertLevelIndex2OrderIndex(int levelIndex) => LevelProgression.ConvertLevelIndex2OrderIndex(LevelDataPack, levelIndex);

    public void StartLevel()
    {
        Ads.NoTouchInterstitialManager.Instance?.Initialize();
        StartLevel(DataManager.CurrentLevelIndex);
    }

    /// <summary>
    /// Takes a position in the pack, not a record's Index. During a bonus run the argument is
    /// ignored: the bonus manager names an Index, which is converted to a position.
    /// </summary>
    public void StartLevel(int level)
    {
        State = LevelManagerState.StartState;
        if (Profeller.Instance is { } propeller) propeller.WindDrawOrder = 1;
        Intro?.SetActive(true);
        if (IsBonusLevelPlaying)
        {
            var order = ConvertLevelIndex2OrderIndex(bonusLevelManager.GetBonusLevelIndex());
            StartCoroutine(WaitAndHideIntro(order));
            // Only a start that finds no countdown active sets up the bar and begins one; the
            // following levels of the run share its remaining time.
            if (!isBonusLevelTimerActive)
            {
                GameScreens.Current.SetBonusLevelActive(true);
                bonusLevelManager.BonusBarSetup();
                StartCoroutine(BonusLevelTimer());
            }
        }
        else
        {
            StartCoroutine(WaitAndHideIntro(level));
            if (DataManager.GameLevel == RateUsGameLevel) BrenloSDK.ShowRateUs();
            if (LevelProgression.IsOfferDue(completedGameCount4Offer))
            {
                SkinManager.Instance?.SetSkinOffer();
                completedGameCount4Offer = 1;
            }
        }
        canRestart = true;
    }

    private IEnumerator WaitAndHideIntro(int orderIndex)
    {
        var data = LevelDataPack[orderIndex];
        _current = data;
        _currentIsBonus = IsBonusLevelPlaying;
        Level?.Activate(data);
        var gameState = GameManager.Instance?.GameState ?? GameState.Pause;
        if ((!IsBonusLevelPlaying || gameState == GameState.Pause) && gameState != GameState.UI)
            GameScreens.Current.OpenStartScreen(IsBonusLevelPlaying);
        OnLevelStart?.Invoke(IsBonusLevelPlaying);
        TrackLevelStart(data, _currentIsBonus);
        if (ObstacleMap.TryGetValue(data.Index, out var obstacle)) obstacle.SetActive(true);
        if (data.InvisibiltyDelay == 0f) yield return new WaitSeconds(0.3f);
        if (data.GroupsInitiallyActive)
        {
            if (data.InvisibiltyDelay != 0f) Level?.ActivateGroups(data.InvisibiltyDelay, !data.GroupsInitiallyInvisible);
            else Level?.ActivateGroups(-1f, true);
        }
        yield return null;
        ShowPictures(data);
        PaintArea?.SetActive(true);
        Intro?.SetActive(false);
        State = LevelManagerState.None;
    }

    private void ShowPictures(LevelData data)
    {
        var lineArt = SpriteLoader?.Invoke(data.LevelSprite);
        if (PaintingRenderer is not null) PaintingRenderer.Sprite = lineArt;
        // A null or empty path gives no finished picture, and null is handed on.
        var painted = data.PaintedSprite is { Length: > 0 } path ? SpriteLoader?.Invoke(path) : null;
        ShowPaintingPictures?.Invoke(lineArt, painted);
    }

    public IEnumerator IncreaseLevelRoutine()
    {
        // A bonus level that ends after its run is over (time ran out meanwhile) was settled by the
        // run's end: it is no normal level to complete.
        var isBonus = _currentIsBonus;
        if (isBonus && !isBonusLevelTimerActive) yield break;
        State = LevelManagerState.CompleteState;
        OnLevelCompleted?.Invoke(isBonus);
        TrackLevelEnd();
        var gameManager = GameManager.Instance;
        if (!isBonus && gameManager?.GameState == GameState.Game)
        {
            gameManager.GameState = GameState.Pause;
            ResetValues(isBonus);
            IncreaseLevelValues();
            yield return _wait1;
            yield return _wait1;
            BrenloSDK.ShowInterstitialAd();
            StartLevel(DataManager.CurrentLevelIndex);
        }
        else if (!isBonus)
        {
            ResetValues(isBonus);
            yield return null;
            StartLevel(DataManager.CurrentLevelIndex);
        }
        else
        {
            ResetValues(isBonus);
            yield return null;
            bonusLevelManager.BonusLevelComplete();
            bonusLevelManager.BonusBarUpdate();
            StartLevel(DataManager.CurrentLevelIndex);
        }
    }

    // One tracked start and at most one end per level: a retry lays the same level out again and its
    // tracking goes on; any other start ends what still runs first.
    private void TrackLevelStart(LevelData data, bool isBonus)
    {
        if (_trackedLevel is not null)
        {
            if (ReferenceEquals(_trackedLevel, data) && _trackedIsBonus == isBonus) return;
            TrackLevelEnd();
        }
        InGameAnalyticsProvider.LevelTag = isBonus ? BonusLevelManager.LevelTagPrefix + bonusLevelManager.ReturnLevelTag() : string.Empty;
        _trackedLevel = data;
        _trackedIsBonus = isBonus;
        BrenloSDK.TrackLevelStart();
    }

    private void TrackLevelEnd()
    {
        if (_trackedLevel is null) return;
        _trackedLevel = null;
        BrenloSDK.TrackLevelEnd();
    }

    private void HideCurrentObstacle()
    {
        // Goes by the record in play, so it has to run before WaitAndHideIntro replaces that
        // record.
        if (_current is not null && ObstacleMap.TryGetValue(_current.Index, out var obstacle)) obstacle.SetActive(false);
    }

    private void ResetValues(bool isBonus)
    {
        HideCurrentObstacle();
        CollectedCount = 0;
        // The painting stays up with the picture it has until the next level's pictures replace it in one frame:
        // hidden, the bare board would flash for the 0.3 s the next level takes to lay out.
        var sprite = PaintingRenderer?.Sprite;
        // Bonus levels skip the completed screen, which would interrupt the run.
        if (isBonus) return;
        sprite ??= _current is null ? null : SpriteLoader?.Invoke(_current.LevelSprite);
        GameScreens.Current.OpenLevelCompletedScreen(FinishedPicture is { } finish ? finish(sprite) : sprite);
    }

    private void IncreaseLevelValues()
    {
        if (!IsBonusLevelPlaying) bonusLevelManager.IncreaseBonusLevelCounter();
        DataManager.CurrentLevelIndex = LevelProgression.NextOrderIndex(DataManager.CurrentLevelIndex, LevelDataPack.Length);
        completedGameCount4Offer++;
        DataManager.GameLevel = DataManager.Next(DataManager.GameLevel);
        DataManager.EventLevelValue = DataManager.Next(DataManager.EventLevelValue);
    }

    public void ResetCurrentLevel()
    {
        // Pause is set before StartLevel so that the start screen opens again. Stored progress is
        // not changed.
        if (GameManager.Instance is { } gm) gm.GameState = GameState.Pause;
        Level?.Restart();
        OnLevelRestart?.Invoke();
        HideCurrentObstacle();
        // The painting stays up (see ResetValues); the restart closed its splashes.
        StartLevel(DataManager.CurrentLevelIndex);
    }

    public void BonusLevelAgain()
    {
        // UI holds while StartLevel is called, because a start-screen check made in that state
        // opens nothing; Pause follows, and the game screen is opened directly.
        if (GameManager.Instance is { } gm) gm.GameState = GameState.UI;
        Level?.Restart();
        HideCurrentObstacle();
        OnLevelRestart?.Invoke();
        bonusLevelManager.BonusLevelRestarted = true;
        bonusLevelManager.bonusLevelCounter = 0;
        // Has to be true before StartLevel, which reads it to choose a bonus level and to begin a
        // countdown if none is active.
        bonusLevelManager.IsBonusLevelPlaying = true;
        StartLevel(DataManager.CurrentLevelIndex);
        if (GameManager.Instance is { } gm2) gm2.GameState = GameState.Pause;
        GameScreens.Current.OpenGameScreen();
        GameScreens.Current.ExtraTimeReward(() => GameScreens.Current.SetBonusTimer(bonusLevelManager.BonusLevelInterval));
    }

    private IEnumerator BonusLevelTimer()
    {
        isBonusLevelTimerActive = true;
        var elapsed = 0f;
        yield return new WaitUntil(() => GameManager.Instance?.GameState == GameState.Game);
        while (true)
        {
            elapsed += Time.UnscaledDeltaTime;
            GameScreens.Current.SetBonusTimer(MathF.Max(0f, bonusLevelManager.BonusLevelInterval - elapsed));
            if (elapsed >= bonusLevelManager.BonusLevelInterval) break;
            yield return null;
        }
        // A level that is completing finishes first: from its last batch on (when the placer stops
        // the retry) through its completion to the end of the next level's intro.
        yield return new WaitUntil(() => State == LevelManagerState.None && canRestart);
        // The level in play when time ran out ends with the run, still under its bonus tag.
        TrackLevelEnd();
        bonusLevelManager.FinishBonusLevel();
        isBonusLevelTimerActive = false;
    }

    internal static void ResetState()
    {
        // Static events outlive any one manager; clearing them drops subscribers left from earlier
        // use.
        OnLevelCompleted = null;
        OnLevelStart = null;
        OnLevelRestart = null;
    }
}

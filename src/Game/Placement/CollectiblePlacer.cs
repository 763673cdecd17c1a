/*
 * Carries a level's deliveries from collectibles to splashes and runs the end of the level. The
 * Level setter subscribes to the level: a lay-out sets the palette, the ledger and a new splash
 * order, and each delivery is planned by the ledger, which names one target per collectible. When
 * the count reaches the level's total, a coroutine opens the leftover splashes and calls EndGame.
 * LevelManager's completed and restart events then shut the splashes and clear the counts.
 */
using System.Collections;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Levels;
using Splashfield.Game.Painting;
using Splashfield.Game.Progression;
using Splashfield.Game.Screens;
using Splashfield.Game.State;
using Splashfield.Platform;
using Splashfield.Platform.Animation;
using Utilities;

namespace Splashfield.Game.Placement;

/// <summary>
/// Turns delivered batches into opened splashes, in proportion to their paint weight, and ends the
/// level when the last collectible has been placed.
/// </summary>
public sealed class CollectiblePlacer : Behaviour
{
    public const int BoomShakeBatch = 256;

    public Animator? EnvironmentAnimator;
    public List<Splash> Splashes = [];

    private Level? _level;

    /// <summary>The level whose collectibles this placer receives (set in the scene): it listens to the level's lay-outs and deliveries.</summary>
    public Level? Level
    {
        get => _level;
        // The old level is let go before the new one is taken, so one level at most drives this
        // placer; null only detaches.
        set
        {
            if (ReferenceEquals(_level, value)) return;
            if (_level is not null)
            {
                _level.OnLaidOut -= HandleLaidOut;
                _level.OnCollectiblesPlaced -= PlaceCollectibles;
            }
            _level = value;
            if (value is not null)
            {
                value.OnLaidOut += HandleLaidOut;
                value.OnCollectiblesPlaced += PlaceCollectibles;
            }
        }
    }

    private void HandleLaidOut(IReadOnlyList<Color> palette, float totalLevelDensity)
    {
        SetPalette(palette);
        InitializePlacer(totalLevelDensity);
    }

    internal List<Splash> shuffledSplashes = [];
    internal readonly PlacementLedger ledger = new();
    internal int CollectedCount;
    internal bool lastBall;
    internal readonly List<Splash> SplashList = [];

    private readonly Random _random = new();
    private readonly WaitSeconds _wait03 = new(0.3f);
    private readonly WaitSeconds _wait1 = new(1f);
    private bool _started;

    // Working space of a delivery, kept so one every few frames allocates nothing.
    private static readonly Func<Splash, bool> IsOpened = static s => s.Opened;
    private static readonly Func<Splash, float> DensityOf = static s => s.Density;
    private readonly List<float> _densities = [];
    /// <summary>
    /// Runs parallel to the delivery: entry i is the target of collectible i.
    /// </summary>
    private readonly List<PlacementTarget<Splash>> _targets = [];
    private readonly List<Splash> _chosen = [];
    private readonly List<double> _keys = [];
    private readonly HashSet<Splash> _distinct = [];

    public PlacementLedger Ledger => ledger;
    public bool LastBall => lastBall;

    protected override void OnEnable()
    {
        LevelManager.OnLevelCompleted += HandleLevelCompleted;
        LevelManager.OnLevelRestart += HandleLevelRestart;
    }

    protected override void OnDisable()
    {
        LevelManager.OnLevelCompleted -= HandleLevelCompleted;
        LevelManager.OnLevelRestart -= HandleLevelRestart;
    }

    protected override void Start() => EnsureStarted();

    /// <summary>
    /// Goes through the setter to unsubscribe; OnDisable drops only LevelManager's events, so a
    /// disabled placer still receives deliveries.
    /// </summary>
    protected override void OnDestroy() => Level = null;

    /// <summary>The splash sum must exist before the first level starts, which may come before this placer's first frame.</summary>
    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        ledger.InitialSplashDensity = Splashes.Sum(s => s.Density);
    }

    public void InitializePlacer(float totalLevelDensity)
    {
        // InitializeLevel copies the splash sum into the level's remaining weight; were it still
        // zero, the ratio would be zero too and no splash would be earned.
        EnsureStarted();
        ledger.InitializeLevel(totalLevelDensity);
        // The order holds for the whole level: each delivery walks it from the start and skips
        // opened splashes.
        shuffledSplashes = Tools.OrderByRandomKey(Splashes, _random);
    }

    /// <summary>Colours for splashes opened without a collectible's colour, drawn from the level's balls.</summary>
    public void SetPalette(IReadOnlyList<Color> colors)
    {
        // An empty palette leaves the colours as they were; indexing into it would throw.
        if (colors.Count == 0) return;
        foreach (var splash in Splashes) splash.DefaultColor = colors[_random.Next(colors.Count)];
    }

    public void PlaceCollectibles(List<Collectible> collecteds)
    {
        var total = Level?.TotalCollectibleCount ?? 0;
        var levelManager = LevelManager.Instance;
        if (CollectedCount + collecteds.Count >= total && levelManager is not null) levelManager.canRestart = false;

        _densities.Clear();
        for (var i = 0; i < collecteds.Count; i++) _densities.Add(collecteds[i].Density);
        var targets = _targets;
        // Plans the whole batch before any collectible is sent, so the opened states it reads are
        // those from before this delivery.
        ledger.PlanBatch(_densities, shuffledSplashes, IsOpened, DensityOf, _random, targets, _chosen, _keys);
        // The real targets, each once, in the order first named.
        SplashList.Clear();
        _distinct.Clear();
        // Collectibles beyond the chosen splashes share one, so targets A, B, A give the list A,
        // B.
        for (var i = 0; i < targets.Count; i++)
            if (!targets[i].IsFake && _distinct.Add(targets[i].Splash)) SplashList.Add(targets[i].Splash);

        if (collecteds.Count >= BoomShakeBatch) StartCoroutine(BoomShake());

        for (var i = 0; i < collecteds.Count; i++)
        {
            CollectedCount++;
            // Counting one at a time meets the total exactly, whatever the batch size, and the
            // flag is up before the last collectible is placed.
            if (CollectedCount == total) lastBall = true;
            collecteds[i].PlaceCollectible(targets[i].Splash, targets[i].IsFake);
        }

        if (levelManager is not null) levelManager.CollectedCount = CollectedCount;
        // The cast comes before the division: 45 of 60 gives 0.75, where whole numbers would give
        // 0 until the end.
        if (total > 0) GameScreens.Current.SetCurrentStep((float)CollectedCount / total);
        if (lastBall) StartCoroutine(WaitAndOpenAll());
        SplashList.Clear();
        targets.Clear();
        _distinct.Clear();
    }

    private IEnumerator BoomShake()
    {
        yield return _wait03;
        EnvironmentAnimator?.Play("BoomShake", 0, 0f);
    }

    private IEnumerator WaitAndOpenAll()
    {
        yield return new WaitSeconds(0.5f);
        // A restart during the wait clears lastBall; without this check the restarted level's
        // splashes would open and the level would end.
        if (!lastBall) yield break;
        // Splashes can be left over because the ledger takes the carried surplus off the last
        // batch's entitlement: with 10 left and a surplus of 2, it aims for 8.
        foreach (var splash in Splashes)
            if (!splash.ReceivedOpenOrder) splash.OpenSplash(new Color(0, 0, 0, 0));
        yield return _wait03;
        Level?.EndGame();
    }

    private void HandleLevelCompleted(bool isBonusLevel)
    {
        foreach (var splash in Splashes) splash.OpenEndGameSplash();
        StartCoroutine(ResetAfterCompletion(isBonusLevel));
    }

    /// <summary>
    /// A bonus level is cleared on the next frame, others after a second; until then the counts
    /// keep the finished level's values.
    /// </summary>
    private IEnumerator ResetAfterCompletion(bool isBonusLevel)
    {
        if (isBonusLevel) yield return null;
        else yield return _wait1;
        foreach (var splash in Splashes) splash.CloseSplash();
        ClearCounts();
    }

    private void HandleLevelRestart()
    {
        foreach (var splash in Splashes) splash.Reset();
        ClearCounts();
    }

    private void ClearCounts()
    {
        // The ledger is left alone here: InitializePlacer renews its level sums at the next
        // lay-out, and its surplus carries over.
        lastBall = false;
        CollectedCount = 0;
        if (LevelManager.Instance is { } lm) lm.CollectedCount = 0;
        SplashList.Clear();
    }
}

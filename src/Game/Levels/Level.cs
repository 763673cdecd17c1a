using System.Collections;
using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Game.Rendering;
using Splashfield.Platform;
using Splashfield.Platform.Physics;

namespace Splashfield.Game.Levels;

/// <summary>
/// The level in play: lays a record out as collectibles taken from the pool, wakes its groups, adds
/// the extra downward pull on free collectibles, restarts, and hands the end of play to the level loop.
/// It calls no piece above it: the placer and the level loop listen to its events.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>Extra downward acceleration of free collectibles, in units per second squared.</summary>
    public const float ExtraGravity = 100f;

    /// <summary>A record was laid out: the colour of each group's first ball, and the paint weight of every ball.</summary>
    public event Action<IReadOnlyList<Color>, float>? OnLaidOut;

    /// <summary>The character delivered a batch across the paint line.</summary>
    public event Action<List<Collectible>>? OnCollectiblesPlaced;

    /// <summary>The last collectible was placed; the level loop finishes the level, as a routine of this level.</summary>
    public event Action<Level>? OnEnded;

    internal Collectible[][] collectibles = [];
    internal bool activated;
    internal List<Collectible>? _collecteds;
    private Coroutine? _delayedStart;

    public int TotalCollectibleCount { get; private set; }
    public float TotalLevelDensity { get; private set; }
    public LevelData? LevelData { get; private set; }
    public bool Activated => activated;
    public Collectible[][] Collectibles => collectibles;

    public void Activate(LevelData levelData)
    {
        BallStateVersion++;
        // What the last level still holds (balls yet to land on a splash after a bonus level, which
        // waits only a frame) goes back first, so this level is laid out whole.
        foreach (var c in All()) c.ReturnItem();
        TotalLevelDensity = 0f;
        TotalCollectibleCount = 0;
        var groups = levelData.Groups;
        collectibles = new Collectible[groups.Length][];
        for (var g = 0; g < groups.Length; g++)
        {
            var taken = new List<Collectible>(groups[g].Balls.Length);
            foreach (var ball in groups[g].Balls)
            {
                var item = CollectiblePool.Instance?.GetItem();
                if (item is null)
                {
                    Debug.LogError("Collectible Pool is NULL");
                    continue;
                }
                item.Initialize(ball, g);
                item.layoutGroup = g;
                item.layoutSlot = taken.Count;
                taken.Add(item);
                TotalLevelDensity += item.Density;
                TotalCollectibleCount++;
            }
            collectibles[g] = [.. taken];
        }
        LevelData = levelData;
        activated = true;
        // Room for the awake look made with the layout, not in a step of play.
        _awakeBodies.EnsureCapacity(TotalCollectibleCount + 16);
        if (_awakeOrder.Length < TotalCollectibleCount / 4 + 1) _awakeOrder = new long[TotalCollectibleCount / 4 + 1];
        if (OnLaidOut is { } laidOut)
            laidOut(groups.Select(g => MaterialLibrary.Get(g.Balls.Length > 0 ? g.Balls[0].Material : "#FFFFFF").Color).ToArray(), TotalLevelDensity);
    }

    /// <summary>
    /// Changes whenever balls change state outside the character's own scan (a layout, a restart,
    /// groups waking or appearing), so the scan knows to look at every ball again.
    /// </summary>
    internal int BallStateVersion { get; private set; }

    public void ActivateGroups(float initialDelay, bool initiallyVisible)
    {
        BallStateVersion++;
        if (initialDelay == -1f)
        {
            foreach (var c in All()) c.EnableInteraction();
            return;
        }
        if (!initiallyVisible)
            foreach (var c in All()) c.Node.SetActive(false);
        _delayedStart = StartCoroutine(DelayedLevelStart(initialDelay, () =>
        {
            BallStateVersion++;
            // Loops over the arrays: this runs during play, where the iterator would be garbage.
            foreach (var group in collectibles)
                foreach (var c in group)
                {
                    if (!c.Node.ActiveSelf) c.Node.SetActive(true);
                    c.EnableInteraction();
                }
        }));
    }

    public void HandleFirstInteraction(int groupIndex)
    {
        if (groupIndex < 0 || groupIndex >= collectibles.Length)
        {
            Debug.LogError($"Check group index : {groupIndex}");
            return;
        }
        BallStateVersion++;
        foreach (var c in collectibles[groupIndex]) c.EnableInteraction();
    }

    public void PlaceCollectibles(List<Collectible> collecteds)
    {
        _collecteds = collecteds;
        OnCollectiblesPlaced?.Invoke(collecteds);
    }

    public void Restart()
    {
        // A pending reveal belongs to the level being left; run later it would wake the next level's groups.
        if (_delayedStart is not null) StopCoroutine(_delayedStart);
        _delayedStart = null;
        BallStateVersion++;
        foreach (var c in All()) c.ReturnItem();
        _collecteds?.Clear();
    }

    public void EndGame() => OnEnded?.Invoke(this);

    public IEnumerator DelayedLevelStart(float delay, Action? func)
    {
        yield return new WaitSeconds(delay);
        func?.Invoke();
    }

    protected override void FixedUpdate()
    {
        if (!activated) return;
        // Only an awake ball takes the pull, so the look goes over the bodies the physics keeps
        // awake rather than every ball; in layout order, as a pass over every ball would go.
        _awakeBodies.Clear();
        Physics.GetAwakeBodies(_awakeBodies);
        if (_awakeBodies.Count * 4 >= TotalCollectibleCount)
        {
            // Most of the level awake (just laid out, a group woken): the plain pass costs less.
            foreach (var group in collectibles)
                foreach (var c in group)
                    AddExtraGravity(c);
            return;
        }
        var count = 0;
        if (_awakeOrder.Length < _awakeBodies.Count) _awakeOrder = new long[Math.Max(_awakeBodies.Count, 2 * _awakeOrder.Length)];
        foreach (var body in _awakeBodies)
        {
            if (body.Node.GetComponent<Collectible>() is not { } c) continue;
            var (group, slot) = (c.layoutGroup, c.layoutSlot);
            if ((uint)group >= (uint)collectibles.Length || (uint)slot >= (uint)collectibles[group].Length || collectibles[group][slot] != c) continue;
            _awakeOrder[count++] = ((long)group << 32) | (uint)slot;
        }
        var order = _awakeOrder.AsSpan(0, count);
        order.Sort();
        foreach (var key in order) AddExtraGravity(collectibles[(int)(key >> 32)][(int)(key & 0xFFFFFFFF)]);
    }

    private static void AddExtraGravity(Collectible c)
    {
        // A kinematic ball ignores forces. A ball the physics has put to sleep rests on the
        // ground: its extra weight would change nothing but wake it, so it sleeps on until
        // something touches it.
        if (!c.EnablePhysics || c.rb is null || c.rb.IsKinematic || c.rb.IsSleeping) return;
        c.rb.AddForce(new Vector3(0f, -ExtraGravity * c.rb.Mass, 0f));
    }

    // The awake bodies of a fixed step and their balls' places in the layout (group, slot), kept between steps.
    private readonly List<RigidBody> _awakeBodies = new();
    private long[] _awakeOrder = new long[64];

    /// <summary>Every collectible of the level, group by group.</summary>
    public IEnumerable<Collectible> All()
    {
        foreach (var group in collectibles)
            foreach (var c in group)
                yield return c;
    }
}

/*
 * Checks how PlacementLedger turns batches of collectible weights into target splashes. A batch is
 * entitled to the splash density left, times its share of the collectible weight left, less the
 * surplus of earlier batches; whole splashes are then taken, and what they exceed the entitlement
 * by becomes the new surplus. Most tests build a ledger with Level and feed it through Plan, which
 * also marks the targets opened as the game would. The last tests hold the in-place shuffle and
 * the list-filling overload to the results of their simpler counterparts.
 */
using Splashfield.Game.Placement;

namespace Splashfield.Game.Tests;

public sealed class PlacementLedgerTests
{
    /// <summary>
    /// Stands in for a splash: the ledger is generic and sees a spot just through the two delegates
    /// passed to PlanBatch.
    /// </summary>
    private sealed class Spot(float density)
    {
        public float Density { get; } = density;
        public bool Opened { get; set; }
    }

    /// <summary>
    /// Each call seeds a new Random, so a test's choices repeat from run to run. The targets must
    /// be marked opened before the next batch, or the ledger could choose the same spots again.
    /// </summary>
    private static PlacementTarget<Spot>[] Plan(PlacementLedger ledger, List<Spot> spots, float[] batch, int seed = 1)
    {
        var targets = ledger.PlanBatch(batch, spots, s => s.Opened, s => s.Density, new Random(seed));
        foreach (var t in targets) t.Splash.Opened = true; // a collectible marks its splash taken as it leaves
        return targets;
    }

    private static (PlacementLedger Ledger, List<Spot> Spots) Level(float[] splashes, float totalCollectibles)
    {
        var spots = splashes.Select(d => new Spot(d)).ToList();
        // The density is set before InitializeLevel, which starts CurrentSplashDensity from it;
        // the collectible total goes in as the argument.
        var ledger = new PlacementLedger { InitialSplashDensity = splashes.Sum() };
        ledger.InitializeLevel(totalCollectibles);
        return (ledger, spots);
    }

    [Fact]
    public void A_batch_opens_its_share_and_carries_the_overshoot_into_the_next_batch()
    {
        // Ten splashes of 2.5 (S = 25) for collectibles weighing 10 in all.
        var (ledger, spots) = Level(Enumerable.Repeat(2.5f, 10).ToArray(), 10f);

        // 1.5 of 10 is worth 3.75 of 25: two splashes (5.0), 1.25 too much.
        var first = Plan(ledger, spots, [0.5f, 0.5f, 0.5f]);
        // Three collectibles share two splashes, so the distinct splashes are counted, not the
        // targets.
        Assert.Equal(2, first.Select(t => t.Splash).Distinct().Count());
        Assert.All(first, t => Assert.False(t.IsFake));
        Assert.Equal(1.25f, ledger.FazlalıkBoyanan, 4);
        Assert.Equal(20f, ledger.CurrentSplashDensity, 4);
        Assert.Equal(8.5f, ledger.TotalLevelDensity, 4);

        // Next 1.5 of the remaining 8.5 is worth 20 * 1.5 / 8.5 = 3.53, less the 1.25 carried: one splash.
        var second = Plan(ledger, spots, [1.5f]);
        Assert.Single(second);
        // The entitlement is 3.53 - 1.25 = 2.28, so one splash of 2.5 leaves a surplus of about
        // 0.22.
        Assert.Equal(2.5f - (20f * 1.5f / 8.5f - 1.25f), ledger.FazlalıkBoyanan, 4);
        Assert.Equal(0f, ledger.HaveOn);
        Assert.Equal(0f, ledger.Filling);
    }

    [Fact]
    public void Extra_collectibles_go_to_splashes_already_chosen_and_none_chosen_means_fake_placements()
    {
        var (ledger, spots) = Level([1f, 1f, 1f, 1f], 4f);

        // Entitled to 1.0 with five collectibles: one splash, all five fly to it.
        var batch = Plan(ledger, spots, [0.2f, 0.2f, 0.2f, 0.2f, 0.2f]);
        Assert.Single(batch.Select(t => t.Splash).Distinct());
        Assert.All(batch, t => Assert.False(t.IsFake));
        Assert.Equal(3f, ledger.TotalLevelDensity, 4);

        // A surplus bigger than the next entitlement: nothing is chosen, every collectible makes a fake
        // placement on a splash of the painting, and the collectible weight still to place is unchanged.
        ledger.FazlalıkBoyanan = 5f;
        // One of the remaining 3 is worth 3 * 1 / 3 = 1, and 1 - 5 is negative, so no splash is
        // due.
        var fake = Plan(ledger, spots, [0.5f, 0.5f]);
        Assert.All(fake, t => Assert.True(t.IsFake));
        Assert.All(fake, t => Assert.Contains(t.Splash, spots));
        Assert.Equal(3f, ledger.TotalLevelDensity, 4);
    }

    [Fact]
    public void The_walk_skips_taken_splashes_in_the_shuffled_order()
    {
        var (ledger, spots) = Level([1f, 1f, 1f], 3f);
        spots[0].Opened = true;
        var targets = Plan(ledger, spots, [1f]);
        // Which of the two free spots comes first depends on the shuffle, so the expected one
        // belongs to Plan's default seed of 1.
        Assert.Same(spots[1], targets.Single().Splash);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Over_a_whole_level_the_painting_fills_as_the_collectibles_arrive(int seed)
    {
        var random = new Random(seed);
        var splashes = Enumerable.Range(0, 72).Select(_ => 1.1f + random.NextSingle()).ToArray();
        var balls = Enumerable.Range(0, 400).Select(_ => 0.4f + 0.1f * random.NextSingle()).ToArray();
        var (ledger, spots) = Level(splashes, balls.Sum());
        var maxSplash = splashes.Max();

        var delivered = 0;
        while (delivered < balls.Length)
        {
            // The upper bound of Next is exclusive, so a batch has 5 to 59 balls, and the last is
            // cut to what remains.
            var size = Math.Min(balls.Length - delivered, random.Next(5, 60));
            var batch = balls.Skip(delivered).Take(size).ToArray();
            delivered += size;
            var before = ledger.CurrentSplashDensity;
            // Worked out before Plan runs, because planning changes all three ledger values it
            // reads.
            var entitled = before / ledger.TotalLevelDensity * batch.Sum() - ledger.FazlalıkBoyanan;
            Plan(ledger, spots, batch, seed + delivered);
            var filled = before - ledger.CurrentSplashDensity;
            // A batch never takes more than one splash beyond what it was entitled to.
            if (filled > 0) Assert.True(filled - entitled < maxSplash, $"overshoot {filled - entitled}");

            var opened = spots.Where(s => s.Opened).Sum(s => s.Density);
            var share = (float)delivered / balls.Length;
            // The balls weigh 0.4 to 0.5 each, so their count is close enough to their share of
            // the weight; the tolerance absorbs that difference and the overshoot of whole
            // splashes.
            Assert.InRange(opened / splashes.Sum(), share - 0.12f, share + 0.12f);
        }
        // At the end at most about one splash is left for the final open-all.
        Assert.InRange(ledger.CurrentSplashDensity, -maxSplash, maxSplash);
    }

    [Fact]
    public void The_surplus_survives_a_new_level()
    {
        var (ledger, spots) = Level([3f, 3f], 2f);
        Plan(ledger, spots, [0.5f]); // entitled to 1.5, takes 3
        Assert.Equal(1.5f, ledger.FazlalıkBoyanan, 4);

        // The new level starts with an unopened painting; without this the spot taken above would
        // still be skipped.
        foreach (var s in spots) s.Opened = false;
        ledger.InitializeLevel(6f);
        Assert.Equal(6f, ledger.CurrentSplashDensity);
        Assert.Equal(1.5f, ledger.FazlalıkBoyanan, 4);

        // The next level's first batch is entitled to 6 * 2 / 6 = 2, less the 1.5 carried over: one splash.
        var first = Plan(ledger, spots, [2f]);
        Assert.Single(first);
        // The 0.5 still due is met by a splash of 3, which leaves 2.5.
        Assert.Equal(3f - 0.5f, ledger.FazlalıkBoyanan, 4);
    }

    /// <summary>Draws the given keys over and over, to make ties.</summary>
    private sealed class Keys(params double[] keys) : Random
    {
        /// <summary>
        /// Counts the draws; the modulo brings it back to the first key after the last.
        /// </summary>
        private int _next;
        public override double NextDouble() => keys[_next++ % keys.Length];
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(7, 3)]
    [InlineData(40, 4)]
    [InlineData(300, 5)]
    public void The_in_place_shuffle_gives_the_order_and_uses_the_draws_of_the_shuffle_it_replaces(int count, int seed)
    {
        var items = Enumerable.Range(0, count).ToList();
        var (expectedRandom, actualRandom) = (new Random(seed), new Random(seed));
        var expected = Utilities.Tools.OrderByRandomKey(items, expectedRandom);
        var actual = items.ToList();
        PlacementLedger.ShuffleByRandomKey(actual, [], actualRandom);
        Assert.Equal(expected, actual);
        // The next draw agrees only if both shuffles took the same number of values, which keeps
        // later random choices in a seeded run unchanged.
        Assert.Equal(expectedRandom.Next(), actualRandom.Next()); // the stream goes on from the same place

        // Equal keys keep their order, as a stable sort does.
        var tied = Enumerable.Range(0, 9).ToList();
        PlacementLedger.ShuffleByRandomKey(tied, [], new Keys(0.5, 0.2, 0.5));
        Assert.Equal(Utilities.Tools.OrderByRandomKey(Enumerable.Range(0, 9), new Keys(0.5, 0.2, 0.5)), tied);
        // The keys repeat every three items, so 1, 4 and 7 draw 0.2 and come first, and the six
        // items with 0.5 follow in their old order.
        Assert.Equal([1, 4, 7, 0, 2, 3, 5, 6, 8], tied);
    }

    [Fact]
    public void Planning_into_kept_lists_gives_the_same_plan_and_allocates_nothing_once_warm()
    {
        var random = new Random(9);
        var splashes = Enumerable.Range(0, 60).Select(_ => 0.5f + random.NextSingle()).ToArray();
        var balls = Enumerable.Range(0, 300).Select(_ => 0.4f + 0.1f * random.NextSingle()).ToArray();
        var (arrayLedger, arraySpots) = Level(splashes, balls.Sum());
        var (listLedger, listSpots) = Level(splashes, balls.Sum());
        // Equal seeds, one generator per ledger: both must draw in step through all 25 batches for
        // the plans to agree.
        var (arrayRandom, listRandom) = (new Random(4), new Random(4));
        var targets = new List<PlacementTarget<Spot>>();
        var (chosen, keys) = (new List<Spot>(), new List<double>());
        var densities = new List<float>();
        // The delegates are made once, outside the measured stretch, so their creation cannot
        // count as an allocation of the planning.
        Func<Spot, bool> isOpened = s => s.Opened;
        Func<Spot, float> density = s => s.Density;

        var allocated = 0L;
        for (var delivered = 0; delivered < balls.Length; delivered += 12)
        {
            densities.Clear();
            // The 300 balls divide evenly into batches of 12, so the span never runs past the end.
            densities.AddRange(balls.AsSpan(delivered, 12));
            var expected = arrayLedger.PlanBatch(densities, arraySpots, isOpened, density, arrayRandom);
            foreach (var t in expected) t.Splash.Opened = true;

            var before = GC.GetAllocatedBytesForCurrentThread();
            listLedger.PlanBatch(densities, listSpots, isOpened, density, listRandom, targets, chosen, keys);
            // The first two batches, at 0 and 12, are left out because the kept lists may still
            // grow there and the code is run for the first time.
            if (delivered >= 24) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var t in targets) t.Splash.Opened = true;

            // Each ledger has its own Spot objects, so the plans are compared by position in the
            // list.
            Assert.Equal(expected.Select(t => (arraySpots.IndexOf(t.Splash), t.IsFake)), targets.Select(t => (listSpots.IndexOf(t.Splash), t.IsFake)));
            // Compared without a tolerance: both overloads must do the same float arithmetic in
            // the same order.
            Assert.Equal(arrayLedger.FazlalıkBoyanan, listLedger.FazlalıkBoyanan);
            Assert.Equal(arrayLedger.CurrentSplashDensity, listLedger.CurrentSplashDensity);
        }
        Assert.Equal(0, allocated);
    }
}

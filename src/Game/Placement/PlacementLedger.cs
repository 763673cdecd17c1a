using Utilities;

namespace Splashfield.Game.Placement;

/// <summary>
/// The paint bookkeeping of a level: each delivered batch is entitled to a share of the remaining splash
/// weight proportional to its share of the remaining collectible weight, so the picture is complete
/// exactly when the last collectible arrives. Whatever a batch takes beyond (or short of) its
/// entitlement is carried into the next batch, across levels too.
/// </summary>
public sealed class PlacementLedger
{
    /// <summary>Sum of the painting's splash weights.</summary>
    public float InitialSplashDensity { get; set; }

    /// <summary>Splash weight still to be opened in this level.</summary>
    public float CurrentSplashDensity { get; set; }

    /// <summary>Collectible weight still to be placed in this level.</summary>
    public float TotalLevelDensity { get; set; }

    /// <summary>Splash weight per unit of collectible weight for the current batch.</summary>
    public float Ratio { get; private set; }

    /// <summary>Splash weight the current batch may open.</summary>
    public float HaveOn { get; private set; }

    /// <summary>Splash weight chosen for the current batch.</summary>
    public float Filling { get; private set; }

    /// <summary>Surplus: weight chosen beyond the previous batch's entitlement (negative when it fell short).</summary>
    public float FazlalıkBoyanan { get; set; }

    /// <summary>A level begins: the whole painting is closed again; the surplus stays.</summary>
    public void InitializeLevel(float totalLevelDensity)
    {
        TotalLevelDensity = totalLevelDensity;
        CurrentSplashDensity = InitialSplashDensity;
    }

    /// <summary>
    /// Plans one delivered batch: which splashes it opens and where each collectible flies. Splashes are
    /// walked in <paramref name="shuffledSplashes"/> order, skipping taken ones, until the entitlement is
    /// met (the last one may overshoot). Collectibles beyond the chosen splashes go to random chosen
    /// ones; with none chosen every collectible makes a fake placement on a random splash of the painting.
    /// </summary>
    public PlacementTarget<TSplash>[] PlanBatch<TSplash>(
        IReadOnlyList<float> batchDensities,
        IReadOnlyList<TSplash> shuffledSplashes,
        Func<TSplash, bool> isOpened,
        Func<TSplash, float> splashDensity,
        Random random)
    {
        var targets = new List<PlacementTarget<TSplash>>(batchDensities.Count);
        PlanBatch(batchDensities, shuffledSplashes, isOpened, splashDensity, random, targets, new List<TSplash>(), new List<double>());
        return [.. targets];
    }

    /// <summary>
    /// <see cref="PlanBatch{TSplash}(IReadOnlyList{float}, IReadOnlyList{TSplash}, Func{TSplash, bool}, Func{TSplash, float}, Random)"/>
    /// into lists the caller keeps: <paramref name="targets"/> gets one entry per collectible, and
    /// <paramref name="chosen"/> and <paramref name="keys"/> are working space, so a delivery every few
    /// frames allocates nothing. The same random draws in the same order give the same plan.
    /// </summary>
    public void PlanBatch<TSplash>(
        IReadOnlyList<float> batchDensities,
        IReadOnlyList<TSplash> shuffledSplashes,
        Func<TSplash, bool> isOpened,
        Func<TSplash, float> splashDensity,
        Random random,
        List<PlacementTarget<TSplash>> targets,
        List<TSplash> chosen,
        List<double> keys)
    {
        targets.Clear();
        chosen.Clear();
        Ratio = CurrentSplashDensity / TotalLevelDensity;
        for (var i = 0; i < batchDensities.Count; i++) HaveOn += batchDensities[i] * Ratio;
        HaveOn -= FazlalıkBoyanan;

        for (var i = 0; i < shuffledSplashes.Count && HaveOn > Filling; i++)
        {
            var splash = shuffledSplashes[i];
            if (isOpened(splash)) continue;
            chosen.Add(splash);
            Filling += splashDensity(splash);
        }
        ShuffleByRandomKey(chosen, keys, random);

        var k = 0;
        for (var c = 0; c < batchDensities.Count; c++)
        {
            if (chosen.Count == 0)
            {
                targets.Add(new PlacementTarget<TSplash>(shuffledSplashes[random.Next(shuffledSplashes.Count)], IsFake: true));
                continue;
            }
            TSplash target;
            if (k < chosen.Count) target = chosen[k++];
            else target = chosen[random.Next(chosen.Count)];
            targets.Add(new PlacementTarget<TSplash>(target, IsFake: false));
            TotalLevelDensity -= batchDensities[c];
        }

        FazlalıkBoyanan = Filling - HaveOn;
        CurrentSplashDensity -= Filling;
        HaveOn = 0f;
        Filling = 0f;
    }

    /// <summary>
    /// Orders <paramref name="items"/> by a random key drawn for each in turn, ties kept in their order:
    /// the order <see cref="Tools.OrderByRandomKey"/> gives for the same draws, in place.
    /// </summary>
    internal static void ShuffleByRandomKey<T>(List<T> items, List<double> keys, Random random)
    {
        keys.Clear();
        for (var i = 0; i < items.Count; i++) keys.Add(random.NextDouble());
        // A stable insertion sort: batches are a few dozen splashes, and it needs no buffer.
        for (var i = 1; i < items.Count; i++)
        {
            var key = keys[i];
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
                j--;
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
    }
}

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
        Ratio = CurrentSplashDensity / TotalLevelDensity;
        foreach (var d in batchDensities) HaveOn += d * Ratio;
        HaveOn -= FazlalıkBoyanan;

        var chosen = new List<TSplash>();
        for (var i = 0; i < shuffledSplashes.Count && HaveOn > Filling; i++)
        {
            var splash = shuffledSplashes[i];
            if (isOpened(splash)) continue;
            chosen.Add(splash);
            Filling += splashDensity(splash);
        }
        chosen = Tools.OrderByRandomKey(chosen, random);

        var targets = new PlacementTarget<TSplash>[batchDensities.Count];
        var k = 0;
        for (var c = 0; c < targets.Length; c++)
        {
            if (chosen.Count == 0)
            {
                targets[c] = new PlacementTarget<TSplash>(shuffledSplashes[random.Next(shuffledSplashes.Count)], IsFake: true);
                continue;
            }
            TSplash target;
            if (k < chosen.Count) target = chosen[k++];
            else target = chosen[random.Next(chosen.Count)];
            targets[c] = new PlacementTarget<TSplash>(target, IsFake: false);
            TotalLevelDensity -= batchDensities[c];
        }

        FazlalıkBoyanan = Filling - HaveOn;
        CurrentSplashDensity -= Filling;
        HaveOn = 0f;
        Filling = 0f;
        return targets;
    }
}

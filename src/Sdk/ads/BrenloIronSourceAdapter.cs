using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>The one place that knows the mediation service's record shapes and turns them into ad records.</summary>
public static class BrenloIronSourceAdapter
{
    /// <summary>The record type of a format the mediation service names.</summary>
    public static BrenloAdType ToBrenloAdType(AdFormat format) => format switch
    {
        AdFormat.Interstitial => BrenloAdType.INTERSTITIAL,
        AdFormat.Rewarded => BrenloAdType.REWARDED,
        AdFormat.Banner => BrenloAdType.BANNER,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "not an ad format"),
    };

    public static void Set(BrenloAdInfo brenloAdInfo, MediationAdInfo? adInfo)
    {
        ArgumentNullException.ThrowIfNull(brenloAdInfo);
        if (adInfo is null) return;
        // A figure the service left out keeps what the record had.
        var (revenue, lifetime) = (brenloAdInfo.Revenue, brenloAdInfo.LifetimeRevenue);
        SetFacts(brenloAdInfo, adInfo);
        brenloAdInfo.Revenue ??= revenue;
        brenloAdInfo.LifetimeRevenue ??= lifetime;
        brenloAdInfo.AuctionID = adInfo.AuctionId;
        brenloAdInfo.AB = adInfo.Ab;
    }

    /// <summary>
    /// Writes only the placement and reward fields, none of which the MediationAdInfo overload
    /// touches, so both can fill the same record in either order.
    /// </summary>
    public static void Set(BrenloAdInfo brenloAdInfo, MediationPlacement? placement)
    {
        ArgumentNullException.ThrowIfNull(brenloAdInfo);
        if (placement is null) return;
        brenloAdInfo.AdPlacement = placement.PlacementName;
        brenloAdInfo.RewardName = placement.RewardName;
        brenloAdInfo.RewardAmount = placement.RewardAmount;
    }

    public static void Set(BrenloAdError brenloAdError, MediationError? error)
    {
        ArgumentNullException.ThrowIfNull(brenloAdError);
        if (error is null) return;
        // The invariant culture keeps the code's text the same whatever the device's language
        // settings.
        brenloAdError.Error = error.Code.ToString(System.Globalization.CultureInfo.InvariantCulture);
        brenloAdError.Description = error.Description;
    }

    public static void Set(BrenloAdImpressionData brenloImpressionData, MediationImpressionData? impressionData)
    {
        ArgumentNullException.ThrowIfNull(brenloImpressionData);
        if (impressionData is null) return;
        SetFacts(brenloImpressionData, impressionData);
        brenloImpressionData.AuctionId = impressionData.AuctionId;
        brenloImpressionData.AB_group = impressionData.Ab;
        brenloImpressionData.Placement = impressionData.Placement;
        brenloImpressionData.ConversionValue = impressionData.ConversionValue;
        brenloImpressionData.AllData = impressionData.AllData;
    }

    // The facts both record pairs share, copied as the service reports them; a figure that is not
    // finite becomes none.
    private static void SetFacts(BrenloAdFacts target, MediationAdFacts source)
    {
        target.AdUnit = source.AdUnit;
        target.Country = source.Country;
        target.SegmentName = source.SegmentName;
        target.AdNetwork = source.AdNetwork;
        target.InstanceName = source.InstanceName;
        target.InstanceId = source.InstanceId;
        target.Revenue = Finite(source.Revenue);
        target.Precision = source.Precision;
        target.LifetimeRevenue = Finite(source.LifetimeRevenue);
        target.EncryptedCPM = source.EncryptedCpm;
    }

    // A revenue that is not a finite number is no figure at all: summed into lifetime values it
    // would spoil every later total.
    private static double? Finite(double? value) => value is double v && double.IsFinite(v) ? v : null;

    /// <summary>
    /// A null source still yields a new record, with every field at its default, so callers never
    /// get null back.
    /// </summary>
    public static BrenloAdImpressionData ConvertToBrenloAdImpressionData(MediationImpressionData? impressionData)
    {
        var result = new BrenloAdImpressionData();
        Set(result, impressionData);
        return result;
    }
}

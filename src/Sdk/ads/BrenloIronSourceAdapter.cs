/*
 * Copies the mediation service's ad, placement, error and impression records field by field into
 * the SDK's own record types. Each Set overload fills a target that the caller owns, throws when
 * that target is null, and returns with the target untouched when the source is null. Revenue
 * figures pass through Finite first, which turns NaN and infinities into null.
 */
using Splashfield.Platform.Services;

namespace com.brenlo.sdk;

/// <summary>The one place that knows the mediation service's record shapes and turns them into ad records.</summary>
public static class BrenloIronSourceAdapter
{
    public static void Set(BrenloAdInfo brenloAdInfo, MediationAdInfo? adInfo)
    {
        ArgumentNullException.ThrowIfNull(brenloAdInfo);
        if (adInfo is null) return;
        brenloAdInfo.AuctionID = adInfo.AuctionId;
        brenloAdInfo.AdUnit = adInfo.AdUnit;
        brenloAdInfo.Country = adInfo.Country;
        brenloAdInfo.AB = adInfo.Ab;
        brenloAdInfo.SegmentName = adInfo.SegmentName;
        brenloAdInfo.AdNetwork = adInfo.AdNetwork;
        brenloAdInfo.InstanceName = adInfo.InstanceName;
        brenloAdInfo.InstanceId = adInfo.InstanceId;
        // Revenue and LifetimeRevenue are written only when the source holds a finite number. With
        // a null or NaN source, the record keeps the figure it had before the call, while the
        // plain fields around it are overwritten.
        if (Finite(adInfo.Revenue) is double revenue) brenloAdInfo.Revenue = revenue;
        brenloAdInfo.Precision = adInfo.Precision;
        if (Finite(adInfo.LifetimeRevenue) is double lifetime) brenloAdInfo.LifetimeRevenue = lifetime;
        brenloAdInfo.EncryptedCPM = adInfo.EncryptedCpm;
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
        brenloImpressionData.AuctionId = impressionData.AuctionId;
        brenloImpressionData.AdUnit = impressionData.AdUnit;
        brenloImpressionData.Country = impressionData.Country;
        brenloImpressionData.AB_group = impressionData.Ab;
        brenloImpressionData.SegmentName = impressionData.SegmentName;
        brenloImpressionData.Placement = impressionData.Placement;
        brenloImpressionData.AdNetwork = impressionData.AdNetwork;
        brenloImpressionData.InstanceName = impressionData.InstanceName;
        brenloImpressionData.InstanceId = impressionData.InstanceId;
        // Unlike the ad-info overload, this one assigns the result of Finite directly, so a
        // missing or non-finite revenue overwrites any earlier figure with null.
        brenloImpressionData.Revenue = Finite(impressionData.Revenue);
        brenloImpressionData.Precision = impressionData.Precision;
        brenloImpressionData.LifetimeRevenue = Finite(impressionData.LifetimeRevenue);
        brenloImpressionData.EncryptedCPM = impressionData.EncryptedCpm;
        brenloImpressionData.ConversionValue = impressionData.ConversionValue;
        brenloImpressionData.AllData = impressionData.AllData;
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

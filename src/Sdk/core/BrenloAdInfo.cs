namespace com.brenlo.sdk;

/// <summary>The facts of one ad, as they travel over the bus; filled from the mediation service's records.</summary>
public class BrenloAdInfo : BrenloAdFacts, IDisposable
{
    public string? AuctionID = UNDEFINED_VALUE;
    public string? AB = UNDEFINED_VALUE;
    public string? ImpressionSource = UNDEFINED_VALUE;
    public string? AdPlacement = UNDEFINED_VALUE;
    public string? RewardName = UNDEFINED_VALUE;
    public int RewardAmount;

    /// <summary>A record whose every text is "Undefined" until it is filled.</summary>
    public BrenloAdInfo()
    {
        AdUnit = Country = SegmentName = AdNetwork = InstanceName = InstanceId = Precision = EncryptedCPM = UNDEFINED_VALUE;
    }

    public string Currency => CURRENCY_TYPE;
    public string MediationName => MEDIATION_NAME;

    public static BrenloAdInfo New(BrenloAdType adType) => new() { AdType = adType };

    /// <summary>Copies every field of <paramref name="other"/> but the ad type and the caller's impression source.</summary>
    public void Set(BrenloAdInfo other)
    {
        SetFacts(other);
        AuctionID = other.AuctionID;
        AB = other.AB;
        AdPlacement = other.AdPlacement;
        RewardName = other.RewardName;
        RewardAmount = other.RewardAmount;
    }

    /// <summary>The record's facts by name; a text the mediation service left out is null.</summary>
    public Dictionary<string, object?> ToDictionary()
    {
        var result = new Dictionary<string, object?>
        {
            ["AdType"] = AdType,
            ["Currency"] = Currency,
            ["MediationName"] = MediationName,
            ["AuctionID"] = AuctionID,
            ["AdUnit"] = AdUnit,
            ["Country"] = Country,
            ["AB"] = AB,
            ["SegmentName"] = SegmentName,
            ["AdNetwork"] = AdNetwork,
            ["InstanceName"] = InstanceName,
            ["InstanceId"] = InstanceId,
        };
        if (Revenue is double revenue) result["Revenue"] = revenue;
        result["Precision"] = Precision;
        if (LifetimeRevenue is double lifetime) result["LifetimeRevenue"] = lifetime;
        result["EncryptedCPM"] = EncryptedCPM;
        result["AdPlacement"] = AdPlacement;
        result["RewardName"] = RewardName;
        result["RewardAmount"] = RewardAmount;
        return result;
    }

    /// <summary>Nothing to release: listeners may keep the record after its events went out.</summary>
    public void Dispose() => GC.SuppressFinalize(this);
}

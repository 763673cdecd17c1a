namespace com.brenlo.sdk;

/// <summary>The facts of one ad, as they travel over the bus; filled from the mediation service's records.</summary>
public class BrenloAdInfo : IDisposable
{
    public const string UNDEFINED_VALUE = "Undefined";
    public const string MEDIATION_NAME = "ironsource";
    public const string CURRENCY_TYPE = "USD";

    public BrenloAdType AdType;
    public string? AuctionID = UNDEFINED_VALUE;
    public string? AdUnit = UNDEFINED_VALUE;
    public string? Country = UNDEFINED_VALUE;
    public string? AB = UNDEFINED_VALUE;
    public string? SegmentName = UNDEFINED_VALUE;
    public string? AdNetwork = UNDEFINED_VALUE;
    public string? InstanceName = UNDEFINED_VALUE;
    public string? InstanceId = UNDEFINED_VALUE;
    public double? Revenue;
    public string? Precision = UNDEFINED_VALUE;
    public double? LifetimeRevenue;
    public string? EncryptedCPM = UNDEFINED_VALUE;
    public string? ImpressionSource = UNDEFINED_VALUE;
    public string? AdPlacement = UNDEFINED_VALUE;
    public string? RewardName = UNDEFINED_VALUE;
    public int RewardAmount;

    public string Currency => CURRENCY_TYPE;
    public string MediationName => MEDIATION_NAME;

    public static BrenloAdInfo New(BrenloAdType adType) => new() { AdType = adType };

    /// <summary>Copies every field of <paramref name="other"/> but the ad type and the caller's impression source.</summary>
    public void Set(BrenloAdInfo other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AuctionID = other.AuctionID;
        AdUnit = other.AdUnit;
        Country = other.Country;
        AB = other.AB;
        SegmentName = other.SegmentName;
        AdNetwork = other.AdNetwork;
        InstanceName = other.InstanceName;
        InstanceId = other.InstanceId;
        Revenue = other.Revenue;
        Precision = other.Precision;
        LifetimeRevenue = other.LifetimeRevenue;
        EncryptedCPM = other.EncryptedCPM;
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

namespace com.brenlo.sdk;

/// <summary>One impression-level revenue report.</summary>
public class BrenloAdImpressionData
{
    public const string UNDEFINED_VALUE = "Undefined";
    public const string MEDIATION_NAME = "ironsource";
    public const string CURRENCY_TYPE = "USD";

    public BrenloAdType AdType;
    public string? AuctionId;
    public string? AdUnit;
    public string? Country;
    public string? AB_group;
    public string? SegmentName;
    public string? Placement;
    public string? AdNetwork;
    public string? InstanceName;
    public string? InstanceId;
    public double? Revenue;
    public string? Precision;
    public double? LifetimeRevenue;
    public string? EncryptedCPM;
    public int? ConversionValue;
    public string? AllData;

    /// <summary>Copies every field of <paramref name="other"/> but the ad type.</summary>
    public void Set(BrenloAdImpressionData other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AuctionId = other.AuctionId;
        AdUnit = other.AdUnit;
        Country = other.Country;
        AB_group = other.AB_group;
        SegmentName = other.SegmentName;
        Placement = other.Placement;
        AdNetwork = other.AdNetwork;
        InstanceName = other.InstanceName;
        InstanceId = other.InstanceId;
        Revenue = other.Revenue;
        Precision = other.Precision;
        LifetimeRevenue = other.LifetimeRevenue;
        EncryptedCPM = other.EncryptedCPM;
        ConversionValue = other.ConversionValue;
        AllData = other.AllData;
    }
}

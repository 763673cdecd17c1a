namespace com.brenlo.sdk;

/// <summary>
/// What an ad record and an impression report both say about an ad: its format, unit, who served
/// it and what it paid. The auction id and the A/B group are not here: the two records name them
/// differently (<c>AuctionID</c> and <c>AB</c>, <c>AuctionId</c> and <c>AB_group</c>), and their listeners read those names.
/// </summary>
public abstract class BrenloAdFacts
{
    public const string UNDEFINED_VALUE = "Undefined";
    public const string MEDIATION_NAME = "ironsource";
    public const string CURRENCY_TYPE = "USD";

    public BrenloAdType AdType;
    public string? AdUnit;
    public string? Country;
    public string? SegmentName;
    public string? AdNetwork;
    public string? InstanceName;
    public string? InstanceId;
    public double? Revenue;
    public string? Precision;
    public double? LifetimeRevenue;
    public string? EncryptedCPM;

    /// <summary>Copies the shared facts of <paramref name="other"/>, all but the ad type.</summary>
    protected void SetFacts(BrenloAdFacts other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AdUnit = other.AdUnit;
        Country = other.Country;
        SegmentName = other.SegmentName;
        AdNetwork = other.AdNetwork;
        InstanceName = other.InstanceName;
        InstanceId = other.InstanceId;
        Revenue = other.Revenue;
        Precision = other.Precision;
        LifetimeRevenue = other.LifetimeRevenue;
        EncryptedCPM = other.EncryptedCPM;
    }
}

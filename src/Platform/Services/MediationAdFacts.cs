namespace Splashfield.Platform.Services;

/// <summary>
/// What the mediation service reports about an ad, in its ad info and in its impression report
/// alike: the auction, the unit, who served it and what it paid.
/// </summary>
public abstract class MediationAdFacts
{
    public string? AuctionId { get; init; }
    public string? AdUnit { get; init; }
    public string? Country { get; init; }
    public string? Ab { get; init; }
    public string? SegmentName { get; init; }
    public string? AdNetwork { get; init; }
    public string? InstanceName { get; init; }
    public string? InstanceId { get; init; }
    public double? Revenue { get; init; }
    public string? Precision { get; init; }
    public double? LifetimeRevenue { get; init; }
    public string? EncryptedCpm { get; init; }
}

/*
 * Carries one impression's revenue report as plain values set only at initialisation. Every
 * property is nullable, so a figure that was not supplied stays null and can be told from a
 * reported 0; nothing here parses AllData or checks it against the other fields.
 */
namespace Splashfield.Platform.Services;

/// <summary>The mediation service's impression-level revenue report.</summary>
public sealed class MediationImpressionData
{
    public string? AuctionId { get; init; }
    public string? AdUnit { get; init; }
    public string? Country { get; init; }
    public string? Ab { get; init; }
    public string? SegmentName { get; init; }
    public string? Placement { get; init; }
    public string? AdNetwork { get; init; }
    public string? InstanceName { get; init; }
    public string? InstanceId { get; init; }
    public double? Revenue { get; init; }
    public string? Precision { get; init; }
    public double? LifetimeRevenue { get; init; }
    public string? EncryptedCpm { get; init; }
    public int? ConversionValue { get; init; }
    /// <summary>The whole report as the service delivered it.</summary>
    public string? AllData { get; init; }
}

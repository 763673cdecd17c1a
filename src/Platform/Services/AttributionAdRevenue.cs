/*
 * Describes one impression for IAttributionService.TrackAdRevenue; the source is fixed at
 * construction, with null stored as empty text.
 */
namespace Splashfield.Platform.Services;

/// <summary>One ad impression's revenue for the attribution service.</summary>
public sealed class AttributionAdRevenue
{
    public AttributionAdRevenue(string source) => Source = source ?? string.Empty;

    public string Source { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }
    public string? AdRevenuePlacement { get; set; }

    /// <summary>
    /// Sets amount and currency as a pair; before the call Revenue is null, which differs from
    /// zero.
    /// </summary>
    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

namespace Splashfield.Platform.Services;

/// <summary>The mediation service's impression-level revenue report: an ad's facts, where it was placed, and the report itself.</summary>
public sealed class MediationImpressionData : MediationAdFacts
{
    public string? Placement { get; init; }
    public int? ConversionValue { get; init; }
    /// <summary>The whole report as the service delivered it.</summary>
    public string? AllData { get; init; }
}

namespace Splashfield.Platform.Services;

/// <summary>The remote analytics service: events with typed parameters and text user properties.</summary>
public interface IAnalyticsService
{
    void SetUserProperty(string name, string? value);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetLogLevel(AnalyticsLogLevel level);
}

namespace Splashfield.Platform.Services;

/// <summary>The game-analytics service: design events with custom fields, and ad events.</summary>
public interface IGameAnalyticsService
{
    void Initialize();
    void SetEnabledEventSubmission(bool enabled);
    /// <summary>Lets the service read the mediation service's impression-level revenue itself.</summary>
    void EnableMediationRevenueIntegration();
    void NewDesignEvent(string eventName);
    /// <summary>A design event with custom fields; <paramref name="mergeFields"/> false keeps global fields out.</summary>
    void NewDesignEvent(string eventName, IReadOnlyDictionary<string, object?> customFields, bool mergeFields);
    void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType type, string? sdkName, string? placement);
    void NewAdEvent(GameAnalyticsAdAction action, GameAnalyticsAdType type, string? sdkName, string? placement, GameAnalyticsAdError noAdReason);
}

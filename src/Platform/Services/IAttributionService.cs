namespace Splashfield.Platform.Services;

/// <summary>The install-attribution service.</summary>
public interface IAttributionService
{
    /// <summary>The tracking-authorisation status: 0 while the user has not decided.</summary>
    int GetTrackingAuthorizationStatus();

    void Start(AttributionConfig config);

    /// <summary>The current attribution, or none while it is not known yet.</summary>
    AttributionInfo? GetAttribution();

    void TrackEvent(AttributionEvent attributionEvent);
    void TrackAdRevenue(AttributionAdRevenue adRevenue);

    /// <summary>Reads the device's advertising id; the completion runs once, on the main thread.</summary>
    void GetGoogleAdId(Action<string?> completion);
}

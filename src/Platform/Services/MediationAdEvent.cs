namespace Splashfield.Platform.Services;

/// <summary>
/// One notification of the mediation service: the format, what happened, and what the service
/// hands over with it (its ad info, an error, a placement with its reward), each where it has one.
/// </summary>
public sealed record MediationAdEvent(
    AdFormat Format,
    AdEventKind Kind,
    MediationAdInfo? Info = null,
    MediationError? Error = null,
    MediationPlacement? Placement = null);

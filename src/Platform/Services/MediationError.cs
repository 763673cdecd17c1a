namespace Splashfield.Platform.Services;

/// <summary>A failed load or show, with the mediation service's error code.</summary>
public sealed record MediationError(int Code, string? Description);

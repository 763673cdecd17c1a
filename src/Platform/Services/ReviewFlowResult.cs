namespace Splashfield.Platform.Services;

/// <summary>Outcome of preparing a review flow: the flow, or why there is none.</summary>
public readonly record struct ReviewFlowResult(ReviewErrorCode Error, ReviewInfo? Info);

namespace Splashfield.Platform.Services;

/// <summary>A placement of a full-screen ad and, for rewarded ones, its reward.</summary>
public sealed record MediationPlacement(string? PlacementName, string? RewardName, int RewardAmount);

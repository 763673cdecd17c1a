namespace Splashfield.Platform.Sandbox;

/// <summary>One stall of the main thread: how long the frame took, its stage, and what was running.</summary>
public sealed record StallReport(double Seconds, FrameStage Stage, string Running);

namespace Splashfield.Platform.Rendering;

/// <summary>A rectangle in whole pixels.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);

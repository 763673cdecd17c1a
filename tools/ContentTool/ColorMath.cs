using Splashfield.Platform;

namespace Splashfield.ContentTool;

/// <summary>Colour helpers for the generated content.</summary>
internal static class ColorMath
{
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new FormatException($"not a colour: {hex}");

    /// <summary>
    /// The shining look of a ball: its colour a little brighter. Only a little: the shine also glows from within,
    /// and a paler base would glow white and lose the ball's colour.
    /// </summary>
    public static string Shine(string hex) => Color.Lerp(Hex(hex), Color.White, 0.15f).ToHex()[..7];

    public static Color Darker(Color c, float k) => new(c.R * (1 - k), c.G * (1 - k), c.B * (1 - k), c.A);

    public static Color Lighter(Color c, float k) => Color.Lerp(c, Color.White.WithAlpha(c.A), k);
}

/*
 * Stores colours as bytes, converting from float by rounding and saturating, hence the explicit
 * cast.
 */
namespace Splashfield.Platform;

/// <summary>A 32-bit colour, one byte a channel: the vertex-colour format of meshes.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static explicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Keeps each result between its two endpoints, so the byte casts cannot wrap.
        t = Math.Clamp(t, 0f, 1f);
        return new Color32(
            (byte)MathF.Round(a.R + (b.R - a.R) * t),
            (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t),
            (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }

    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Clamps before the cast: 0.5 gives 128, 2 gives 255, -1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

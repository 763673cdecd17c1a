using Splashfield.Platform;

namespace com.brenlo.sdk.utilities;

public static class ScreenSizeUtils
{
    /// <summary>Density-independent points to pixels: 160 dp make one inch.</summary>
    public static float DPToPixels(float dp) => Screen.Dpi * dp / 160f;
}

using System.Globalization;
using Splashfield.Platform;

namespace Splashfield.Game.UI;

/// <summary>Texts and colours of the HUD that follow from numbers.</summary>
public static class HudText
{
    /// <summary>The countdown turns red at or below this many seconds.</summary>
    public const float WarningSeconds = 5f;

    public static readonly Color WarningColor = new(1f, 0f, 0f, 1f);

    /// <summary>Seconds with one decimal, the same in every culture.</summary>
    /// <remarks>
    /// The countdown asks every frame: each text is made once and kept by its tenths, so a running
    /// countdown allocates nothing. The text is always the formatted value; a kept one is used
    /// only when it reads the same.
    /// </remarks>
    public static string BonusTimer(float seconds)
    {
        Span<char> text = stackalloc char[32];
        if (!seconds.TryFormat(text, out var length, "0.0", CultureInfo.InvariantCulture))
            return seconds.ToString("0.0", CultureInfo.InvariantCulture);
        text = text[..length];
        var tenths = MathF.Round(seconds * 10f);
        if (!(tenths >= 0f && tenths < BonusTimerTexts.Length)) return new string(text);
        ref var kept = ref BonusTimerTexts[(int)tenths];
        if (kept is null || !text.SequenceEqual(kept)) kept = new string(text);
        return kept;
    }

    // Up to a minute: a bonus run lasts 30 s, and time won back adds to it.
    private static readonly string?[] BonusTimerTexts = new string?[601];

    internal static void ResetState() => Array.Clear(BonusTimerTexts);

    public static bool IsWarning(float seconds) => seconds <= WarningSeconds;

    /// <summary>The frame-time overlay: smoothed milliseconds and the frame rate they mean.</summary>
    public static string FrameTime(float smoothedDeltaTime, float timeScale) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", smoothedDeltaTime * 1000f, timeScale / smoothedDeltaTime);

    /// <summary>The frame-time overlay with the longest frame of the last second beside the mean.</summary>
    public static string FrameTimeWithWorst(float smoothedDeltaTime, float timeScale, float worstDeltaTime) =>
        FrameTime(smoothedDeltaTime, timeScale) + string.Format(CultureInfo.InvariantCulture, "  worst {0:0.0} ms", worstDeltaTime * 1000f);

    /// <summary>"{0}/{1}" counters (unlocked skins, quest progress).</summary>
    public static string Fraction(int count, int total) => string.Create(CultureInfo.InvariantCulture, $"{count}/{total}");
}

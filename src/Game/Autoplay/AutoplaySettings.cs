using System.Numerics;

namespace Splashfield.Game.Autoplay;

/// <summary>
/// What the host asked of the auto-player. The host sets these before start-up; the game never
/// learns which host runs it.
/// </summary>
public static class AutoplaySettings
{
    /// <summary>The game plays by itself.</summary>
    public static bool Enabled { get; set; }

    /// <summary>Quit after this many levels completed in this run (0 = play on).</summary>
    public static int QuitAfterLevels { get; set; }

    /// <summary>Seed of the bot's own choices (skin screen visits, end-screen answers); null = random.</summary>
    public static int? Seed { get; set; }

    /// <summary>
    /// Where to tap to answer a question drawn over the game by the host (a modal of the stand-in
    /// services), in screen pixels, or null when none is open. The host fills this in.
    /// </summary>
    public static Func<Vector2?>? OverlayAnswerPoint { get; set; }

    /// <summary>
    /// Whether the host has something drawn over the whole game (an ad, a question), whose answer may
    /// not be due yet; the bot then keeps its finger off the game. The host fills this in.
    /// </summary>
    public static Func<bool>? OverlayUp { get; set; }

    internal static void ResetState()
    {
        Enabled = false;
        QuitAfterLevels = 0;
        Seed = null;
        OverlayAnswerPoint = null;
        OverlayUp = null;
    }
}

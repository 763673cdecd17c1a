using Splashfield.Game.State;

namespace com.brenlo.sdk;

/// <summary>
/// What the game tells the publisher layer about the player's progress. The layer finds these three
/// methods by name and builds its game-progress parameters from them; the level it reports is the
/// number the player sees.
/// </summary>
public static class InGameAnalyticsProvider
{
    public static int GetCurrentLevelIndex() => DataManager.GameLevel + 1;

    /// <summary>Normal levels carry no tag; a bonus level carries its own, so it is not counted as the normal level.</summary>
    public static string GetCurrentLevelTag() => LevelTag;

    /// <summary>The tag of the level in play; the level loop sets it as each level starts.</summary>
    internal static string LevelTag { get; set; } = string.Empty;

    internal static void ResetState() => LevelTag = string.Empty;

    /// <summary>This game adds nothing of its own to the tracked parameters.</summary>
    public static Dictionary<string, object>? GetAdditionalAnalytics() => null;
}

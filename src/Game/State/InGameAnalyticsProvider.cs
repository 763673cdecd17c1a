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

    /// <summary>This game gives its levels no tag.</summary>
    public static string GetCurrentLevelTag() => string.Empty;

    /// <summary>This game adds nothing of its own to the tracked parameters.</summary>
    public static Dictionary<string, object>? GetAdditionalAnalytics() => null;
}

using Splashfield.Game.State;

namespace com.brenlo.sdk;

/// <summary>
/// What the game tells the publisher layer about the player's progress. The layer finds these
/// methods by name; the level it reports is the number the player sees.
/// </summary>
public static class InGameAnalyticsProvider
{
    public const string LEVEL_INDEX = "LevelIndex";
    public const string LEVEL_TAG = "LevelTag";

    public static int GetCurrentLevelIndex() => DataManager.GameLevel + 1;

    /// <summary>This game gives its levels no tag.</summary>
    public static string GetCurrentLevelTag() => string.Empty;

    /// <summary>This game adds nothing of its own to the tracked parameters.</summary>
    public static Dictionary<string, object>? GetAdditionalAnalytics() => null;

    /// <summary>
    /// The game-progress parameters the layer adds to events sent "with game progress": the level the
    /// player sees, its tag when it has one, then the game's additional analytics (which win on a
    /// clash). A new map at every call, read afresh from the stored progress.
    /// </summary>
    public static Dictionary<string, object> GetGameProgressTracingParameters()
    {
        var parameters = new Dictionary<string, object>();
        var index = GetCurrentLevelIndex();
        if (index >= 0) parameters[LEVEL_INDEX] = index;
        var tag = GetCurrentLevelTag();
        if (!string.IsNullOrEmpty(tag)) parameters[LEVEL_TAG] = tag;
        if (GetAdditionalAnalytics() is { } additional)
            foreach (var (key, value) in additional) parameters[key] = value;
        return parameters;
    }
}

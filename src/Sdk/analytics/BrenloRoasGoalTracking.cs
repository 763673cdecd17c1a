using System.Globalization;
using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>
/// Sends a configured attribution event each time the estimated lifetime value first exceeds one
/// of the configured revenue goals ("token=threshold&amp;token=threshold…", in US dollars).
/// </summary>
public static class BrenloRoasGoalTracking
{
    private const string LTV_KEY = SDKConstants.UserDataKeys.UserProperties.EST_LTV_ALL;

    private static Queue<(float Threshold, string Token)> _remainingGoals = new();
    private static readonly Action<object?> _handleLtv = HandleLTV;

    [StartupEntry(StartupPhase.BeforeSceneLoad)]
    public static void Initialize()
    {
        var text = SDKConfig.GetConfigSafe<string?>(SDKConfig.SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS, null);
        if (string.IsNullOrWhiteSpace(text)) return;
        // The total takes the banner's corrections, so it may be below 0.
        var current = StoredCounter.ReadAmount(LTV_KEY, 0, BrenloAppTracking.LOWEST_BANNER_SUM);
        var goals = new List<(float Threshold, string Token)>();
        foreach (var part in text.Split('&'))
        {
            var pair = part.Split('=');
            if (pair.Length < 2 || !float.TryParse(pair[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold) || !float.IsFinite(threshold))
            {
                // Naming the piece would show a deployment token; its position is enough to find it.
                BrenloSDK.LogError($"ROAS goals are off: goal {goals.Count + 1} of {SDKConfig.SDKConfigKeys.STR_SPECIAL_FORMATTED_ROAS_GOAL_POINTS} is not a token, \"=\" and a number.");
                return;
            }
            if (threshold > current) goals.Add((threshold, pair[0]));
        }
        goals.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
        if (goals.Count == 0) return;
        _remainingGoals = new Queue<(float, string)>(goals);
        UserData.AddAlteringCallback(LTV_KEY, _handleLtv);
    }

    /// <summary>Fires every goal the new total has passed (more than one at once when it jumped).</summary>
    public static void HandleLTV(object? value)
    {
        double total;
        try { total = Convert.ToDouble(value, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException) { return; }
        while (_remainingGoals.Count > 0 && total > _remainingGoals.Peek().Threshold)
            BrenloSDK.SendAppTrackingEvent(_remainingGoals.Dequeue().Token);
    }

    internal static int RemainingGoals => _remainingGoals.Count;

    internal static void ResetState() => _remainingGoals = new Queue<(float, string)>();
}

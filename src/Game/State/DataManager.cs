using Splashfield.Platform;

namespace Splashfield.Game.State;

/// <summary>
/// The player's stored progress. Every read goes to the preference store and every write goes
/// straight into it, so there is never a stale copy to reconcile.
/// </summary>
public static class DataManager
{
    public const string GameLevelKey = "GameLevel";
    public const string CurrentLevelIndexKey = "CurrentLevelIndex";
    public const string EventLevelValueKey = "EventLevelValue";
    public const string BonusLevelKey = "BonusLevel";
    public const string VibrationKey = "Vibration";

    /// <summary>Completed normal levels; the number shown to the player is this plus one.</summary>
    public static int GameLevel
    {
        get => Count(PreferenceStore.GetInt(GameLevelKey, 0));
        set => PreferenceStore.SetInt(GameLevelKey, Count(value));
    }

    /// <summary>Order index (position in the level pack) of the next normal level.</summary>
    public static int CurrentLevelIndex
    {
        get => PreferenceStore.GetInt(CurrentLevelIndexKey, 0);
        set => PreferenceStore.SetInt(CurrentLevelIndexKey, value);
    }

    /// <summary>Completed normal levels plus finished bonus runs.</summary>
    public static int EventLevelValue
    {
        get => Count(PreferenceStore.GetInt(EventLevelValueKey, 0));
        set => PreferenceStore.SetInt(EventLevelValueKey, Count(value));
    }

    /// <summary>Finished bonus runs.</summary>
    public static int BonusLevel
    {
        get => Count(PreferenceStore.GetInt(BonusLevelKey, 0));
        set => PreferenceStore.SetInt(BonusLevelKey, Count(value));
    }

    /// <summary>Haptic feedback on or off; stored as an int, any non-zero value means on.</summary>
    public static bool Vibration
    {
        get => PreferenceStore.GetInt(VibrationKey, 1) != 0;
        set => PreferenceStore.SetInt(VibrationKey, value ? 1 : 0);
    }

    public static bool IsVibrateEnabled => Vibration;

    /// <summary>
    /// Largest value a progress counter holds. The player is shown the completed count plus one and
    /// the level bar plus two, so a counter stops short of the largest int rather than wrap to negative.
    /// </summary>
    public const int MaxCount = int.MaxValue - 2;

    /// <summary>A counter kept within 0 and <see cref="MaxCount"/>: a negative stored value reads as 0.</summary>
    public static int Count(int value) => Math.Clamp(value, 0, MaxCount);

    /// <summary>One more, stopping at <see cref="MaxCount"/> (a plain increment would wrap to the smallest int).</summary>
    public static int Next(int count) => Math.Min(Count(count), MaxCount - 1) + 1;
}

using Splashfield.Game.State;
using Splashfield.Platform.Haptics;
using Splashfield.Platform.Tweening;

namespace Managers;

/// <summary>
/// Haptic pulses that respect the player's setting and never pile up: a pulse requested within
/// <see cref="GameSetting.OptimizedVibrationDelay"/> of the previous one is dropped, so a burst of
/// grabs does not turn into a continuous buzz.
/// </summary>
public static class VibrationManager
{
    private static bool _vibrating;

    internal static bool IsVibrating => _vibrating;

    public static bool IsVibrateEnabled() => DataManager.IsVibrateEnabled;

    /// <summary>One pulse of the given kind; the iOS flag has no effect here.</summary>
    public static void Vibrate(HapticType hapticType, bool isOptimizedForIOS = false)
    {
        _ = isOptimizedForIOS;
        if (!Begin()) return;
        Haptics.Service.Pulse(hapticType);
    }

    /// <summary>One plain vibration of the platform's default length.</summary>
    public static void Vibrate()
    {
        if (!Begin()) return;
        Haptics.Service.Vibrate();
    }

    private static bool Begin()
    {
        if (!IsVibrateEnabled() || _vibrating) return false;
        ReleaseVibration();
        _vibrating = true;
        // Game time, so a slowed game stretches the gap too.
        Tweens.DelayedCall(GameSetting.OptimizedVibrationDelay, () => _vibrating = false);
        return true;
    }

    public static void ReleaseVibration()
    {
        Haptics.Service.Cancel();
        _vibrating = false;
    }

    public static void StopContinuousHaptic()
    {
        if (IsVibrateEnabled()) Haptics.Service.StopContinuousHaptic();
    }

    public static void StopAllHaptics()
    {
        if (IsVibrateEnabled()) Haptics.Service.StopAllHaptics();
    }

    /// <summary>Declares the app's use of the vibrator; the game never calls it.</summary>
    public static void ManifestAdder() => Haptics.Service.Vibrate();

    internal static void ResetState() => _vibrating = false;
}

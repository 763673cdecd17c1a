namespace Splashfield.Platform.Haptics;

/// <summary>The device's haptic feedback.</summary>
public interface IHaptics
{
    /// <summary>Plays one pulse of the given kind.</summary>
    void Pulse(HapticType type);

    /// <summary>One plain vibration of the platform's default length.</summary>
    void Vibrate();

    /// <summary>Stops any vibration the platform is playing.</summary>
    void Cancel();

    void StopContinuousHaptic();

    void StopAllHaptics();
}

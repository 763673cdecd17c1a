namespace Splashfield.Platform.Haptics;

/// <summary>One recorded pulse: its kind (or a plain vibration), and when it was asked for.</summary>
/// <param name="Type">The pulse kind; <see cref="HapticType.None"/> for a plain vibration.</param>
/// <param name="PlainVibration">The platform's default-length vibration rather than a typed pulse.</param>
/// <param name="GameTime">Scaled game time at the request.</param>
/// <param name="RealTime">Real seconds since start-up at the request.</param>
/// <param name="Frame">Frame number at the request.</param>
public readonly record struct HapticPulse(HapticType Type, bool PlainVibration, float GameTime, float RealTime, int Frame);

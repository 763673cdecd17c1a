namespace Splashfield.Platform.Haptics;

/// <summary>Kinds of haptic pulse a phone's haptics library offers.</summary>
public enum HapticType
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
    RigidImpact,
    SoftImpact,
    None,
}

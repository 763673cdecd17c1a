using Managers;
using Splashfield.Platform;
using Splashfield.Platform.Haptics;

namespace Splashfield.Game.Feedback;

/// <summary>Lets scene events and animation events ask for a haptic pulse.</summary>
public sealed class VibrationTriggerWithEvent : Behaviour
{
    public void TriggerVibration(HapticType hapticType) => VibrationManager.Vibrate(hapticType, false);
}

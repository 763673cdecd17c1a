using System.Numerics;
using Splashfield.Platform.Animation;

namespace Splashfield.Game.Skins;

/// <summary>
/// What the skins ask of the screens: the game screen's skin button, and a notification at a point.
/// The screens' link keeps <see cref="SkinScreens.Current"/> pointing at the screens in use.
/// </summary>
public interface ISkinScreens
{
    Animator? SkinButtonVisualAnimator { get; }
    void SetNotificationPosition(Vector2 screenPosition);
    void PlayNotification(string message);
}

/// <summary>The screens the skins talk to; none while no screens are in use.</summary>
public static class SkinScreens
{
    public static ISkinScreens? Current { get; internal set; }

    internal static void ResetState() => Current = null;
}

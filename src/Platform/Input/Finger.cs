using System.Numerics;

namespace Splashfield.Platform.Input;

/// <summary>One touch (or the mouse) from press to release. Screen pixels, origin bottom-left, y up.</summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    public int Index { get; }
    public TouchPhase Phase { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public Vector2 LastScreenPosition { get; internal set; }
    public Vector2 StartScreenPosition { get; internal set; }
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;
    /// <summary>Seconds (unscaled) since the press.</summary>
    public float Age { get; internal set; }
    /// <summary>The press began over a UI element that takes touches.</summary>
    public bool StartedOverGui { get; internal set; }
    /// <summary>The finger is over a UI element that takes touches now.</summary>
    public bool IsOverGui { get; internal set; }
    /// <summary>The press began on a developer tool's layer (see <see cref="UI.Canvas.IsDeveloperLayer"/>): the touch is not the player's.</summary>
    public bool StartedOnDeveloperLayer { get; internal set; }
    public bool IsDown => Phase != TouchPhase.Ended;
    public bool Tap { get; internal set; }
}

/*
 * Touch.BeginFrame sets these; a finger marked Ended is dropped at the next frame's start.
 */
namespace Splashfield.Platform.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

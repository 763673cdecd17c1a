/*
 * Tells ScrollRect whether to keep its content covering the viewport.
 */
namespace Splashfield.Platform.UI;

public enum MovementType { Clamped, Unrestricted }

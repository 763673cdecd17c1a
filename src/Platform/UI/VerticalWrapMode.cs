/*
 * Names the two choices for text taller than its box.
 */
namespace Splashfield.Platform.UI;

public enum VerticalWrapMode { Truncate, Overflow }

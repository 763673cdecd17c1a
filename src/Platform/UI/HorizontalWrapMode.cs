/*
 * Two choices for text wider than its space: wrap or overflow.
 */
namespace Splashfield.Platform.UI;

public enum HorizontalWrapMode { Wrap, Overflow }

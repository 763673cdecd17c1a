/*
 * Selects how an Image is drawn; only Filled lets FilledFraction return part of the rectangle.
 */
namespace Splashfield.Platform.UI;

public enum ImageType { Simple, Sliced, Filled }

/*
 * Names three ways to size something: unconstrained, by minimum size, or by preferred size.
 */
namespace Splashfield.Platform.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

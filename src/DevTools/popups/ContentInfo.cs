using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Popups;

/// <summary>A pop-up body and how to style it, carried together by callers.</summary>
public readonly record struct ContentInfo(string Text, Action<Text>? Styling = null);

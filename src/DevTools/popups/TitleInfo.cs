using Splashfield.Platform.UI;

namespace Splashfield.DevTools.Popups;

/// <summary>A pop-up title and how to style it, carried together by callers.</summary>
public readonly record struct TitleInfo(string Text, Action<Text>? Styling = null);

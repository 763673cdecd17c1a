/*
 * Forwards clipboard reads and writes to SdlNative, sending null as empty text and ignoring
 * whether a write succeeded.
 */
using Splashfield.Platform.Input;

namespace Splashfield.Desktop;

/// <summary>The system clipboard through SDL.</summary>
public sealed class SdlClipboard : IClipboard
{
    public string GetText() => SdlNative.GetClipboardText();

    public void SetText(string text) => SdlNative.SetClipboardText(text ?? string.Empty);
}

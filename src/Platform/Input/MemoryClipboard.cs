namespace Splashfield.Platform.Input;

/// <summary>A clipboard that lives in the process, for headless runs.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = string.Empty;
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? string.Empty;
}

using Splashfield.Platform.Services;

namespace Splashfield.Platform.Sandbox;

/// <summary>The native two-button alert, as a modal in the window.</summary>
public sealed class SandboxAlertDialog : IAlertDialog
{
    public void Show(string title, string message, string button0, string button1, Action<int> onButton)
    {
        ArgumentNullException.ThrowIfNull(onButton);
        SandboxModalHost.Show(title ?? string.Empty, message ?? string.Empty, new[] { button0 ?? string.Empty, button1 ?? string.Empty }, onButton);
    }
}

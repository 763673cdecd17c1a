namespace Splashfield.Platform.Services;

/// <summary>A native two-button alert.</summary>
public interface IAlertDialog
{
    /// <summary>Shows the alert; <paramref name="onButton"/> gets 0 or 1 on the main thread when a button is pressed.</summary>
    void Show(string title, string message, string button0, string button1, Action<int> onButton);
}

namespace Splashfield.DevTools.Console;

/// <summary>The console page shown; the switching button cycles through them in this order.</summary>
public enum ActivePanelTypes
{
    None = 0,
    Logs = 1,
    Commands = 2,
}

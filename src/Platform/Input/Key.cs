namespace Splashfield.Platform.Input;

/// <summary>Keys that text fields and developer tools react to.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
    F1,
    BackQuote,
}

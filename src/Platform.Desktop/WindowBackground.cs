using Splashfield.Platform;

namespace Splashfield.Desktop;

/// <summary>
/// How the window's state reaches the engine: out of focus or minimised is the app in the
/// background, as a phone app sent away (focus goes, then the pause); back in focus and shown is
/// the foreground (the pause ends, then focus returns). Repeats change nothing.
/// </summary>
internal static class WindowBackground
{
    public static bool IsBackground(bool windowActive, bool minimised) => !windowActive || minimised;

    public static void Apply(Engine engine, bool background)
    {
        if (background == Application.IsPaused) return;
        if (background)
        {
            engine.SetFocus(false);
            engine.SetPaused(true);
        }
        else
        {
            engine.SetPaused(false);
            engine.SetFocus(true);
        }
    }
}

using System.Numerics;

namespace Splashfield.Platform.Gui;

/// <summary>An open scroll view or window: what must be closed and where its content's origin lies.</summary>
internal readonly record struct GuiContainer(bool IsWindow, Vector2 Origin, int ScrollKey);

using System.Numerics;

namespace Splashfield.Platform.Gui;

/// <summary>A rectangle in GUI pixels: origin top-left of the screen, y down.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public GuiRect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}

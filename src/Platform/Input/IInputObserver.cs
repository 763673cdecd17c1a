using System.Numerics;

namespace Splashfield.Platform.Input;

/// <summary>
/// Sees every input the host delivers, as it is delivered (the run recorder writes it down). Input
/// knows only this interface, so what observes it can sit above it.
/// </summary>
public interface IInputObserver
{
    void Pointer(int id, bool down, Vector2 position);
    void Scroll(float delta);
    void Text(string text);
    void Key(Key key);
    void Modifiers(bool control, bool shift);
}

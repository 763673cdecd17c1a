namespace Splashfield.Game.Skins;

/// <summary>Primitive solids a skin's look is built from.</summary>
public enum SkinShape
{
    Sphere = 0,
    Box = 1,
    Cylinder = 2,
    Capsule = 3,
}

/*
 * Describes one corner of a reveal triangle as the GPU reads it; SceneRenderer fills an array of
 * these and draws it with an effect that samples two textures.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Splashfield.Desktop;

/// <summary>Position, colour and two texture coordinates: the picture that shows through, and the shape it shows through.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct RevealVertex : IVertexType
{
    public Vector3 Position;
    public Color Color;
    public Vector2 PictureCoordinate;
    public Vector2 ShapeCoordinate;

    /// <summary>
    /// Offsets follow the packed field order: 12 bytes of position, 4 of colour, then 8 for each
    /// coordinate pair, 32 in all. A field moved or resized needs its offset changed here too.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(16, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 1));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

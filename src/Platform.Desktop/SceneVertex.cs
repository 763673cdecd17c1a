/*
 * Describes one mesh vertex to the GPU: the fields lie in declared order without padding, and the
 * declaration tells the device where in those bytes to find each one.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Splashfield.Desktop;

/// <summary>Position, normal, colour and texture coordinate: what BasicEffect needs for lit, coloured, textured meshes.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct SceneVertex : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color Color;
    public Vector2 TextureCoordinate;

    /// <summary>
    /// Each offset is the sum of the field sizes before it (12, 12, 4, then 8 bytes), giving a
    /// 36-byte stride; reordering or resizing a field without changing these makes shaders read the
    /// wrong bytes.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    /// <summary>
    /// Hands out the one shared declaration, so no vertex carries or creates its own.
    /// </summary>
    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}

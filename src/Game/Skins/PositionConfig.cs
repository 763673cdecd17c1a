using System.Numerics;

namespace Splashfield.Game.Skins;

/// <summary>Carrying slots around the character, in its local space; their count is the character's capacity.</summary>
public sealed record PositionConfig
{
    public Vector3[] Positions { get; init; } = [];
}

namespace Splashfield.Game.Field;

/// <summary>The named collision layers of the play field, numbered as the engine's layers.</summary>
public sealed class GameLayers
{
    public static readonly GameLayers Character = new("Character", 8);
    public static readonly GameLayers Collectible = new("Collectible", 9);
    public static readonly GameLayers Collected = new("Collected", 10);
    public static readonly GameLayers Ground = new("Ground", 11);
    public static readonly GameLayers Wall = new("Wall", 12);
    public static readonly GameLayers FrontWall = new("FrontWall", 13);
    public static readonly GameLayers RedObject = new("RedObject", 14);

    /// <summary>The skin offer object in the play field is hit by a ray on this layer only.</summary>
    public const int SkinOfferLayer = 5;

    public static IReadOnlyList<GameLayers> All { get; } = [Character, Collectible, Collected, Ground, Wall, FrontWall, RedObject];

    private readonly string _name;

    private GameLayers(string name, int value)
    {
        _name = name;
        Value = value;
    }

    public int Value { get; }

    public override string ToString() => _name;

    public static implicit operator int(GameLayers layer) => layer.Value;
}

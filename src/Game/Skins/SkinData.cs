using System.Text.Json.Serialization;
using Splashfield.Game.Player;

namespace Splashfield.Game.Skins;

/// <summary>One skin the character can wear.</summary>
public sealed record SkinData
{
    /// <summary>The skin's identity; stored keys use it.</summary>
    public int SkinIndex { get; init; }

    public string Name { get; init; } = "";

    /// <summary>Resource paths (under content/, without extension) of the open and locked icons.</summary>
    public string SkinIcon { get; init; } = "";
    public string LockedSkinIcon { get; init; } = "";

    /// <summary>The skin's look: solids the template is built from.</summary>
    public SkinLookPart[] Look { get; init; } = [];

    public QuestData QuestData { get; init; } = new();

    /// <summary>Carrying slots in normal levels and in bonus levels.</summary>
    public PositionConfig PositionConfig { get; init; } = new();
    public PositionConfig PositionConfigX2 { get; init; } = new();

    /// <summary>The skin rolls freely.</summary>
    public bool CanRotate { get; init; }

    /// <summary>Open from the first launch.</summary>
    public bool IsOpen { get; init; }

    [JsonIgnore]
    public int Capacity => PositionConfig.Positions.Length;
}

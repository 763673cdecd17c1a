using Splashfield.Platform;
using Splashfield.Game.Levels;

namespace Splashfield.Game.Skins;

/// <summary>The skin catalogue and the order in which locked skins are offered as quests (content/skins/skins.json).</summary>
public sealed record SkinCollection
{
    public const string ResourcePath = "skins/skins.json";

    public List<SkinData> Collection { get; init; } = [];

    /// <summary>Skin indices in the order locked skins become quests.</summary>
    public List<int> SkinOrder { get; init; } = [];

    public static SkinCollection Load(string contentRoot) =>
        GameJson.Deserialize<SkinCollection>(File.ReadAllText(Path.Combine(contentRoot, ResourcePath)), ResourcePath);

    public static SkinCollection Load() => Load(Resources.ContentRoot);

    /// <summary>Everything wrong with the catalogue, one line per fault.</summary>
    public List<string> Validate()
    {
        var faults = new List<string>();
        if (Collection.Count == 0) faults.Add("no skin");
        var indices = new HashSet<int>();
        foreach (var skin in Collection)
        {
            var label = $"skin {skin.SkinIndex} ({skin.Name})";
            if (!indices.Add(skin.SkinIndex)) faults.Add($"{label}: the index is used twice");
            if (skin.Look.Length == 0) faults.Add($"{label}: no look");
            if (skin.Capacity == 0) faults.Add($"{label}: no carrying slot");
            if (skin.PositionConfigX2.Positions.Length < skin.Capacity) faults.Add($"{label}: fewer bonus slots than normal slots");
            if (!skin.IsOpen && skin.QuestData.CompleteTimes <= 0) faults.Add($"{label}: a locked skin needs a quest of at least one bonus level");
            if (string.IsNullOrEmpty(skin.SkinIcon) || string.IsNullOrEmpty(skin.LockedSkinIcon)) faults.Add($"{label}: an icon is missing");
        }
        if (!Collection.Any(s => s.SkinIndex == 0)) faults.Add("skin index 0 (the first selection) is missing");
        foreach (var index in SkinOrder)
            if (!indices.Contains(index)) faults.Add($"the quest order names skin {index}, which does not exist");
        return faults;
    }
}

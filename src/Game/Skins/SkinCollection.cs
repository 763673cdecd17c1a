using Splashfield.Game.Levels;
using Splashfield.Platform;

namespace Splashfield.Game.Skins;

/// <summary>The skin catalogue and the order in which locked skins are offered as quests (content/skins/skins.json).</summary>
public sealed record SkinCollection
{
    public const string ResourcePath = "skins/skins.json";

    public List<SkinData> Collection { get; init; } = [];

    /// <summary>Skin indices in the order locked skins become quests.</summary>
    public List<int> SkinOrder { get; init; } = [];

    /// <summary>
    /// Reads the catalogue. A skin that cannot be worn and a quest-order entry naming no skin are left
    /// out, each with an error line naming the file; a file that cannot be read, or leaves no skin, is refused.
    /// </summary>
    public static SkinCollection Load(string contentRoot)
    {
        SkinCollection read;
        try
        {
            read = GameJson.Deserialize<SkinCollection>(File.ReadAllText(Path.Combine(contentRoot, ResourcePath)), ResourcePath);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{ResourcePath}: {GameJson.Describe(e)}", e);
        }
        var skins = new List<SkinData>();
        var indices = new HashSet<int>();
        foreach (var skin in read.Collection ?? [])
        {
            if (skin is null) continue;
            var faults = WearFaults(skin);
            if (indices.Contains(skin.SkinIndex)) faults.Insert(0, "the index is used twice");
            if (faults.Count > 0)
            {
                Debug.LogError($"{ResourcePath}: skin {skin.SkinIndex} ({GameJson.Printable(skin.Name ?? "")}): {string.Join("; ", faults)}; the skin is left out.");
                continue;
            }
            indices.Add(skin.SkinIndex);
            skins.Add(skin);
        }
        if (skins.Count == 0) throw new InvalidDataException($"{ResourcePath}: no skin can be worn.");
        var order = new List<int>();
        foreach (var index in read.SkinOrder ?? [])
        {
            if (skins.Any(s => s.SkinIndex == index) && !order.Contains(index)) order.Add(index);
            else Debug.LogError($"{ResourcePath}: the quest order names skin {index}, which {(order.Contains(index) ? "it names twice" : "is not in the catalogue")}; the entry is left out.");
        }
        return new SkinCollection { Collection = skins, SkinOrder = order };
    }

    /// <summary>What keeps a skin from being worn: a character that wears it must be able to carry balls.</summary>
    private static List<string> WearFaults(SkinData skin)
    {
        var faults = new List<string>();
        var normal = skin.PositionConfig?.Positions?.Length ?? 0;
        var bonus = skin.PositionConfigX2?.Positions?.Length ?? 0;
        if (normal == 0) faults.Add("no carrying slot");
        else if (bonus < normal) faults.Add("fewer bonus slots than normal slots");
        if (skin.Look is null || skin.QuestData is null) faults.Add("no look or no quest");
        return faults;
    }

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

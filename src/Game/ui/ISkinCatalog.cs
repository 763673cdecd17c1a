using Splashfield.Game.Skins;

namespace Splashfield.Game.UI;

/// <summary>What the skin screen needs from the skin manager, provided through <see cref="UiGameLink.Skins"/>.</summary>
public interface ISkinCatalog
{
    /// <summary>Every skin, in collection order.</summary>
    IReadOnlyList<SkinData> Skins { get; }

    bool IsOpen(int skinIndex);

    int SelectedSkinIndex { get; }

    void ChangeSkin(int skinIndex);

    /// <summary>The skin the current quest unlocks (the first locked one of the quest order), or null.</summary>
    SkinData? QuestSkin { get; }

    int OpenedSkinCount { get; }
}

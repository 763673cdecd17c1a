using Splashfield.Game.Skins;

namespace Splashfield.Game.UI;

/// <summary>The skin screen's view of the live skin manager; stored statuses are read straight from the store.</summary>
public sealed class SkinManagerCatalog : ISkinCatalog
{
    public IReadOnlyList<SkinData> Skins => SkinManager.Instance?.SkinCollection.Collection ?? [];

    public bool IsOpen(int skinIndex) => SkinManager.GetSkinStatus(skinIndex);

    public int SelectedSkinIndex => SkinManager.SelectedSkinIndex;

    public void ChangeSkin(int skinIndex) => SkinManager.Instance?.ChangeSkin(skinIndex);

    public SkinData? QuestSkin => SkinManager.Instance?.GetQuestData(-1, false);

    public int OpenedSkinCount => SkinManager.Instance?.OpenedSkinCount ?? 0;
}

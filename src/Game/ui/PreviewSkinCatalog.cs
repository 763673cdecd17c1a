/*
 * Copies the open flags and quest order out of a skin collection at construction, then answers
 * from those copies, so opening a skin here leaves the collection's own data unchanged.
 */
using Splashfield.Game.Skins;

namespace Splashfield.Game.UI;

/// <summary>A stand-in skin manager over a skin collection, holding open skins and the selection in memory.</summary>
internal sealed class PreviewSkinCatalog : ISkinCatalog
{
    private readonly HashSet<int> _open;
    private readonly List<int> _order;

    public PreviewSkinCatalog(SkinCollection collection)
    {
        Skins = collection.Collection;
        _open = [.. collection.Collection.Where(s => s.IsOpen).Select(s => s.SkinIndex)];
        _order = [.. collection.SkinOrder];
        // Starts on the first skin whether or not it is open; an empty collection gives 0.
        SelectedSkinIndex = collection.Collection.Count > 0 ? collection.Collection[0].SkinIndex : 0;
    }

    public IReadOnlyList<SkinData> Skins { get; }
    public int SelectedSkinIndex { get; private set; }
    public List<int> Changes { get; } = [];

    public bool IsOpen(int skinIndex) => _open.Contains(skinIndex);

    public void Open(int skinIndex) => _open.Add(skinIndex);

    public void ChangeSkin(int skinIndex)
    {
        // Accepts any index without checking that it is open or exists, and logs repeats too.
        SelectedSkinIndex = skinIndex;
        Changes.Add(skinIndex);
    }

    public SkinData? QuestSkin
    {
        get
        {
            // With order 4, 2, 7 and only 4 open, the result is skin 2.
            foreach (var index in _order)
                if (!_open.Contains(index)) return Skins.FirstOrDefault(s => s.SkinIndex == index);
            return null;
        }
    }

    public int OpenedSkinCount => Skins.Count(s => _open.Contains(s.SkinIndex));
}

namespace Splashfield.Game.Skins;

/// <summary>
/// The order in which locked skins become quests and offers. Looking a quest up first drops the skins
/// that are open by now; the drop is permanent, as skins never lock again.
/// </summary>
public sealed class SkinQuestOrder
{
    private readonly List<int> _order;

    public SkinQuestOrder(IEnumerable<int> skinOrder) => _order = [.. skinOrder];

    public IReadOnlyList<int> Order => _order;

    /// <summary>Drops every skin that is open now.</summary>
    public void KeepLocked(Func<int, bool> isOpen) => _order.RemoveAll(i => isOpen(i));

    /// <summary>Skin index of the locked skin at a position of the order (-1 counts as 0), or null past the end.</summary>
    public int? QuestAt(int focusedSkinIndex, Func<int, bool> isOpen)
    {
        KeepLocked(isOpen);
        var position = focusedSkinIndex == -1 ? 0 : focusedSkinIndex;
        return position >= 0 && position < _order.Count ? _order[position] : null;
    }

    /// <summary>A uniformly random locked skin of the order, or null when all are open.</summary>
    public int? RandomLocked(Func<int, bool> isOpen, Random random)
    {
        KeepLocked(isOpen);
        return _order.Count == 0 ? null : _order[random.Next(_order.Count)];
    }
}

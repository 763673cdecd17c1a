using System.Numerics;
using Splashfield.Platform;

namespace Splashfield.Game.Collectibles;

/// <summary>
/// A pool of copies of a template, made up front so play never creates or destroys objects. Idle items
/// wait, first in first out, at a parking position under the item container.
/// </summary>
public class Pool<T> : Behaviour, IBasePoolInterface<T> where T : Component
{
    /// <summary>Parent of idle items (set in the scene).</summary>
    public Transform? itemContainer;

    /// <summary>The item template (set in the scene); its node is copied for each item.</summary>
    public T? itemTemplate;

    protected Queue<T> items = new();
    protected Vector3 initialPosition;

    public int IdleCount => items.Count;

    public Vector3 InitialPosition => initialPosition;

    /// <summary>Stores the parking position; its z is always 0.</summary>
    public void SetInitialPosition(Vector3 position) => initialPosition = new Vector3(position.X, position.Y, 0f);

    /// <summary>Starts a new idle queue holding <paramref name="initialCount"/> fresh items.</summary>
    public void Warm(int initialCount)
    {
        items = new Queue<T>(initialCount);
        for (var i = 0; i < initialCount; i++) items.Enqueue(CreateItem());
    }

    public virtual T CreateItem()
    {
        if (itemTemplate is null) throw new InvalidOperationException($"{Node.Name}: the pool has no item template.");
        var node = Node.Instantiate(itemTemplate.Node, initialPosition, Quaternion.Identity, itemContainer);
        return node.GetComponent<T>() ?? throw new InvalidOperationException($"{Node.Name}: the copy has no {typeof(T).Name}.");
    }

    /// <summary>The oldest idle item, or none when every item is in use.</summary>
    public virtual T? GetItem() => items.Count > 0 ? items.Dequeue() : null;

    public virtual void ReturnItem(T item)
    {
        ChangeParent(item, null);
        item.Transform.Position = initialPosition;
        items.Enqueue(item);
    }

    /// <summary>Parents an item to <paramref name="parent"/>, or back to the item container when none is given.</summary>
    public void ChangeParent(T item, Transform? parent) => item.Transform.SetParent(parent ?? itemContainer, worldPositionStays: true);
}

/*
 * Checks the life of pooled items: Warm makes a fixed number, GetItem hands them out until none is
 * left, and ReturnItem puts them back at the end of the queue. MakePool wires up a pool by hand,
 * and the test then follows two items through a full round.
 */
using System.Numerics;
using Splashfield.Game.Collectibles;
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

[Collection("Engine")]
public sealed class PoolTests : IDisposable
{
    private readonly GameTestHost _f = new();
    public void Dispose() => _f.Dispose();

    public sealed class Item : Component;

    public sealed class ItemPool : Pool<Item>;

    private static ItemPool MakePool(int count)
    {
        var template = Node.CreateTemplate("Item");
        var item = template.AddComponent<Item>();
        var container = new Node("Container");
        var pool = new Node("Pool").AddComponent<ItemPool>();
        // Container, template and parking position are all set before Warm, which makes the items
        // from them.
        pool.itemContainer = container.Transform;
        pool.itemTemplate = item;
        pool.SetInitialPosition(new Vector3(2000, 2000, 2000));
        pool.Warm(count);
        return pool;
    }

    [Fact]
    public void Items_are_made_up_front_parked_under_the_container_and_handed_out_oldest_first()
    {
        var pool = MakePool(3);
        // The z that was passed in is dropped: items park at z = 0.
        Assert.Equal(new Vector3(2000, 2000, 0), pool.InitialPosition);
        Assert.Equal(3, pool.IdleCount);
        var a = pool.GetItem()!;
        var b = pool.GetItem()!;
        Assert.NotSame(a, b);
        Assert.Equal("Container", a.Transform.Parent!.Node.Name);
        Assert.Equal(new Vector3(2000, 2000, 0), a.Transform.Position);
        Assert.NotNull(pool.GetItem());
        Assert.Null(pool.GetItem()); // exhausted: nothing more is made

        var elsewhere = new Node("Character");
        // The item is given another parent and position, so the checks below show that both are
        // restored by the time it is handed out again.
        pool.ChangeParent(a, elsewhere.Transform);
        a.Transform.Position = new Vector3(1, 2, 3);
        pool.ReturnItem(a);
        pool.ReturnItem(b);
        // The pool was empty, so the order of return alone decides that a comes before b.
        Assert.Same(a, pool.GetItem());
        Assert.Equal("Container", a.Transform.Parent!.Node.Name);
        Assert.Equal(new Vector3(2000, 2000, 0), a.Transform.Position);
        Assert.Same(b, pool.GetItem());
    }
}

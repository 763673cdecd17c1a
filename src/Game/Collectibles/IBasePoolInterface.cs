namespace Splashfield.Game.Collectibles;

/// <summary>An object pool: make an item, take an idle one, give one back.</summary>
public interface IBasePoolInterface<T>
{
    T CreateItem();
    T? GetItem();
    void ReturnItem(T item);
}

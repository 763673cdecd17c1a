namespace Splashfield.DevTools.Console;

/// <summary>A list used as a queue.</summary>
public static class ListExtensions
{
    public static void EnqueueToList<T>(this List<T> list, T item) => list.Add(item);

    /// <summary>Removes and returns the first element; fails on an empty list.</summary>
    public static T DequeueFromList<T>(this List<T> list)
    {
        if (list.Count == 0) throw new InvalidOperationException("The list is empty.");
        var first = list[0];
        list.RemoveAt(0);
        return first;
    }

    public static void InsertHead<T>(this List<T> list, T item) => list.Insert(0, item);
}

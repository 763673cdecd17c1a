namespace com.brenlo.sdk.utilities;

public static class ArrayUtilities
{
    /// <summary>A new array with every element of either array, each once.</summary>
    public static T[] MergeDistinctAsNew<T>(T[] thisArray, T[] otherArray)
    {
        ArgumentNullException.ThrowIfNull(thisArray);
        ArgumentNullException.ThrowIfNull(otherArray);
        return thisArray.Union(otherArray).ToArray();
    }
}

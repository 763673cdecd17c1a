namespace Utilities;

/// <summary>Small arithmetic shared by the game's widgets and controllers.</summary>
public static class Tools
{
    /// <summary>Linear fill between <paramref name="minValue"/> (rate 0) and <paramref name="maxValue"/> (rate 1).</summary>
    public static float CalculateFillPosition(float maxValue, float minValue, float fillRate) =>
        minValue + (maxValue - minValue) * fillRate;

    /// <summary>The items in an order drawn by one random key per item.</summary>
    public static List<T> OrderByRandomKey<T>(IEnumerable<T> items, Random random) =>
        items.Select(item => (Key: random.NextDouble(), Item: item)).OrderBy(p => p.Key).Select(p => p.Item).ToList();
}

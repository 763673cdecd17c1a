using com.brenlo.sdk;

namespace Splashfield.Sdk.Tests.Storage;

public sealed class UserDataMapTests
{
    [Fact]
    public void Stored_keys_take_new_values_in_place_and_a_reader_sees_each_key_once()
    {
        var map = new UserDataMap([new("a", 1L), new("b", "text")]);
        map["a"] = 2;
        map["c"] = null;
        Assert.Equal(3, map.Count);
        Assert.True(map.TryGetValue("a", out var a));
        Assert.Equal(2, a);
        Assert.True(map.ContainsKey("c"));
        Assert.False(map.TryGetValue("missing", out _));

        // Changed while it is being read, as the writer thread reads it: no failure, every key once,
        // each with its value from before or after the change.
        var seen = new List<KeyValuePair<string, object?>>();
        foreach (var pair in map)
        {
            map["a"] = 3;
            map["d"] = true;
            seen.Add(pair);
        }
        Assert.Equal(seen.Count, seen.Select(p => p.Key).Distinct().Count());
        Assert.Contains(seen.Single(p => p.Key == "a").Value, new object?[] { 2, 3 });
        Assert.Equal(3, map["a"]);

        map.Clear();
        Assert.Equal(0, map.Count);
    }
}

/*
 * Checks the SDK's dictionary, array, reference-wrapper and JSON helpers against small literal
 * inputs. Each test builds its own data and leaves nothing behind for the next one. The dictionary
 * helpers are called by bare name through the static using of DictionaryUtilities.
 */
using com.brenlo.sdk.utilities;
using com.brenlo.sdk.utilities.StructureUtilities;
using static com.brenlo.sdk.utilities.DictionaryUtilities;

namespace Splashfield.Sdk.Tests.Utilities;

public sealed class CollectionUtilitiesTests
{
    [Theory]
    [InlineData(ConflictMode.SKIP, 1)]
    [InlineData(ConflictMode.OVERWRITE, 10)]
    public void AddRange_keeps_or_replaces_existing_values(ConflictMode mode, int expectedA)
    {
        var dest = new Dictionary<string, int> { ["a"] = 1 };
        // "b" is missing from dest and is added in both modes; the mode decides the clash on "a",
        // where 1 stays under SKIP and 10 replaces it under OVERWRITE.
        AddRange(dest, new Dictionary<string, int> { ["a"] = 10, ["b"] = 20 }, mode);
        Assert.Equal(new Dictionary<string, int> { ["a"] = expectedA, ["b"] = 20 }, dest);
    }

    [Fact]
    public void Sub_dictionary_follows_the_key_list_and_rejects_repeats()
    {
        var source = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        // The key list sets the order, and "x" is passed over because the source lacks it: c, x, a
        // gives c=3, then a=1.
        Assert.Equal([new("c", 3), new KeyValuePair<string, int>("a", 1)], GetSubDictionary(source, new[] { "c", "x", "a" }));
        Assert.Equal(["b"], GetSubDictionary(source, new List<string> { "b" }).Keys);
        Assert.Throws<ArgumentException>(() => GetSubDictionary(source, new[] { "a", "a" }));
        Assert.Empty(GetSubDictionary(source, new[] { "x", "x" })); // a repeat of a key not held adds nothing
    }

    [Fact]
    public void Merging_passes_the_second_value_first_and_keeps_the_inputs()
    {
        var first = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };
        var second = new Dictionary<string, string> { ["b"] = "3", ["c"] = "4" };
        var merged = MergeDictionariesIntoNewOne(first, second, (fromSecond, fromFirst) => fromSecond + "|" + fromFirst);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1", ["b"] = "3|2", ["c"] = "4" }, merged);
        // This overload hands the key to the merger as well, so "b" becomes "b" + "3" + "2".
        var keyed = MergeDictionariesIntoNewOne(first, second, (key, fromSecond, fromFirst) => key + fromSecond + fromFirst);
        Assert.Equal("b32", keyed["b"]);
        // A merge written into first would show here as a third entry or a changed "b".
        Assert.Equal(2, first.Count);
        Assert.Equal("2", first["b"]);
    }

    [Fact]
    public void Keys_and_pairs_as_text()
    {
        var dict = new Dictionary<object, object> { ["a"] = 1, [2.5] = "x" };
        Assert.Equal("a,2.5", LogKeys(dict));
        Assert.Equal("a : 1\n2.5 : x", ToPairedString(dict));
        Assert.Equal("", LogKeys(new Dictionary<string, int>()));
        Assert.Equal("", ToPairedString(new Dictionary<string, int>()));
    }

    [Fact]
    public void Distinct_merge_holds_each_element_once()
    {
        var merged = ArrayUtilities.MergeDistinctAsNew([1, 2, 2, 3], [3, 4, 1]);
        // Sorted before comparing, so the order of the merged result is left open.
        Assert.Equal([1, 2, 3, 4], merged.Order());
    }

    [Fact]
    public void A_wrapped_value_is_shared_through_the_reference()
    {
        AsRefWrapped<int> shared = 5;
        // After this assignment both variables reach one value: the 7 set through holder is read
        // through shared, and the increment through shared shows in holder.
        var holder = shared;
        holder.Set(7);
        int read = shared;
        Assert.Equal(7, read);
        shared.Value++;
        Assert.Equal(8, holder.Value);
    }

    [Fact]
    public void Serialising_gives_compact_json_with_public_fields()
    {
        Assert.Equal("{\"Count\":2,\"Name\":\"x\"}", SerializingUtility.ToJson(new Sample { Name = "x", Count = 2 }));
        Assert.Equal("null", SerializingUtility.ToJson(null));
    }

    internal sealed class Sample
    {
        /// <summary>
        /// A field and not a property, so the JSON test covers both kinds of member.
        /// </summary>
        public string Name = "";
        public int Count { get; set; }
    }
}

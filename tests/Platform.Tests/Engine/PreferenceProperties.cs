/*
 * Checks with random data that preferences written to disk come back from a new engine with the
 * same value and type. The generators build arrays of key and value pairs; the property stores
 * them through PreferenceStore, saves, resets static state and builds a second host on the same
 * data folder. It then compares the store with a dictionary that holds the last value per key.
 */
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;

namespace Splashfield.Platform.Tests.Engine;

/// <summary>Whatever a run stores, the next run reads back, each value with its type.</summary>
[Collection("Engine")]
public sealed class PreferenceProperties
{
    /// <summary>
    /// Mixes characters that JSON must escape or uses for structure with non-ASCII ones. ArrayOf
    /// can give an empty array, so the empty string turns up as key and as value.
    /// </summary>
    private static readonly Gen<string> Text = Gen.Elements('a', 'Q', '7', ' ', '"', '\\', '\n', '{', '}', ',', 'é', '✓', '\u0001')
        .ArrayOf().Select(chars => new string(chars));

    /// <summary>
    /// NaN and infinities are filtered out because SetFloat throws for them.
    /// </summary>
    private static readonly Gen<(string Key, object Value)> Entry =
        from key in Text
        from kind in Gen.Choose(0, 2)
        from number in ArbMap.Default.GeneratorFor<int>()
        from fraction in ArbMap.Default.GeneratorFor<float>().Where(float.IsFinite)
        from text in Text
        select (key, kind == 0 ? number : kind == 1 ? (object)fraction : text);

    [Property(MaxTest = 60)]
    public Property Stored_values_survive_a_restart_with_their_types() =>
        Prop.ForAll(Entry.ArrayOf().ToArbitrary(), entries =>
        {
            using var fixture = new EngineFixture();
            var last = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, value) in entries)
            {
                switch (value)
                {
                    case int i: PreferenceStore.SetInt(key, i); break;
                    case float f: PreferenceStore.SetFloat(key, f); break;
                    case string s: PreferenceStore.SetString(key, s); break;
                }
                // A repeated key may change type: int 1 followed by a string must leave just the
                // string.
                last[key] = value;
            }
            PreferenceStore.Save();
            StaticState.ResetAll();
            _ = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = fixture.DataPath });
            // The int default ~i differs from i for every int, and the string default holds a \0
            // that Text cannot produce.
            return last.All(p => p.Value switch
            {
                int i => PreferenceStore.GetInt(p.Key, ~i) == i,
                float f => PreferenceStore.GetFloat(p.Key, f + 1) == f,
                _ => PreferenceStore.GetString(p.Key, "\0absent") == (string)p.Value,
            });
        });
}

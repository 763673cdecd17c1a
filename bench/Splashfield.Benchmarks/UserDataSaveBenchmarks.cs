using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>
/// What a caller pays for <see cref="UserData.Save{T}"/> of one value, against a plain dictionary
/// assignment (both box the value). It runs in the default job: the ratio is small enough that a
/// short job's three iterations cannot tell it from noise.
/// </summary>
[MemoryDiagnoser]
public class UserDataSaveBenchmarks
{
    private readonly Dictionary<string, object?> _dictionary = new();
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "splashfield-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetDataPath(_folder);
        StaticState.ResetAll();
        for (var i = 0; i < 100; i++)
        {
            UserData.Save("key" + i, i);
            _dictionary["key" + i] = i;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StaticState.ResetAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void DictionaryAssignment() => _dictionary["key42"] = 42;

    [Benchmark]
    public void UserDataSave() => UserData.Save("key42", 42);
}

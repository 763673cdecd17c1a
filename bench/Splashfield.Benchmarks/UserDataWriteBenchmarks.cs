using BenchmarkDotNet.Attributes;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>
/// The end-of-frame write of a 1,000-key store: what the main thread pays to start it, against the
/// work the writer thread does off the main thread (serialise and replace the file).
/// </summary>
[MemoryDiagnoser]
// One call per iteration: the writer it starts is waited for outside the measurement.
[SimpleJob(warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class UserDataWriteBenchmarks
{
    private string _folder = "";
    private UserData _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "splashfield-bench-" + Guid.NewGuid().ToString("N"));
        Application.SetDataPath(_folder);
        StaticState.ResetAll();
        for (var i = 0; i < 1000; i++)
        {
            UserData.Save("key" + i, (i % 4) switch { 0 => (object)i, 1 => i * 0.5, 2 => i % 3 == 0, _ => "value number " + i });
        }
        _store = UserData.Instance;
        _store.ForceSave();
    }

    [IterationSetup]
    public void MarkDirty() => UserData.Save("key1", 1);

    // Waits for the writer started by the measured call, outside the measurement.
    [IterationCleanup]
    public void WaitForWriter() => _store.ForceSave();

    [GlobalCleanup]
    public void Cleanup()
    {
        StaticState.ResetAll();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BackgroundWrite() => AtomicFile.WriteAllBytes(UserData.GetDataPath(), UserData.Serialize(UserData.Instance.Snapshot));

    [Benchmark]
    public void MainThreadEndOfFrame() => _store.SaveIfUpdated();
}

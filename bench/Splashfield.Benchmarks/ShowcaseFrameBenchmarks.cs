using BenchmarkDotNet.Attributes;
using Splashfield.Desktop.Showcase;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>
/// One headless frame of the showcase scene in steady state, against an empty engine frame: with
/// the pile at rest (paddle parked, every ball asleep) and with the paddle sweeping through it.
/// The allocated-bytes column is the figure that matters; at rest it should read 0.
/// </summary>
[MemoryDiagnoser]
public class ShowcaseFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        _host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DeterministicPhysics = false });
        _host.Step(10);
    }

    [GlobalSetup(Target = nameof(ShowcaseAtRest))]
    public void SetupAtRest() => _host = Start(autoPush: false);

    [GlobalSetup(Target = nameof(ShowcaseStirring))]
    public void SetupStirring() => _host = Start(autoPush: true);

    private static HeadlessHost Start(bool autoPush)
    {
        Debug.CaptureStackTraces = false;
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DeterministicPhysics = false });
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
        host.Step(2);
        Node.FindObjectOfType<ShowcasePusher>()!.AutoPush = autoPush;
        // Long enough for the pile to settle (and fall asleep when left alone) and for every cache to fill.
        host.StepSeconds(20f);
        return host;
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _host.Step();

    [Benchmark]
    public void ShowcaseAtRest() => _host.Step();

    [Benchmark]
    public void ShowcaseStirring() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Quit();
}

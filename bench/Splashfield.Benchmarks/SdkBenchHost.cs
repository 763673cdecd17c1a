/*
 * Start clears static state, installs the sandbox services on a fresh temp folder, builds the
 * engine on that same folder and only then runs the SDK's own Init calls; Stop clears the state
 * again and deletes the folder.
 */
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>A headless engine with the sandbox services and the SDK spine (bus, user data, runtime host, routine runner) started by hand.</summary>
internal sealed class SdkBenchHost
{
    private SdkBenchHost(HeadlessHost host, string dataPath)
    {
        Host = host;
        DataPath = dataPath;
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }

    public static SdkBenchHost Start(string name)
    {
        StaticState.ResetAll();
        Debug.CaptureStackTraces = false;
        var data = Path.Combine(Path.GetTempPath(), "splashfield-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        Splashfield.Platform.Sandbox.SandboxServices.Install(data);
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false, DataPath = data });
        BrenloSDK.Init();
        UserData.Init();
        BrenloRuntime.Initialize();
        BrenloCoroutineRunner.Init();
        return new SdkBenchHost(host, data);
    }

    public void Stop()
    {
        StaticState.ResetAll();
        // A folder that is already gone raises a kind of IOException too, so it is tolerated;
        // other failures reach the caller.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

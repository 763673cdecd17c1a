using System.Reflection;
using com.brenlo.sdk;
using Splashfield.Platform;

namespace Splashfield.Sdk.Tests;

/// <summary>
/// A headless engine with the SDK's static modules reset, running only the start-up entries of the
/// types a test names (the entries of other modules stay out, so each test sees only what it wires).
/// Tests using it belong to the "Engine" collection.
/// </summary>
internal sealed class SdkTestHost
{
    /// <summary>The start-up entries of the SDK spine: bus, runtime host, routine runner, timers.</summary>
    public static readonly Type[] Core = [typeof(BrenloSDK), typeof(BrenloRuntime), typeof(BrenloCoroutineRunner), typeof(com.brenlo.sdk.Timer)];

    private SdkTestHost(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    /// <summary>Real seconds since the host started (the SDK's timer clock).</summary>
    public static float Now => Time.RealtimeSinceStartup;

    /// <summary>Resets the static state of every loaded assembly (each module's own <c>ResetState</c>, found by reflection).</summary>
    public static void ResetSdk() => StaticState.ResetAll();

    /// <summary>
    /// Resets the SDK, starts a headless host and runs the start-up phases with the entries declared
    /// in <paramref name="startupTypes"/> only (none: a bare engine and bus).
    /// </summary>
    public static SdkTestHost Start(params Type[] startupTypes) => Start(null, startupTypes);

    public static SdkTestHost Start(HeadlessOptions? options, params Type[] startupTypes)
    {
        ResetSdk();
        var host = new HeadlessHost(new HeadlessOptions
        {
            RunStartup = false,
            FrameSeconds = options?.FrameSeconds ?? 1f / 60f,
            DataPath = options?.DataPath ?? FreshDataFolder(),
            FirstScene = options?.FirstScene,
        });
        var assemblies = startupTypes.Select(t => t.Assembly).Distinct().ToArray();
        var wanted = new HashSet<Type>(startupTypes);
        var entries = Startup.Discover(assemblies).Where(e => wanted.Contains(e.Method.DeclaringType!)).ToList();
        HeadlessHost.Boot(entries, options?.StartupSeed ?? 1234, firstScene: null);
        return new SdkTestHost(host);
    }

    // Tests must never write into the user's real data folder, and a run must not see the files of the one before.
    private static string FreshDataFolder() =>
        Path.Combine(Path.GetTempPath(), "splashfield-sdk-tests", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), Guid.NewGuid().ToString("N"));

    /// <summary>Start-up entries found in the given type (for tests that run phases by hand).</summary>
    public static IReadOnlyList<MethodInfo> EntriesOf(Type type) =>
        Startup.Discover([type.Assembly]).Where(e => e.Method.DeclaringType == type).Select(e => e.Method).ToList();
}

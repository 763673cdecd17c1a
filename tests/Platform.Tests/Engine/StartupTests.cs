/*
 * Checks how the engine finds and runs methods marked with StartupEntry: phase order, seeded order
 * inside a phase, and the handling of entries that throw or take parameters. StartupProbe holds
 * marked methods that append to one static list; Boot clears that list, builds a host over this
 * test assembly and returns a copy of what ran. Because list, log event and engine state are
 * static, the tests share the "Engine" collection, which keeps xUnit from running them in
 * parallel.
 */
namespace Splashfield.Platform.Tests.Engine;

public static class StartupProbe
{
    /// <summary>
    /// Broken throws before adding anything, so a full boot leaves eight names here, at indexes 0
    /// to 7.
    /// </summary>
    public static readonly List<string> Calls = new();

    /// <summary>
    /// The methods are declared out of phase order, so running them in declaration order would fail
    /// the phase test.
    /// </summary>
    [StartupEntry(StartupPhase.AfterSceneLoad)] private static void Last() => Calls.Add("AfterSceneLoad");
    [StartupEntry(StartupPhase.SubsystemRegistration)] private static void First() => Calls.Add("SubsystemRegistration");
    [StartupEntry(StartupPhase.BeforeSceneLoad)] private static void B1() => Calls.Add("BeforeSceneLoad.1");
    [StartupEntry(StartupPhase.BeforeSceneLoad)] private static void B2() => Calls.Add("BeforeSceneLoad.2");
    [StartupEntry(StartupPhase.BeforeSceneLoad)] private static void B3() => Calls.Add("BeforeSceneLoad.3");
    [StartupEntry(StartupPhase.BeforeSceneLoad)] private static void B4() => Calls.Add("BeforeSceneLoad.4");
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)] private static void Broken() => throw new InvalidOperationException("broken entry");
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)] private static void Second() => Calls.Add("AfterAssembliesLoaded");
    [StartupEntry(StartupPhase.BeforeSplashScreen)] private static void Third() => Calls.Add("BeforeSplashScreen");
}

[Collection("Engine")]
public sealed class StartupTests
{
    private static List<string> Boot(int seed, List<(LogType, string)> logs)
    {
        // The list is static and outlives a boot; without this, the names of the previous boot
        // would come first.
        StartupProbe.Calls.Clear();
        Action<string, string, LogType> onLog = (m, _, t) => logs.Add((t, m));
        Application.LogMessageReceivedThreaded += onLog;
        try
        {
            StaticState.ResetAll();
            // Constructing the host is what runs the entries, so the log handler has to be
            // attached before this line.
            _ = new HeadlessHost(new HeadlessOptions { StartupSeed = seed, Assemblies = new[] { typeof(StartupProbe).Assembly } });
        }
        finally
        {
            Application.LogMessageReceivedThreaded -= onLog;
        }
        // A copy, because the next Boot clears the shared list.
        return StartupProbe.Calls.ToList();
    }

    [Fact]
    public void Phases_run_in_order_and_a_failing_entry_is_logged_without_stopping_the_rest()
    {
        var logs = new List<(LogType, string)>();
        var calls = Boot(1, logs);
        Assert.Equal("SubsystemRegistration", calls[0]);
        Assert.Equal("AfterAssembliesLoaded", calls[1]);
        Assert.Equal("BeforeSplashScreen", calls[2]);
        // Only the prefix is checked, since the seed decides the order of these four.
        Assert.All(calls.Skip(3).Take(4), c => Assert.StartsWith("BeforeSceneLoad", c));
        Assert.Equal("AfterSceneLoad", calls[7]);
        Assert.Contains(logs, l => l.Item1 == LogType.Exception && l.Item2.Contains("broken entry"));
        Assert.Contains(logs, l => l.Item2.Contains("seed 1"));
    }

    [Fact]
    public void Entries_inside_a_phase_are_shuffled_by_the_seed_and_repeat_with_it()
    {
        var logs = new List<(LogType, string)>();
        // Three names come before BeforeSceneLoad, so Skip(3).Take(4) cuts out indexes 3 to 6, the
        // shuffled ones.
        var orders = Enumerable.Range(0, 12).Select(seed => string.Join(",", Boot(seed, logs).Skip(3).Take(4))).ToList();
        Assert.True(orders.Distinct().Count() > 1, "no seed changed the order");
        // Seed 5 is booted a second time after other seeds, so its order must depend on the seed
        // and not on earlier boots.
        Assert.Equal(orders[5], string.Join(",", Boot(5, logs).Skip(3).Take(4)));
    }

    [Fact]
    public void An_entry_with_parameters_is_skipped_with_a_log_line_naming_it()
    {
        var logs = new List<(LogType, string)>();
        Action<string, string, LogType> onLog = (m, _, t) => logs.Add((t, m));
        Application.LogMessageReceivedThreaded += onLog;
        try
        {
            var entries = Startup.Discover(new[] { new OneTypeAssembly(typeof(BadEntryHolder)) });
            Assert.Empty(entries);
        }
        finally
        {
            Application.LogMessageReceivedThreaded -= onLog;
        }
        Assert.Contains(logs, l => l.Item1 == LogType.Error && l.Item2.Contains("BadEntryHolder.Bad"));
    }

    public static class BadEntryHolder
    {
        /// <summary>
        /// Boot scans the whole test assembly and meets this method too; it has to be skipped there
        /// as well, or the probe's boots would be disturbed.
        /// </summary>
        [StartupEntry(StartupPhase.AfterSceneLoad)] public static void Bad(int value) => _ = value;
    }

    private sealed class OneTypeAssembly(Type type) : System.Reflection.Assembly
    {
        /// <summary>
        /// Discover is given a single type through GetTypes, which keeps the valid entries of
        /// StartupProbe out of the result.
        /// </summary>
        public override Type[] GetTypes() => new[] { type };
    }
}

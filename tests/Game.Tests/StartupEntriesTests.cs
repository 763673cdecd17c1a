/*
 * Compares the start-up methods found by reflection with a fixed table of "phase type.method"
 * lines. One test builds the set of assemblies itself and demands exactly the table; the other
 * scans what is loaded and checks that the default discovery gives the same result as a scan over
 * everything. Both turn entries into text in the same format, so a renamed type, namespace or
 * method shows up just like an added or removed entry.
 */
using Splashfield.Platform;

namespace Splashfield.Game.Tests;

/// <summary>
/// The start-up entries of every assembly of the game, by phase. The order inside a phase is not
/// fixed (hosts shuffle it), so the table is sorted; a module that adds or moves an entry adds or
/// moves its line here.
/// </summary>
public sealed class StartupEntriesTests
{
    /// <summary>
    /// The lines must stand in discovery order: phases as they run, then names compared by
    /// character code, which puts "Splashfield" before "com" and "BrenloSDK" before
    /// "BrenloSessionTracking". The first word is the phase an entry is registered for, whatever
    /// its method is called: one method named AfterSceneLoad belongs under BeforeSceneLoad.
    /// </summary>
    private static readonly string[] Expected =
    [
        "SubsystemRegistration Splashfield.Game.Autoplay.AutoplayBot.Register",
        "SubsystemRegistration Splashfield.Game.Scene.GameScene.Register",
        "SubsystemRegistration Splashfield.Platform.Rendering.TextureLoaders.Register",
        "SubsystemRegistration com.brenlo.sdk.BrenloQualityTracking.OnSubSystemRegistration",
        "AfterAssembliesLoaded Splashfield.Game.UI.UiPreviewScenes.Register",
        "AfterAssembliesLoaded Splashfield.Game.UI.UiScene.Register",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloAnalytics.InitOnAssemblyLoad",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloAppTracking.InitGAnalyticsTracking",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloAppTracking.InitializeFacebookILRD",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloConsent.Initialize",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloFirebase.BindAnalyticsEarly",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloFirebase.BindFireStoreEarly",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloFirebase.BindRemoteConfigEarly",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloIronSource.EarlyBinder",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloLevelTracking.InitializeOnStart",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloLocation.EarlyBind",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloQualityTracking.OnAfterAssembliesLoaded",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloRemoteConfig.Initialize",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloSDK.Init",
        "AfterAssembliesLoaded com.brenlo.sdk.BrenloSessionTracking.RegisterSessionHandling",
        "AfterAssembliesLoaded com.brenlo.sdk.Debugging.HandleMediationDebug",
        "AfterAssembliesLoaded com.brenlo.sdk.InGameAnalyticsProvider.Initialize",
        "AfterAssembliesLoaded com.brenlo.sdk.Timer.TrackBackground",
        "AfterAssembliesLoaded com.brenlo.sdk.UserData.Init",
        "BeforeSplashScreen com.brenlo.sdk.BrenloQualityTracking.OnBeforeSplashScreen",
        "BeforeSceneLoad com.brenlo.anrdetector.ANRDetector.Init",
        "BeforeSceneLoad com.brenlo.sdk.BrenloAdjust.Initialize",
        "BeforeSceneLoad com.brenlo.sdk.BrenloAnalytics.Init",
        "BeforeSceneLoad com.brenlo.sdk.BrenloAppTracking.Init",
        "BeforeSceneLoad com.brenlo.sdk.BrenloBackgroundTracking.Initialize",
        "BeforeSceneLoad com.brenlo.sdk.BrenloCoroutineRunner.Init",
        "BeforeSceneLoad com.brenlo.sdk.BrenloFacebook.InitializeApp",
        "BeforeSceneLoad com.brenlo.sdk.BrenloFirebase.InitializeApp",
        "BeforeSceneLoad com.brenlo.sdk.BrenloGAnalytics.Initialize",
        "BeforeSceneLoad com.brenlo.sdk.BrenloIronSource.AfterSceneLoad",
        "BeforeSceneLoad com.brenlo.sdk.BrenloIronSource.Init",
        "BeforeSceneLoad com.brenlo.sdk.BrenloQualityTracking.OnBeforeSceneLoad",
        "BeforeSceneLoad com.brenlo.sdk.BrenloRoasGoalTracking.Initialize",
        "BeforeSceneLoad com.brenlo.sdk.BrenloRuntime.Initialize",
        "BeforeSceneLoad com.brenlo.sdk.RatingSystem.RatingSystemInit",
        "AfterSceneLoad Splashfield.DevTools.Console.InGameConsole.InGameConsoleInit",
        "AfterSceneLoad com.brenlo.sdk.BrenloQualityTracking.OnAfterSceneLoad",
        "AfterSceneLoad com.brenlo.sdk.utilities.instanced.TouchTrackingUtility.Initialize",
    ];

    [Fact]
    public void The_discovered_entries_are_the_listed_ones()
    {
        // Starts from the game, the SDK and the engine, and adds the Splashfield assemblies the
        // SDK refers to. The runtime loads a referenced assembly only when it is needed, so
        // Assembly.Load makes the set independent of which code has run before.
        var assemblies = StaticState.InLayerOrder([typeof(Splashfield.Game.Scene.GameScene).Assembly, typeof(com.brenlo.sdk.BrenloSDK).Assembly, typeof(Engine).Assembly,
            .. typeof(com.brenlo.sdk.BrenloSDK).Assembly.GetReferencedAssemblies().Where(a => a.Name!.StartsWith("Splashfield", StringComparison.Ordinal)).Select(System.Reflection.Assembly.Load)]);
        // Discovery sorts by phase, then by type and method name.
        var found = Startup.Discover(assemblies).Select(e => $"{e.Phase} {e.Method.DeclaringType!.FullName}.{e.Method.Name}").ToArray();
        // Except works on sets, so these two lists give a readable difference but are blind to
        // order and repeats.
        var missing = Expected.Except(found).ToList();
        var unlisted = found.Except(Expected).ToList();
        Assert.True(missing.Count == 0 && unlisted.Count == 0,
            $"Listed but not found:\n  {string.Join("\n  ", missing)}\nFound but not listed:\n  {string.Join("\n  ", unlisted)}");
        // Catches what the set comparison lets through: the same lines in another order, or an
        // entry discovered twice.
        Assert.Equal(Expected, found);
    }

    [Fact]
    public void Discovery_over_what_is_loaded_reads_only_what_can_hold_entries_and_misses_none()
    {
        // Must give the same text format as the lines of Expected, since the last assertion
        // compares the two.
        static string[] Names(IEnumerable<(StartupPhase Phase, System.Reflection.MethodInfo Method)> entries) =>
            entries.Select(e => $"{e.Phase} {e.Method.DeclaringType!.FullName}.{e.Method.Name}").ToArray();
        var everything = Startup.LoadedAssemblies().ToList();
        // The libraries are in the scan, so passing them over is what is checked.
        Assert.Contains(everything, a => a.GetName().Name == "Jitter2");
        // Compared as sequences: leaving assemblies out of the default scan may change neither the
        // entries nor their order.
        Assert.Equal(Names(Startup.Discover(everything)), Names(Startup.Discover()));
        // The superset comes first: each listed entry must be discovered, while other loaded
        // assemblies, such as test code, may add entries of their own.
        Assert.Subset(Names(Startup.Discover()).ToHashSet(), Expected.ToHashSet());
    }
}

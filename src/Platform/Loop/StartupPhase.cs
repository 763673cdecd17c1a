namespace Splashfield.Platform;

/// <summary>The start-up phases, in the order they run.</summary>
public enum StartupPhase
{
    SubsystemRegistration = 0,
    AfterAssembliesLoaded = 1,
    BeforeSplashScreen = 2,
    BeforeSceneLoad = 3,
    AfterSceneLoad = 4,
}

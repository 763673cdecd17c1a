namespace Splashfield.Platform.Haptics;

/// <summary>Where the game reaches the haptics service. Desktop and headless runs record pulses only.</summary>
public static class Haptics
{
    private static IHaptics _service = new RecordingHaptics();

    public static IHaptics Service
    {
        get => _service;
        set => _service = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The recorder when the service is the built-in one, else null.</summary>
    public static RecordingHaptics? Recorder => _service as RecordingHaptics;

    // Each engine run starts with an empty pulse record.
    internal static void Attach(Engine engine) => Recorder?.Clear();

    internal static void ResetState() => _service = new RecordingHaptics();
}

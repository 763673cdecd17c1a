using System.Globalization;
using Splashfield.Platform;

namespace com.brenlo.sdk;

public static partial class BrenloSDK
{
    /// <summary>
    /// The bus's start-up step: the main thread formats and parses culture-neutrally from here on,
    /// and consumed events are swept after every frame's late update.
    /// </summary>
    [StartupEntry(StartupPhase.AfterAssembliesLoaded)]
    public static void Init()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        AddListener(BrenloEvent.Koral.ON_LATE_UPDATE, NO_FILTER_KEY, RemoveConsumedEvents, false);
    }

    /// <summary>Returns the bus, the binder and the pipelines to their first-use state.</summary>
    internal static void ResetState()
    {
        ResetBusState();
        FunctionBinder.ResetState();
        Pipeline.ResetState();
    }
}

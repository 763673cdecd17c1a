using Splashfield.Platform;

namespace com.brenlo.sdk;

/// <summary>Owner of the runner's routines; it lives on a persistent object so they survive scene changes.</summary>
internal sealed class BrenloCoroutineRunnerBehaviour : Behaviour;

using System.Collections;

namespace Splashfield.Platform;

/// <summary>Handle of a running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal Coroutine? WaitingFor;
    internal object? Wait;
    internal double WakeAt;
    internal int WaitFrame;

    public bool IsDone { get; internal set; }
}

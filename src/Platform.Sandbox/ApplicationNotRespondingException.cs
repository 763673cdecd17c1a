namespace Splashfield.Platform.Sandbox;

/// <summary>How a stall of the main thread reaches the crash reporter: as a recorded, non-fatal failure.</summary>
public sealed class ApplicationNotRespondingException : Exception
{
    public ApplicationNotRespondingException(string message) : base(message) { }
}

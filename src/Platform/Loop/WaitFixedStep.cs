namespace Splashfield.Platform;

/// <summary>Resumes after the next fixed (physics) step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

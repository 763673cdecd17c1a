namespace Splashfield.Platform;

/// <summary>Resumes after this frame's GUI pass.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

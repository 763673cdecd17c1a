namespace Splashfield.Platform;

/// <summary>Marks a static method without parameters to run once in a start-up phase.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class StartupEntryAttribute(StartupPhase phase) : Attribute
{
    public StartupPhase Phase { get; } = phase;
}

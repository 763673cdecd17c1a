namespace Splashfield.DevTools.Console;

/// <summary>
/// Shows a static property's value in the commands page and refreshes it by itself: each time the
/// page is shown (<see cref="UpdateOnEnable"/>, which wins) or every frame while it is shown
/// (<see cref="UpdateOnUpdate"/>). With both off it is shown like a plain property.
/// </summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindAutoCallPropertyAttribute(string label, string group, bool updateOnUpdate, bool updateOnEnable) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
    public bool UpdateOnUpdate { get; } = updateOnUpdate;
    public bool UpdateOnEnable { get; } = updateOnEnable;
}

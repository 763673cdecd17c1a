namespace Splashfield.DevTools.Console;

/// <summary>Shows a static method in the console's commands page as a card with a Call button.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindMethodAttribute(string label, string group) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
}

namespace Splashfield.DevTools.Console;

/// <summary>Shows a static field in the console's commands page with Fetch and Set buttons.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindFieldAttribute(string label, string group) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
}

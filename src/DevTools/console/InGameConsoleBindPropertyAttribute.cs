namespace Splashfield.DevTools.Console;

/// <summary>Shows a static property in the console's commands page with getter and setter rows.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = true, Inherited = true)]
public sealed class InGameConsoleBindPropertyAttribute(string label, string group) : Attribute
{
    public string Label { get; } = label;
    public string Group { get; } = group;
}

using System.Reflection;

namespace Splashfield.DevTools.Console;

/// <summary>
/// One marker found on a static member: where it is listed and how it refreshes. UpdateMode is 0
/// for every marker but the auto-call property marker, which has 1 (refresh each time the page is
/// shown) when its updateOnEnable is set, else 2 (every frame while shown) when its updateOnUpdate
/// is set, else 0.
/// </summary>
public readonly record struct CommandData(int UpdateMode, string Group, string Label, MemberInfo Binding)
{
    public const int ManualUpdate = 0, UpdateOnEnable = 1, UpdateOnUpdate = 2;
}

/*
 * Supplies static methods, properties and fields marked with console binding attributes, covering
 * ordinary and awkward shapes. Several members leave traces in shared static state: the methods
 * and setters that record add text to Calls, Greet also notes its thread, and the auto-call
 * getters count their reads. That state outlives a single test, so Reset empties the lists and
 * restores starting values. MixedFixture holds a separate group that mixes two member kinds.
 */
using Splashfield.DevTools.Console;

namespace Splashfield.DevTools.Tests;

/// <summary>
/// Values don't follow declaration order: Sleepy is third but equals 2, and Angry is second but
/// equals 5, so position and value can't be interchanged.
/// </summary>
public enum Mood { Calm, Angry = 5, Sleepy = 2 }

/// <summary>Marked members of every kind, recording what the commands page does with them.</summary>
internal static class CommandFixture
{
    public static readonly List<string> Calls = new();
    public static readonly List<bool> OnMainThread = new();
    private static int _plain;

    [InGameConsoleBindMethod("Greet", "Alpha")]
    public static void Greet(string name, int times, float factor, bool loud, Mood mood = Mood.Sleepy)
    {
        OnMainThread.Add(Splashfield.Platform.Services.MainThread.IsMainThread);
        // Invariant formatting keeps the text the same under any culture: ("Ann", 2, 0.5f, true)
        // with the default mood gives "Ann|2|0.5|True|Sleepy".
        Calls.Add(FormattableString.Invariant($"{name}|{times}|{factor}|{loud}|{mood}"));
    }

    /// <summary>
    /// Two bindings sit on one private method, so a call through either name records the same
    /// "twice".
    /// </summary>
    [InGameConsoleBindMethod("Twice", "Alpha")]
    [InGameConsoleBindMethod("Twice again", "Alpha")]
    private static void Twice() => Calls.Add("twice");

    [InGameConsoleBindMethod("Answer", "Beta")]
    public static string Answer() => "42";

    [InGameConsoleBindMethod("Throws", "Beta")]
    public static void Throws() => throw new InvalidOperationException("command failed");

    /// <summary>
    /// A null argument is accepted and recorded as "odd nothing".
    /// </summary>
    [InGameConsoleBindMethod("Odd parameter", "Beta")]
    public static void Odd(Uri where) => Calls.Add("odd " + (where?.ToString() ?? "nothing"));

    [InGameConsoleBindProperty("Plain", "Alpha")]
    public static int Plain
    {
        get => _plain;
        set { _plain = value; Calls.Add("plain=" + value); }
    }

    [InGameConsoleBindProperty("Nothing", "Props")]
    public static string? Nothing => null;

    [InGameConsoleBindProperty("Set only", "Props")]
    public static bool SetOnly { set => Calls.Add("setonly=" + value); }

    public static int ShowReads, FrameReads;

    /// <summary>
    /// Each read raises the counter, so the returned value is also the number of reads since Reset.
    /// </summary>
    [InGameConsoleBindAutoCallProperty("Live on show", "Auto", true, true)]
    public static int LiveOnShow => ++ShowReads;

    [InGameConsoleBindAutoCallProperty("Live every frame", "Auto", true, false)]
    public static int LiveEveryFrame => ++FrameReads;

    [InGameConsoleBindAutoCallProperty("Not live", "Auto", false, false)]
    public static int NotLive { get; set; }

#pragma warning disable CS0649, IDE0044 // written by the commands page through reflection
    [InGameConsoleBindField("Flag", "Fields")] public static bool Flag;
    /// <summary>
    /// Private, so the field is bound without being public; Count gives other code read access.
    /// </summary>
    [InGameConsoleBindField("Count", "Fields")] private static long _count = 12;
    [InGameConsoleBindField("Ratio", "Fields")] public static double Ratio = 0.5;
    [InGameConsoleBindField("Name", "Fields")] public static string? Name = "start";
    [InGameConsoleBindField("Mood", "Fields")] public static Mood FieldMood = Mood.Angry;
    [InGameConsoleBindField("Other", "Fields")] public static Version? Other;
#pragma warning restore CS0649, IDE0044

    public static long Count => _count;

    public static void Reset()
    {
        Calls.Clear();
        OnMainThread.Clear();
        _plain = 0;
        ShowReads = FrameReads = 0;
        NotLive = 0;
        Flag = false;
        // Must match the field's initializer, as must the values below, so a reset run starts like
        // a first one.
        _count = 12;
        Ratio = 0.5;
        Name = "start";
        FieldMood = Mood.Angry;
    }
}

/// <summary>A property declared before a method of the same group.</summary>
internal static class MixedFixture
{
    [InGameConsoleBindProperty("Mixed property", "Mixed")]
    public static int Value { get; set; }

    [InGameConsoleBindMethod("Mixed method", "Mixed")]
    public static void Run() { }
}

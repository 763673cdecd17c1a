using BenchmarkDotNet.Attributes;
using Splashfield.DevTools.Console;
using Splashfield.Platform;

namespace Splashfield.Benchmarks;

/// <summary>
/// Capturing one log line in the developer console from a thread that is not the engine's main
/// thread, against building the entry alone. Capture may cost at most 1.5 times the entry and
/// should allocate nothing beyond it: the thread's hand-over ring and the kept list reuse their
/// slots. Both sides get the same strings from fields, as a line logged at run time would arrive.
/// The third figure is what one atomic exchange would add (capture uses none); every 256th
/// capture finds its ring full, as no main thread drains here, and moves the entries itself.
/// </summary>
[MemoryDiagnoser]
public class ConsoleCaptureBenchmarks
{
    private const string Message = "[BrenloSDK] -> Level 12 started";
    private const string Stack = "at Game.LevelManager.StartLevel()\nat Game.Scene.Update()";
    // Held in fields, as a logged line arrives at run time: with the literals in place the JIT would
    // fold the entry's null checks away and skip the write barriers for the strings (string literals
    // live outside the collected heap), so the baseline would build less than capture does.
    private string _message = Message;
    private string _stack = Stack;
    private InGameConsole _console = null!;
    private object? _head;

    [GlobalSetup]
    public void Setup()
    {
        // The engine and the console belong to another thread, as the game's main thread would own them.
        var main = new Thread(() =>
        {
            _ = new HeadlessHost(new HeadlessOptions { RunStartup = false });
            InGameConsole.InGameConsoleInit();
        });
        main.Start();
        main.Join();
        _console = InGameConsole.Instance!;
        // Fill the kept list and the queue's slots once, so the figures are steady state.
        for (var i = 0; i < 4 * InGameConsole.PendingCapacity; i++) _console.OnLogMessageReceived(Message, Stack, LogType.Log);
    }

    [Benchmark(Baseline = true)]
    public LogEntry BuildEntry() => new(LogSeverity.Log, _message, _stack);

    [Benchmark]
    public void EntryAndOneAtomic()
    {
        var entry = new LogEntry(LogSeverity.Log, _message, _stack);
        Interlocked.CompareExchange(ref _head, entry, Volatile.Read(ref _head));
    }

    [Benchmark]
    public void Capture() => _console.OnLogMessageReceived(_message, _stack, LogType.Log);

    [GlobalCleanup]
    public void Cleanup() => InGameConsole.ResetState();
}

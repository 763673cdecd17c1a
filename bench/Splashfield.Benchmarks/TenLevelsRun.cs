using System.Globalization;
using Splashfield.Game.Progression;
using Splashfield.Game.State;
using Splashfield.Game.UI;

namespace Splashfield.Benchmarks;

/// <summary>
/// Ten whole levels of autoplay, headless, as a player goes through them: start screen, play, the
/// completed picture, the end screen, now and then the skin screen and a bonus run. The session
/// first plays every level of the pack once (with tiered compilation off, so the code is optimised
/// from its first call); the next ten levels are measured, and this prints, per screen state, the frames seen and the bytes per frame, the largest single frame of each state, the
/// frames in which a level began (where level data is laid out), and the garbage collections of
/// each generation during the measured pass. Run with <c>--ten-levels [first order] [--levels N]</c>.
/// </summary>
public static class TenLevelsRun
{
    private const int FrameLimitPerLevel = 20_000;

    public static int Run(IEnumerable<string> args)
    {
        var list = args.ToList();
        var levels = 10;
        var at = list.IndexOf("--levels");
        if (at >= 0 && at + 1 < list.Count)
        {
            levels = int.Parse(list[at + 1], CultureInfo.InvariantCulture);
            list.RemoveRange(at, 2);
        }
        var first = list.Count > 0 ? int.Parse(list[0], CultureInfo.InvariantCulture) : 0;

        // Bytes counted in optimised code only: with tiered compilation a method's first calls run
        // code that allocates where the optimised code does not, so the run starts itself again
        // with it off.
        if (Environment.GetEnvironmentVariable("DOTNET_TieredCompilation") != "0")
        {
            var again = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            foreach (var a in Environment.GetCommandLineArgs().Skip(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? 0 : 1)) again.ArgumentList.Add(a);
            again.Environment["DOTNET_TieredCompilation"] = "0";
            using var child = System.Diagnostics.Process.Start(again)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        var stats = new Dictionary<StateKey, Stat>();
        using var session = PlaySession.ForLevel(first);
        // Warm-up: every level of the pack once (each level's pictures and obstacles are made on its
        // first visit, as the ball pool is made once), then the measured levels.
        Play(session, PlaySession.Pack.Length + 1, measure: null);
        var gc = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var frames = Play(session, levels, stats);
        var after = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

        Console.WriteLine($"{levels} levels from order {first}: {frames} frames");
        Console.WriteLine($"{"state",-22} {"frames",8} {"B/frame",10} {"largest B",10} {"frames > 0 B",12}");
        var worstPlay = 0L;
        foreach (var (key, s) in stats.OrderBy(p => p.Key.ToString(), StringComparer.Ordinal))
        {
            var state = key.ToString();
            Console.WriteLine($"{state,-22} {s.Frames,8} {(double)s.Bytes / s.Frames,10:F2} {s.Largest,10} {s.NonZero,12}");
            if (state != LevelChange) worstPlay = Math.Max(worstPlay, s.Largest);
        }
        Console.WriteLine($"largest frame outside a level change: {worstPlay} B");
        Console.WriteLine($"garbage collections while measured: gen0 {after.Item1 - gc.Item1}, gen1 {after.Item2 - gc.Item2}, gen2 {after.Item3 - gc.Item3}");
        return 0;
    }

    private const string LevelChange = "level change";

    private sealed class Stat
    {
        public long Frames, Bytes, Largest, NonZero;

        public void Add(long bytes)
        {
            Frames++;
            Bytes += bytes;
            if (bytes > 0) NonZero++;
            if (bytes > Largest) Largest = bytes;
        }
    }

    /// <summary>Steps until <paramref name="levels"/> levels have been completed; returns the frames stepped.</summary>
    private static long Play(PlaySession session, int levels, Dictionary<StateKey, Stat>? measure)
    {
        var completed = 0;
        var started = false;
        Action<bool> onCompleted = _ => completed++;
        Action<bool> onStart = _ => started = true;
        LevelManager.OnLevelCompleted += onCompleted;
        LevelManager.OnLevelStart += onStart;
        long frames = 0;
        try
        {
            while (completed < levels)
            {
                if (frames > (long)FrameLimitPerLevel * levels)
                    throw new InvalidOperationException($"only {completed} of {levels} levels completed in {frames} frames");
                started = false;
                var before = GC.GetAllocatedBytesForCurrentThread();
                session.Step();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                if (measure is null) continue;
                var key = started ? new StateKey(UIScreenType.None, GameState.Pause, false, true) : StateOf();
                if (!measure.TryGetValue(key, out var stat)) measure[key] = stat = new Stat();
                stat.Add(bytes);
            }
        }
        finally
        {
            LevelManager.OnLevelCompleted -= onCompleted;
            LevelManager.OnLevelStart -= onStart;
        }
        return frames;
    }

    // A value key, so telling the states apart allocates nothing between the measured frames.
    private readonly record struct StateKey(UIScreenType Screen, GameState State, bool Bonus, bool Change)
    {
        public override string ToString() => Change ? LevelChange : $"{Screen} / {State}{(Bonus ? " bonus" : "")}";
    }

    private static StateKey StateOf() => new(
        UIScreenController.Instance?.currentScreenType ?? UIScreenType.None,
        GameManager.Instance?.GameState ?? GameState.Pause,
        LevelManager.Instance?.IsBonusLevelPlaying == true,
        false);
}

/*
 * Picks the run from the first argument: each of three switches starts its own runner and returns,
 * and anything else reaches BenchmarkDotNet's switcher unchanged.
 */
using BenchmarkDotNet.Running;

namespace Splashfield.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--profile") { PlayFrameProfile.Run(args.Skip(1)); return; }
        if (args.Length > 0 && args[0] == "--ten-levels") { Environment.ExitCode = TenLevelsRun.Run(args.Skip(1)); return; }
        if (args.Length > 0 && args[0] == "--long-run")
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            // Values are positional: "--long-run 5000" sets the frames and keeps the default
            // window.
            Environment.ExitCode = LongRun.Run(args.Length > 1 ? int.Parse(args[1], invariant) : LongRun.DefaultFrames,
                args.Length > 2 ? int.Parse(args[2], invariant) : LongRun.DefaultWindow);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

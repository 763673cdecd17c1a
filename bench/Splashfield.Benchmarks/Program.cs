using BenchmarkDotNet.Running;

namespace Splashfield.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--profile") { PlayFrameProfile.Run(args.Skip(1)); return; }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

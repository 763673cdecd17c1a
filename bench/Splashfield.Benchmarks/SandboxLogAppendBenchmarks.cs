using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Splashfield.Platform.Sandbox;

namespace Splashfield.Benchmarks;

/// <summary>
/// One record appended to a stand-in's JSON-lines file (what every analytics event costs): the log's
/// whole-line append with its rotation check, against a plain append of the same line.
/// </summary>
[MemoryDiagnoser]
public class SandboxLogAppendBenchmarks
{
    private string _folder = "";
    private SandboxLog _log = null!;
    private string _plainPath = "";
    private string _line = "";
    private readonly JsonObject _data = new() { ["params"] = new JsonObject { ["LevelIndex"] = 12, ["LevelTag"] = "A3", ["session_num"] = 4 } };

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "splashfield-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // Rotated now and then during the run, as in a long session.
        _log = new SandboxLog(Path.Combine(_folder, "analytics.jsonl")) { RotateBytes = 1 << 20 };
        _plainPath = Path.Combine(_folder, "plain.jsonl");
        _line = _log.Append("event", "SDK_LevelStart", _data.DeepClone().AsObject()).Data.ToJsonString() + "\n";
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void PlainAppend()
    {
        File.AppendAllText(_plainPath, _line);
        if (new FileInfo(_plainPath).Length > 1 << 20) File.Delete(_plainPath);
    }

    [Benchmark]
    public SandboxRecord LogAppend() => _log.Append("event", "SDK_LevelStart", _data.DeepClone().AsObject());
}

/*
 * Measures an engine frame under different tween loads. Each setup calls NewEngine first, then
 * creates its tweens, then warms up, so the measured frames start after the creation work. The
 * benchmarks share one path, Frame, which moves a manual clock by a fixed step and runs the engine
 * once; only the tweens left running by the setup differ. ChurnFrame also replaces some of its
 * tweens before the frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Splashfield.Platform;
using Splashfield.Platform.Tweening;

namespace Splashfield.Benchmarks;

/// <summary>
/// One engine frame with 1000 tweens running in steady state (endless loops, so none end), against
/// the same frame with no tweens. The allocated-bytes column should read 0 for every row.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private ManualClock _clock = null!;
    private Engine _engine = null!;
    private float[] _values = null!;
    private Node[] _nodes = null!;

    [Params(1000)]
    public int TweenCount { get; set; }

    private void NewEngine()
    {
        _clock = new ManualClock();
        _engine = new Engine(_clock);
        _values = new float[TweenCount];
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => NewEngine();

    [GlobalSetup(Target = nameof(FloatTweens))]
    public void SetupFloats()
    {
        NewEngine();
        var values = _values;
        for (var i = 0; i < TweenCount; i++)
        {
            // A for variable is shared by the closures made in its loop, so without this copy the
            // lambdas would index with the final i, 1000, past the end of the array.
            var index = i;
            // Durations run from 0.5 s to 1.499 s for 1000 tweens, which spreads their turning
            // points over many frames.
            Tweens.To(() => values[index], v => values[index] = v, 1f, 0.5f + i * 0.001f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(TransformTweens))]
    public void SetupTransforms()
    {
        NewEngine();
        _nodes = new Node[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            _nodes[i] = new Node("n" + i);
            var t = _nodes[i].Transform;
            // For 1000 nodes this gives 334 moves, 333 scalings and 333 rotations.
            switch (i % 3)
            {
                case 0: t.LocalMoveTo(new Vector3(1, 2, 3), 0.5f).SetEase(Ease.OutExpo).SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.ScaleTo(2f, 0.7f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart); break;
                default: t.LocalRotateTo(new Vector3(0, 360, 0), 0.25f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1); break;
            }
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(Sequences))]
    public void SetupSequences()
    {
        NewEngine();
        var values = _values;
        for (var s = 0; s < 50; s++)
        {
            var seq = Splashfield.Platform.Tweening.Tweens.Sequence();
            for (var i = 0; i < TweenCount / 50; i++)
            {
                // With 1000 tweens each of the 50 sequences gets 20, so s = 2, i = 3 drives value
                // 43. The division is whole, so a TweenCount that is not a multiple of 50 would
                // leave the last values undriven.
                var index = s * (TweenCount / 50) + i;
                seq.Append(Splashfield.Platform.Tweening.Tweens.To(() => values[index], v => values[index] = v, 1f, 0.05f));
            }
            seq.AppendCallback(static () => { }).SetLoops(-1);
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(ChurnFrame))]
    public void SetupChurn()
    {
        NewEngine();
        _nodes = new Node[TweenCount];
        _handles = new Tween[TweenCount];
        for (var i = 0; i < TweenCount; i++)
        {
            _nodes[i] = new Node("n" + i);
            _handles[i] = _nodes[i].Transform.LocalMoveTo(new Vector3(1, 2, 3), 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        Warm();
    }

    private int _churn;
    private Tween[] _handles = null!;

    private void Warm()
    {
        // 120 frames of 1/60 s are 2 s of clock time, longer than the longest single tween
        // duration used here (1.499 s).
        for (var i = 0; i < 120; i++) Frame();
    }

    private void Frame()
    {
        // The clock moves before the engine runs, and by a fixed amount, so the work in a frame
        // does not depend on the machine's speed.
        _clock.Advance(1.0 / 60.0);
        _engine.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Frame();

    [Benchmark]
    public void FloatTweens() => Frame();

    [Benchmark]
    public void TransformTweens() => Frame();

    [Benchmark]
    public void Sequences() => Frame();

    /// <summary>A frame in which 100 of 1000 running moves are killed through their handles and replaced: the pool is reused.</summary>
    [Benchmark]
    public void ChurnFrame()
    {
        for (var i = 0; i < 100; i++)
        {
            // Kept handles, as game objects keep theirs to cancel a running move.
            _handles[_churn].Kill();
            // The new handle must overwrite the killed one, or the next pass would kill a dead
            // tween and the running ones would pile up.
            _handles[_churn] = _nodes[_churn].Transform.LocalMoveTo(new Vector3(_churn % 7, 0, 1), 0.5f).SetEase(Ease.OutSine).SetLoops(-1, LoopType.Yoyo);
            // The cursor survives between calls and wraps, so ten calls replace all 1000 tweens
            // once.
            _churn = (_churn + 1) % _nodes.Length;
        }
        Frame();
    }
}

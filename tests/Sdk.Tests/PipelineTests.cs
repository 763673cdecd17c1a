/*
 * Checks the rules of BrenloSDK.Pipeline, which walks fail conditions, then success conditions,
 * and runs the matching callbacks. Most tests build a pipeline from conditions and callbacks that
 * write their names to a shared list, call Evaluate and compare the list, so both the order and
 * the steps left out are visible. The last tests bind pipelines to the frame event and step a
 * headless host instead of calling Evaluate. The constructor resets the SDK's static state first,
 * and the shared collection keeps other engine tests from running at the same time.
 */
using com.brenlo.sdk;
using Pipeline = com.brenlo.sdk.BrenloSDK.Pipeline;

namespace Splashfield.Sdk.Tests;

[Collection("Engine")]
public sealed class PipelineTests
{
    /// <summary>
    /// Xunit makes a new instance for each test case, so this list starts empty every time.
    /// </summary>
    private readonly List<string> _calls = new();

    public PipelineTests() => SdkTestHost.ResetSdk();

    /// <summary>
    /// Writes the name when the condition is evaluated, not when it is added, so a condition that
    /// is not reached leaves no trace.
    /// </summary>
    private Func<bool> Condition(string name, bool result) => () => { _calls.Add(name); return result; };
    private Action Callback(string name) => () => _calls.Add(name);

    /// <summary>
    /// With no condition to object, the outcome is success. The second Evaluate does nothing
    /// because a pipeline runs once unless told otherwise.
    /// </summary>
    [Fact]
    public void An_empty_pipeline_succeeds_once_by_default()
    {
        var p = Pipeline.Create().AddSuccessCallback(Callback("ok"));
        p.Evaluate();
        p.Evaluate();
        Assert.Equal(["ok"], _calls);
    }

    /// <summary>
    /// A true fail condition or a false success condition decides for failure at once. In the
    /// second row fail0 is false, fail1 is true and fail2 is not called; in the third, ok1 is false
    /// and ok2 is not called.
    /// </summary>
    [Theory]
    // fail conditions, success conditions → calls in order
    [InlineData(new[] { true }, new[] { false }, new[] { "fail0", "onFail" })]
    [InlineData(new[] { false, true, true }, new bool[0], new[] { "fail0", "fail1", "onFail" })]
    [InlineData(new bool[0], new[] { true, false, true }, new[] { "ok0", "ok1", "onFail" })]
    [InlineData(new[] { false }, new[] { true, true }, new[] { "fail0", "ok0", "ok1", "onSuccess" })]
    public void Conditions_are_walked_in_order_and_stop_at_the_first_decision(bool[] fails, bool[] successes, string[] expected)
    {
        var p = Pipeline.Create();
        for (var i = 0; i < fails.Length; i++) p.AddFailCondition(Condition("fail" + i, fails[i]));
        for (var i = 0; i < successes.Length; i++) p.AddSuccessCondition(Condition("ok" + i, successes[i]));
        p.AddSuccessCallback(Callback("onSuccess")).AddFailCallback(Callback("onFail"));
        p.Evaluate();
        Assert.Equal(expected, _calls);
    }

    [Fact]
    public void A_run_once_pipeline_that_fails_first_never_succeeds()
    {
        var ready = false;
        var p = Pipeline.Create().AddSuccessCondition(() => ready).AddSuccessCallback(Callback("ok")).AddFailCallback(Callback("fail"));
        p.Evaluate();
        ready = true;
        p.Evaluate();
        Assert.Equal(["fail"], _calls);

        // Failing spends a run-once pipeline too, so the second Evaluate above added nothing.
        // Switching to repeated runs lets the same object evaluate again.
        p.SetRunRepeatedly().Evaluate();
        Assert.Equal(["fail", "ok"], _calls);
    }

    [Fact]
    public void Nested_evaluation_from_callbacks_follows_the_marking_order()
    {
        Pipeline? p = null;
        var successRuns = 0;
        p = Pipeline.Create().AddSuccessCallback(() => { successRuns++; p!.Evaluate(); });
        p.Evaluate();
        Assert.Equal(1, successRuns); // marked before the callbacks: the nested call returns

        var failRuns = 0;
        Pipeline? q = null;
        // Only the first run evaluates again. Without that guard the callback would recurse
        // without end, since the pipeline is not yet marked while it runs.
        q = Pipeline.Create().AddSuccessCondition(() => false).AddFailCallback(() => { if (++failRuns == 1) q!.Evaluate(); });
        q.Evaluate();
        Assert.Equal(2, failRuns); // marked after the callbacks: one nested evaluation runs
    }

    [Fact]
    public void Failures_abort_and_decide_whether_the_pipeline_is_spent()
    {
        var throwing = true;
        var p = Pipeline.Create().AddSuccessCondition(() => throwing ? throw new InvalidOperationException() : true).AddSuccessCallback(Callback("ok"));
        Assert.Throws<InvalidOperationException>(p.Evaluate);
        throwing = false;
        p.Evaluate(); // a failing condition left it unevaluated
        Assert.Equal(["ok"], _calls);

        var f = Pipeline.Create().AddSuccessCondition(() => false).AddFailCallback(() => throw new InvalidOperationException()).AddFailCallback(Callback("fail2"));
        Assert.Throws<InvalidOperationException>(f.Evaluate);
        // If the first failure had spent the pipeline, this call would return quietly and the
        // assertion would fail.
        Assert.Throws<InvalidOperationException>(f.Evaluate); // a failing fail callback left it unevaluated too

        var s = Pipeline.Create().AddSuccessCallback(() => throw new InvalidOperationException()).AddSuccessCallback(Callback("never"));
        Assert.Throws<InvalidOperationException>(s.Evaluate);
        // Would throw again if the pipeline were still open, so returning normally is itself the
        // check.
        s.Evaluate(); // spent: success marks before calling back
        Assert.DoesNotContain("never", _calls);
    }

    /// <summary>
    /// Changing a List while a foreach walks it makes the enumerator throw
    /// InvalidOperationException at its next step, and Evaluate lets that through.
    /// </summary>
    [Fact]
    public void Adding_to_a_list_while_it_is_walked_aborts_the_evaluation()
    {
        Pipeline? p = null;
        p = Pipeline.Create().AddSuccessCallback(() => p!.AddSuccessCallback(Callback("late")));
        Assert.Throws<InvalidOperationException>(p.Evaluate);
    }

    [Fact]
    public void Empty_callbacks_are_skipped_and_string_conditions_do_not_take_part()
    {
        // The string condition returns false, yet the pipeline succeeds: it is counted but not
        // evaluated. A null callback is ignored, while a null condition is refused with
        // ArgumentNullException.
        var p = Pipeline.Create().AddSuccessCallback(null).AddSuccessCondition((string _) => false).AddSuccessCallback(Callback("ok"));
        p.Evaluate();
        Assert.Equal(["ok"], _calls);
        Assert.Equal(1, p.StringConditionCount);
        Assert.Throws<ArgumentNullException>(() => p.AddSuccessCondition((Func<bool>)null!));
    }

    [Fact]
    public void A_repeated_pipeline_bound_to_the_frame_event_runs_every_frame_until_unbound()
    {
        var host = SdkTestHost.Start(SdkTestHost.Core);
        var frame = 0;
        // This counter runs ahead of the pipeline in each frame, so the first evaluation already
        // sees 1 and the first entry is fail1.
        BrenloSDK.AddListener(BrenloEvent.Koral.ON_UPDATE, () => frame++, 0u);
        var p = Pipeline.Create().SetRunRepeatedly()
            .AddSuccessCondition(() => frame >= 5)
            .AddFailCallback(() => _calls.Add("fail" + frame))
            .AddSuccessCallback(() => _calls.Add("ok" + frame))
            .BindEvaluationToKoralUpdate();
        Assert.True(Pipeline.IsBound(p));

        host.Host.Step(6);
        // Frames 1 to 4 are below the threshold of 5 and fail; 5 and 6 succeed. Repeated running
        // lets the outcome change from one frame to the next.
        Assert.Equal(["fail1", "fail2", "fail3", "fail4", "ok5", "ok6"], _calls);

        p.UnbindEvaluationFromKoralUpdate();
        Assert.False(Pipeline.IsBound(p));
        host.Host.Step(2);
        Assert.Equal(6, _calls.Count);
    }

    /// <summary>
    /// Each bind adds its own evaluation and each unbind takes one away: the first frame brings
    /// runs to 2 and the frame after the unbind to 3. IsBound is already false then, though one
    /// evaluation per frame goes on.
    /// </summary>
    [Fact]
    public void Binding_twice_evaluates_twice_per_frame_and_one_unbind_leaves_one()
    {
        var host = SdkTestHost.Start(SdkTestHost.Core);
        var runs = 0;
        var p = Pipeline.Create().SetRunRepeatedly().AddSuccessCallback(() => runs++);
        p.BindEvaluationToKoralUpdate().BindEvaluationToKoralUpdate();
        host.Host.Step();
        Assert.Equal(2, runs);

        p.UnbindEvaluationFromKoralUpdate();
        host.Host.Step();
        Assert.Equal(3, runs);
        Assert.False(Pipeline.IsBound(p));
    }

    [Fact]
    public void A_run_once_bound_pipeline_evaluates_in_the_first_frame_only()
    {
        var host = SdkTestHost.Start(SdkTestHost.Core);
        var ready = false;
        Pipeline.Create().AddSuccessCondition(() => ready).AddFailCallback(Callback("fail")).AddSuccessCallback(Callback("ok")).BindEvaluationToKoralUpdate();
        host.Host.Step();
        // The pipeline was spent by its failure in the first frame, so becoming ready now changes
        // nothing in the next three.
        ready = true;
        host.Host.Step(3);
        Assert.Equal(["fail"], _calls);
    }
}

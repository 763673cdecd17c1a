namespace Splashfield.Platform.Tests.Engine;

/// <summary>The engine's own systems, phase by phase, in the order a frame runs them.</summary>
[Collection("Engine")]
public sealed class FrameOrderTests
{
    private static string Owner(Action call)
    {
        var type = call.Method.DeclaringType!;
        while (type.DeclaringType is { } outer) type = outer; // a lambda's closure class sits inside its owner
        return type.Name;
    }

    [Fact]
    public void Every_new_engine_runs_its_systems_in_the_named_order()
    {
        StaticState.ResetAll();
        var host = new HeadlessHost(new HeadlessOptions { RunStartup = false });
        _ = Splashfield.Platform.Physics.Physics.Gravity; // the physics world joins on first use
        var engine = host.Engine;
        var expected = new Dictionary<FramePhase, (int, string)[]>
        {
            [FramePhase.Input] = [(FrameOrder.MainThreadWork, "MainThread"), (FrameOrder.UiEvents, "EventSystem")],
            [FramePhase.FixedStep] = [(FrameOrder.PhysicsStep, "Physics")],
            [FramePhase.Update] = [(FrameOrder.Tweens, "TweenEngine"), (FrameOrder.Animators, "AnimatorSystem"), (FrameOrder.Particles, "RenderWorld")],
            [FramePhase.LateUpdate] = [(FrameOrder.UiLayout, "EventSystem")],
            [FramePhase.GuiBegin] = [(FrameOrder.GuiFrameBegin, "GuiPass")],
            [FramePhase.GuiEnd] = [(FrameOrder.GuiFrameEnd, "GuiPass")],
            [FramePhase.EndOfFrame] = [(FrameOrder.PreferenceSave, "PreferenceStore")],
        };
        foreach (var phase in Enum.GetValues<FramePhase>())
            Assert.Equal(expected[phase], engine.SystemsOf(phase).Select(s => (s.Order, Owner(s.Call))).ToArray());

        // A second engine starts from its own list, not the first one's (no reset between: that is the point).
        var again = new HeadlessHost(new HeadlessOptions { RunStartup = false }).Engine;
        Assert.Equal(expected[FramePhase.Update], again.SystemsOf(FramePhase.Update).Select(s => (s.Order, Owner(s.Call))).ToArray());
    }

}

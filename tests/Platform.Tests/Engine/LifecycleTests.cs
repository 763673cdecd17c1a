/*
 * Drives nodes through activation, frames, destruction and application events, and compares the
 * exact callbacks that Probe writes to its journal. A test creates nodes, moves the engine on with
 * Host.Step, then reads the journal; clearing it in between limits a check to the latest action.
 * Awake and OnEnable come from AddComponent or SetActive themselves, while Start and the update
 * callbacks need a frame.
 */
namespace Splashfield.Platform.Tests.Engine;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Callbacks_come_in_the_usual_order_and_only_while_running()
    {
        var node = new Node("n");
        var p = node.AddComponent<Probe>();
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable" }, p.Journal);

        _f.Host.Step();
        Assert.Equal(new[] { "probe.Awake", "probe.OnEnable", "probe.Start", "probe.FixedUpdate", "probe.Update", "probe.LateUpdate", "probe.OnGUI" }, p.Journal);

        p.Journal.Clear();
        node.SetActive(false);
        _f.Host.Step();
        Assert.Equal(new[] { "probe.OnDisable" }, p.Journal);

        p.Journal.Clear();
        // Start is missing from the expected list below: it already ran in the first frame, and
        // switching the node back on does not repeat it.
        node.SetActive(true);
        Node.Destroy(node); // outside a frame: at once
        Assert.Equal(new[] { "probe.OnEnable", "probe.OnDisable", "probe.OnDestroy" }, p.Journal);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void A_node_created_inactive_wakes_on_first_activation_and_disabled_behaviours_still_wake()
    {
        var parent = new Node("parent");
        parent.SetActive(false);
        var child = new Node("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Journal);

        // Disabled before the parent is switched on, so the child wakes without OnEnable, and the
        // frame that follows adds nothing.
        p.Enabled = false;
        parent.SetActive(true);
        Assert.Equal(new[] { "probe.Awake" }, p.Journal);
        _f.Host.Step();
        Assert.Equal(new[] { "probe.Awake" }, p.Journal);

        p.Enabled = true;
        _f.Host.Step();
        // Index 2, because Awake and OnEnable fill the first two places; Start waited until the
        // behaviour was enabled and a frame ran.
        Assert.Equal("probe.Start", p.Journal[2]);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_next_behaviour_and_frame_still_run()
    {
        var journal = new List<string>();
        var a = new Node("a").AddComponent<Probe>();
        // Both probes write to one list, so the labels are what tells their entries apart.
        a.Label = "a"; a.Journal = journal; a.ThrowInUpdate = true;
        var b = new Node("b").AddComponent<Probe>();
        b.Label = "b"; b.Journal = journal;

        _f.Host.Step(2);

        Assert.Equal(2, journal.Count(j => j == "b.Update"));
        // The throw costs only the rest of that Update call: a still gets its LateUpdate in both
        // frames, and each frame logs its own exception.
        Assert.Equal(2, journal.Count(j => j == "a.LateUpdate"));
        var logged = _f.Logs.Where(l => l.Type == LogType.Exception).ToList();
        Assert.Equal(2, logged.Count);
        Assert.Contains("boom in a", logged[0].Message);
        Assert.Contains(nameof(Probe.Update), logged[0].Stack);
    }

    [Fact]
    public void Destroy_during_a_frame_waits_for_its_end()
    {
        var victim = new Node("victim").AddComponent<Probe>();
        var killer = new Node("killer").AddComponent<Killer>();
        // The killer strikes in Update, so a LateUpdate entry in the victim's journal proves that
        // the destruction was put off.
        killer.Target = victim.Node;
        _f.Host.Step();
        Assert.True(victim.Node.IsDestroyed);
        Assert.Contains("probe.LateUpdate", victim.Journal); // still alive for the rest of the frame
        Assert.Equal("probe.OnDestroy", victim.Journal[^1]);
    }

    private sealed class Killer : Behaviour
    {
        public Node? Target;
        protected internal override void Update()
        {
            if (Target is { IsDestroyed: false }) Node.Destroy(Target);
        }
    }

    [Fact]
    public void Application_hooks_reach_running_behaviours()
    {
        var p = new Node("n").AddComponent<Probe>();
        _f.Host.Step();
        p.Journal.Clear();
        _f.Host.Pause();
        _f.Host.Resume();
        _f.Host.Quit();
        // Going to the background reports lost focus before the pause; coming back mirrors that,
        // with the pause lifted before focus returns.
        Assert.Equal(new[] { "probe.Focus(False)", "probe.Pause(True)", "probe.Pause(False)", "probe.Focus(True)", "probe.Quit" }, p.Journal);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Frames_do_not_run_while_paused()
    {
        var p = new Node("n").AddComponent<Probe>();
        _f.Host.Pause();
        // Five frames are asked for and none may reach Update; the same call works again after
        // Resume.
        _f.Host.Step(5);
        Assert.DoesNotContain("probe.Update", p.Journal);
        _f.Host.Resume();
        _f.Host.Step();
        Assert.Contains("probe.Update", p.Journal);
    }
}

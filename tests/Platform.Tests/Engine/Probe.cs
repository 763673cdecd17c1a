/*
 * Turns engine callbacks into text that tests can compare: each override passes its name to Note,
 * which adds "Label.name" to Journal. Each probe starts with its own list; a test that needs the
 * order across several probes assigns them the same one.
 */
namespace Splashfield.Platform.Tests.Engine;

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
public class Probe : Behaviour
{
    public List<string> Journal = new();
    public string Label = "probe";
    public bool ThrowInUpdate;

    private void Note(string what) => Journal.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void Update()
    {
        // Noted before the throw, so the journal shows the call even when it fails.
        Note("Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom in " + Label);
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnGUI() => Note("OnGUI");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// The argument is part of the entry, as in "probe.Pause(True)", so pausing and resuming can be
    /// told apart.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

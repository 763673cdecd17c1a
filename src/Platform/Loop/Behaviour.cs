using System.Collections;
using Splashfield.Platform.Physics;

namespace Splashfield.Platform;

/// <summary>
/// A component with logic. Lifecycle: Awake (once, when first active), OnEnable, Start (before the
/// first Update), Update/FixedUpdate/LateUpdate/OnGUI each frame while enabled and active,
/// OnDisable, OnDestroy. Override only what you need: the engine calls only overridden hooks.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Running; // enabled and active in hierarchy, OnEnable called
    internal List<Coroutine> Coroutines = new();
    internal BehaviourHooks Hooks = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.Current.Lifecycle.Refresh(this);
        }
    }

    /// <summary>True while enabled on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Running;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>A collider of this node (or of this node's body) started touching another; called after the physics step.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A trigger overlap began; <paramref name="other"/> is the collider on the other side.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine owned by this behaviour; it runs its first step now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!Running) throw new InvalidOperationException($"Coroutine couldn't be started because '{Node.Name}' is inactive or its {GetType().Name} is disabled.");
        return Engine.Current.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null && coroutine.Owner == this) Engine.Current.Coroutines.Stop(coroutine);
    }

    public void StopAllCoroutines() => Engine.Current.Coroutines.StopAll(this);

    private protected override void ResetClonedState()
    {
        Awoken = Started = Running = false;
        Coroutines = new List<Coroutine>();
    }
}

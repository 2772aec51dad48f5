using System.Collections;

namespace Funhouse.Platform;

/// <summary>
/// Base of every component. The engine calls the overridable hooks below; a hook that a type does not
/// override costs nothing per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; internal set; }

    internal bool Awoken;
    internal bool Started;
    internal bool Registered;      // in the engine's per-frame lists
    internal int SlotUpdate = -1, SlotLate = -1, SlotFixed = -1;
    internal ComponentTypeInfo TypeInfo = null!;

    /// <summary>Enabled components of active objects receive per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (GameObject != null && Awoken && GameObject.ActiveInHierarchy && !IsDestroyed)
            {
                if (value) GameObject.Engine?.EnableComponent(this);
                else GameObject.Engine?.DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && GameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(GameObject go)
    {
        GameObject = go;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    // ---- engine calls ------------------------------------------------------------------------

    /// <summary>Created: the object is active in the hierarchy for the first time.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first frame call after the component was first enabled.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ---- platform hooks (engine subsystems register their components here) ----------------------

    /// <summary>Called by the engine after <see cref="OnEnable"/>; platform components register with their subsystem.</summary>
    internal virtual void PlatformEnable() { }
    internal virtual void PlatformDisable() { }

    // ---- timed calls and routines ------------------------------------------------------------

    /// <summary>Calls this component's operation <paramref name="operation"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string operation, float delay) => Engine.Require.Timers.Schedule(this, operation, delay, -1f);

    public void InvokeRepeating(string operation, float firstDelay, float interval)
        => Engine.Require.Timers.Schedule(this, operation, firstDelay, interval);

    public void CancelInvoke() => GameObject.Engine?.Timers.Cancel(this, null);
    public void CancelInvoke(string operation) => GameObject.Engine?.Timers.Cancel(this, operation);
    public bool IsInvoking(string operation) => GameObject.Engine?.Timers.IsPending(this, operation) ?? false;
    public bool IsInvoking() => GameObject.Engine?.Timers.IsPending(this, null) ?? false;

    public Routine StartCoroutine(IEnumerator routine) => Engine.Require.Routines.Start(this, routine);

    /// <summary>Starts the routine returned by this component's parameterless operation of that name.</summary>
    public Routine? StartCoroutine(string operation)
    {
        var op = TypeInfo.FindRoutine(operation);
        if (op == null)
        {
            Log.Error($"{GetType().Name} on '{GameObject.Path}': no routine operation '{operation}'");
            return null;
        }
        return StartCoroutine(op(this));
    }

    public void StopCoroutine(Routine? routine) { if (routine != null) GameObject.Engine?.Routines.Stop(routine); }
    public void StopCoroutine(string operation) => GameObject.Engine?.Routines.StopByName(this, operation);
    public void StopAllCoroutines() => GameObject.Engine?.Routines.StopAll(this);

    // ---- lookups in the engine's usual shape ---------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Path}'";
}

using System.Collections;

namespace Flipside.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the overridable methods below; the order is:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the component is created in a live scene (after the whole scene or
/// copied template has been built, so editor-set fields are in place); deferred until the object is first
/// active.</item>
/// <item><see cref="OnEnable"/>: right after Awake when enabled and active, and again on every re-activation.</item>
/// <item><see cref="Start"/>: once, before the component's first physics step or frame tick.</item>
/// <item>each frame: <see cref="FixedUpdate"/> (zero or more fixed steps of 0.02 s scaled time), then the contact
/// callbacks (<see cref="OnCollisionEnter2D"/>, <see cref="OnCollisionExit2D"/>, <see cref="OnTriggerEnter2D"/>,
/// <see cref="OnTriggerExit2D"/>), then <see cref="Update"/>, then timed routines and scheduled calls resume,
/// then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/>: on deactivation, on destruction and when its scene ends.</item>
/// <item><see cref="OnDestroy"/>: once, when it is destroyed (directly, with its object, or with its scene).</item>
/// <item><see cref="OnApplicationQuit"/>: when the app quits, before the final OnDisable.</item>
/// </list>
/// Routines (<see cref="StartCoroutine"/>) stop when the component is destroyed or its object is deactivated.
/// A method that throws is logged with the object's path and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    internal GameObject owner = null!;
    // The owner's transform, kept here so a tick or the draw walk reaches it without a hop through the object.
    internal Transform ownTransform = null!;
    private bool enabledFlag = true;
    internal bool awoken, started, enableCalled, registered;
    // A start pass found it unable to start yet (inactive object, disabled, not awake).
    internal bool waiting;
    internal int creationOrder;
    /// <summary>When the component joined its scene, relative to every other object and component (draw order ties).</summary>
    public int CreationOrder => creationOrder;
    /// <summary>Where a drawable sits in the host's draw list while enabled; -1 when not listed.</summary>
    internal int drawSlot = -1;

    public GameObject gameObject => owner;
    public Transform transform => ownTransform;
    public string name => owner.name;
    public string tag => owner.tag;

    /// <summary>Enabled components of active objects get their frame ticks.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            SceneChanges.Bump(owner == null || SceneChanges.InUi(owner.transform));
            if (waiting) SceneChanges.StartChance();
            PositionBlock.Refresh(this);
            if (owner != null && owner.activeInHierarchy && awoken && owner.IsLive)
            {
                if (value) GameHost.CallEnable(this);
                else GameHost.CallDisable(this);
            }
        }
    }

    /// <summary>
    /// True when the engine would give it a frame tick now: started, enabled, on an active object, and neither
    /// it nor its object destroyed or due to be at the end of this frame. Owners that tick a family of
    /// components themselves ask this of each member.
    /// </summary>
    public bool IsTicking => started && GameHost.Runs(this);

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && owner != null && owner.activeInHierarchy && !destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Whether the subclass overrides the frame-tick methods (so empty ones cost nothing).</summary>
    internal bool hasUpdate, hasFixedUpdate, hasLateUpdate;

    // ----- partners -----
    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner.GetComponentInParent<T>();
    public bool CompareTag(string t) => owner.tag == t;

    // ----- timed routines -----
    /// <summary>Starts a routine: it runs at once up to its first yield, then resumes as its waits end.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameHost.RequireCurrent().Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine != null) GameHost.Current?.Routines.Stop(routine); }
    public void StopAllCoroutines() => GameHost.Current?.Routines.StopAll(this);

    // ----- scheduled calls by operation name -----
    /// <summary>Calls the named parameterless operation of this component after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => GameHost.RequireCurrent().Scheduler.Schedule(this, methodName, delay, -1f);
    /// <summary>Calls the named operation after a delay and then every <paramref name="rate"/> scaled seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => GameHost.RequireCurrent().Scheduler.Schedule(this, methodName, delay, rate);
    public void CancelInvoke() => GameHost.Current?.Scheduler.Cancel(this, null);
    public void CancelInvoke(string methodName) => GameHost.Current?.Scheduler.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => GameHost.Current?.Scheduler.IsScheduled(this, methodName) ?? false;

    // ----- objects -----
    public static GameObject Instantiate(Template template, Vector3 position, Vector3 eulerAngles, Transform? parent = null)
        => template.Spawn(position, eulerAngles, parent);
    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Spawn(parent);
    public static GameObject Instantiate(GameObject original, Vector3 position, Vector3 eulerAngles, Transform? parent = null)
        => ObjectCloner.Clone(original, position, eulerAngles, parent);
    public static void Destroy(EngineObject? obj, float delay = 0f) => GameObject.Destroy(obj, delay);
    public static void DontDestroyOnLoad(GameObject go) => GameObject.DontDestroyOnLoad(go);
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class => GameObject.FindFirstObjectByType<T>(includeInactive);
    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsByType<T>(includeInactive);

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetEngineState()
    {
        awoken = started = enableCalled = registered = destroyed = pendingDestroy = waiting = false;
        creationOrder = 0;
        drawSlot = -1;
        ResetRuntimeState();
    }

    /// <summary>Engine components drop runtime handles that a fresh copy must create for itself.</summary>
    internal virtual void ResetRuntimeState() { }

    /// <summary>Called on a fresh copy after its fields were re-pointed; engine components fix up inner references.</summary>
    internal virtual void OnCloned(Func<object?, object?> map) { }

    public override string ToString() => $"{GetType().Name} on {owner?.transform.Path}";
}

namespace Flipside.Engine;

/// <summary>
/// A scene object: name, tag, active flag, transform and components. Objects created while no host runs
/// (template building) belong to no scene and get no lifecycle calls until a copy is spawned.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    public string name;
    public string tag = Untagged;
    private bool selfActive = true;
    internal bool activeInHierarchyCached = true;
    internal readonly List<Component> components;
    internal Scene? scene;
    internal int creationOrder;
    /// <summary>A canvas was put on this object (kept after it goes): its tree is the UI's.</summary>
    internal bool holdsCanvas;
    /// <summary>When the object joined its scene, relative to every other (draw order ties).</summary>
    public int CreationOrder => creationOrder;

    public Transform transform { get; }

    /// <summary>
    /// A new object. With a parent it joins the parent's scene; otherwise it joins the scene being built or
    /// the active scene, or no scene when no host is running (template building).
    /// </summary>
    public GameObject(string name = "GameObject", Transform? parent = null) : this(name, parent, 2) { }

    /// <summary>A new object with room for that many components (a copy knows how many it gets).</summary>
    internal GameObject(string name, Transform? parent, int componentCapacity)
    {
        this.name = name;
        components = new List<Component>(componentCapacity);
        transform = new Transform(this);
        if (parent != null)
        {
            transform.SetParent(parent, false);
            scene = parent.gameObject.scene;
        }
        else
        {
            scene = GameHost.Current?.SceneForNewObjects;
            scene?.AddRoot(this);
        }
        RecomputeActive();
        if (scene != null) GameHost.Current?.RegisterObject(this);
    }

    /// <summary>Creates a child object (same scene as this one).</summary>
    public GameObject AddChild(string childName) => new(childName, transform);

    public bool activeSelf => selfActive;
    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;
    public Scene? Scene => scene;
    internal bool IsLive => scene != null && !destroyed && scene.isLive;

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (selfActive == value || destroyed) return;
        selfActive = value;
        PropagateActive();
    }

    internal void OnParentChanged()
    {
        if (transform.Parent != null && scene != transform.Parent.gameObject.scene && transform.Parent.gameObject.scene != null)
            MoveToScene(transform.Parent.gameObject.scene);
        // By reference: a list compared through Equals reads every root (each child built in a scene asked this).
        if (transform.Parent == null && scene != null) scene.AddRoot(this);
        if (transform.Parent != null && scene != null) scene.RemoveRoot(this);
        PropagateActive();
    }

    internal void MoveToScene(Scene? target)
    {
        if (scene == target) return;
        if (transform.Parent == null) { scene?.RemoveRoot(this); target?.AddRoot(this); }
        scene = target;
        foreach (var c in transform.children) c.gameObject.MoveToScene(target);
    }

    private void RecomputeActive()
    {
        var p = transform.Parent;
        bool was = activeInHierarchyCached;
        activeInHierarchyCached = selfActive && (p == null || p.gameObject.activeInHierarchyCached);
        if (was != activeInHierarchyCached)
        {
            SceneChanges.Bump(transform);
            foreach (var c in components) if (c.waiting) { SceneChanges.StartChance(); break; }
        }
        PositionBlock.Refresh(this);
    }

    /// <summary>Recomputes activeInHierarchy for the subtree and delivers enable/disable calls.</summary>
    private void PropagateActive()
    {
        bool before = activeInHierarchyCached;
        RecomputeActive();
        if (before != activeInHierarchyCached && IsLive && !(GameHost.Current?.IsBuildingScene ?? false))
        {
            if (activeInHierarchyCached) GameHost.Current?.OnObjectActivated(this);
            else GameHost.Current?.OnObjectDeactivated(this);
        }
        foreach (var c in transform.children) c.gameObject.PropagateActive();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        (c.hasUpdate, c.hasFixedUpdate, c.hasLateUpdate) = TickHooks<T>.Overridden;
        AttachComponent(c);
        return c;
    }

    /// <summary>The frame ticks a component type overrides, looked up once per type (a copy keeps its original's).</summary>
    private static class TickHooks<T> where T : Component
    {
        internal static readonly (bool update, bool fixedUpdate, bool lateUpdate) Overridden = GameHost.TickHooksOf(typeof(T));
    }

    private void AttachComponent(Component c)
    {
        c.owner = this;
        c.ownTransform = transform;
        components.Add(c);
        if (c is Canvas) holdsCanvas = true;
        SceneChanges.Bump(transform);
        if (IsLive) GameHost.Current?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component of type T, else the first found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same as <see cref="GetComponentsInChildren{T}(bool)"/>, into a list the caller keeps (cleared first).</summary>
    internal void GetComponentsInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components) if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.Parent!)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
            if (t.Parent == null) break;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    // ----- finding -----
    /// <summary>The first active object with that name (a path "a/b" is resolved from a root).</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var go in host.ObjectList)
                if (go.transform.Parent == null && go.name == rootName && go.activeInHierarchy)
                {
                    var t = go.transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in host.ObjectList) if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Like <see cref="Find"/> but also finds inactive objects.</summary>
    public static GameObject? FindIncludingInactive(string name)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        foreach (var go in host.ObjectList) if (go.name == name && !go.destroyed) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var host = GameHost.Current;
        if (host == null) return null;
        foreach (var go in host.ObjectList) if (go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var host = GameHost.Current;
        if (host == null) return Array.Empty<GameObject>();
        var list = new List<GameObject>();
        foreach (var go in host.ObjectList) if (go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }

    /// <summary>The first component of type T on an active object (inactive too when asked), in creation order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        var host = GameHost.Current;
        if (host == null) return null;
        foreach (var go in host.ObjectList)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var host = GameHost.Current;
        if (host == null) return list;
        foreach (var go in host.ObjectList)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components) if (c is T t && !c.destroyed) list.Add(t);
        }
        return list;
    }

    // ----- lifetime -----
    /// <summary>Destroys an object (with its subtree) or a component at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        var host = GameHost.Current;
        if (host == null) { DestroyDetached(obj); return; }
        host.RequestDestroy(obj, delay);
    }

    /// <summary>Destroys at once.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        var host = GameHost.Current;
        if (host == null) { DestroyDetached(obj); return; }
        host.DestroyNow(obj);
    }

    private static void DestroyDetached(EngineObject obj)
    {
        obj.destroyed = true;
        if (obj is GameObject go) { go.transform.DetachAll(); foreach (var c in go.components) c.destroyed = true; }
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.transform.Root.gameObject;
        GameHost.Current?.MakePersistent(root);
    }

    public override string ToString() => $"GameObject {transform.Path}";
}

namespace Flipside.Engine;

/// <summary>
/// A stored scene-object tree from which copies are spawned at a position and rotation, optionally under a
/// parent. The stored tree belongs to no scene and never runs; each copy gets the full lifecycle.
/// </summary>
public sealed class Template
{
    /// <summary>Builds a template by running <paramref name="build"/> on a fresh detached root object.</summary>
    public Template(string name, Action<GameObject> build)
    {
        Root = Detached(name, build);
    }

    /// <summary>Wraps an already built detached tree.</summary>
    public Template(GameObject root) { Root = root; }

    public GameObject Root { get; }
    public string name => Root.name;

    public GameObject Spawn(Vector3 position, Vector3 eulerAngles, Transform? parent = null)
        => ObjectCloner.Place(TakeCopy(), Root.name, position, eulerAngles, parent);

    /// <summary>Spawns at the template's own placement (relative to the parent when one is given).</summary>
    public GameObject Spawn(Transform? parent = null)
        => ObjectCloner.Place(TakeCopy(), Root.name, Root.transform.LocalPosition, Root.transform.LocalEulerAngles, parent, local: true);

    /// <summary>
    /// How many copies the host keeps made ahead, in a frame that copies nothing, once this template has been
    /// spawned from: a spawn then only places and wakes them. Only for templates whose tree nobody changes once
    /// spawning starts, since a copy made ahead is the tree as it was then (scene data; 0 makes every copy at its
    /// spawn).
    /// </summary>
    public int ReadyCopies { get; set; }

    /// <summary>How many copies are made ahead and waiting now.</summary>
    public int ReadyCount => ready.Count;

    private readonly Stack<GameObject> ready = new();
    // The host that makes this template's copies ahead, so that it lists the template once.
    internal GameHost? readyHost;

    private GameObject TakeCopy()
    {
        if (ReadyCopies > 0 && GameHost.Current is { KeepCopiesReady: true } host)
        {
            host.ListReady(this);
            if (ready.Count > 0) { host.ReadyCopiesTaken++; return ready.Pop(); }
        }
        return ObjectCloner.Copy(Root);
    }

    /// <summary>Makes copies ahead until <see cref="ReadyCopies"/> wait; false when none was needed.</summary>
    internal bool MakeReadyCopies()
    {
        if (ready.Count >= ReadyCopies) return false;
        while (ready.Count < ReadyCopies) ready.Push(ObjectCloner.Copy(Root));
        return true;
    }

    /// <summary>Builds a detached object tree even while a host runs (builders use it for templates).</summary>
    public static GameObject Detached(string name, Action<GameObject>? build = null)
    {
        using (GameHost.SuspendSceneMembership())
        {
            var root = new GameObject(name);
            build?.Invoke(root);
            return root;
        }
    }
}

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
        => ObjectCloner.Clone(Root, position, eulerAngles, parent);

    /// <summary>Spawns at the template's own placement (relative to the parent when one is given).</summary>
    public GameObject Spawn(Transform? parent = null)
        => ObjectCloner.Clone(Root, Root.transform.LocalPosition, Root.transform.LocalEulerAngles, parent, local: true);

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

namespace Flipside.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    internal bool isLive = true;

    public Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }

    public string name { get; }
    public int buildIndex { get; }
    public IReadOnlyList<GameObject> Roots => roots;

    // By reference: a list of thousands of roots (Prime's pieces) compared through Equals reads every object,
    // which made each spawn a walk over the scene.
    internal void AddRoot(GameObject go) { if (IndexOfRoot(go) < 0) roots.Add(go); }
    /// <summary>A root that cannot be listed yet (a fresh copy of a template): no search.</summary>
    internal void AddNewRoot(GameObject go) => roots.Add(go);
    internal void RemoveRoot(GameObject go) { int i = IndexOfRoot(go); if (i >= 0) roots.RemoveAt(i); }
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    private int IndexOfRoot(GameObject go)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(roots);
        for (int i = 0; i < span.Length; i++) if (ReferenceEquals(span[i], go)) return i;
        return -1;
    }

    public override string ToString() => $"Scene {buildIndex} '{name}'";
}

/// <summary>One entry of the build list: index, name and the builder that fills a fresh scene.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);

/// <summary>The build list the host loads scenes from.</summary>
public interface ISceneCatalog
{
    IReadOnlyList<SceneDefinition> Scenes { get; }
}

/// <summary>A catalog from a plain list (tests build their own).</summary>
public sealed class SceneCatalog : ISceneCatalog
{
    public SceneCatalog(params SceneDefinition[] scenes) { Scenes = scenes; }
    public IReadOnlyList<SceneDefinition> Scenes { get; }
}

/// <summary>Loads scenes by build index or name; the current scene is replaced at the end of the frame.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => GameHost.RequireCurrent().RequestLoad(buildIndex);
    public static void LoadScene(string name) => GameHost.RequireCurrent().RequestLoad(name);
    public static Scene GetActiveScene() => GameHost.RequireCurrent().ActiveScene;
    public static int sceneCountInBuildSettings => GameHost.RequireCurrent().Catalog.Scenes.Count;
}

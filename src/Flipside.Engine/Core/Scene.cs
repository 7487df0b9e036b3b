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

    internal void AddRoot(GameObject go) { if (!roots.Contains(go)) roots.Add(go); }
    internal int RootIndex(GameObject go) => roots.IndexOf(go);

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

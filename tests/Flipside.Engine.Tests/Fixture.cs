/*
 * Gives the engine tests a running host and a way to observe it. Fixture starts a headless
 * GameHost on the scene built by the given callback, and Frames then advances it; a Recorder added
 * to that scene notes its lifecycle calls.
 */
namespace Flipside.Engine.Tests;

/// <summary>A headless host over one fixture scene.</summary>
internal sealed class Fixture
{
    public const float Dt = 1f / 60f;
    public GameHost Host { get; }

    public Fixture(Action<Scene> build, params SceneDefinition[] more)
    {
        Log.EchoToConsole = false;
        // The fixture scene is number 0, the one started below, so further scenes need other
        // numbers.
        var scenes = new List<SceneDefinition> { new(0, "fixture", build) };
        scenes.AddRange(more);
        Host = new GameHost(new SceneCatalog(scenes.ToArray()), new HostOptions { Seed = 7, Headless = true });
        Host.Start(0);
    }

    /// <summary>
    /// Steps the host n times with the same dt; zero runs nothing.
    /// </summary>
    public void Frames(int n, float dt = Dt) { for (int i = 0; i < n; i++) Host.RunFrame(dt); }
}

/// <summary>Records the lifecycle calls it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Assign one list to several recorders to see their calls in a single order, told apart by
    /// label.
    /// </summary>
    public List<string> journal = new();
    public string label = "r";
    protected internal override void Awake() => journal.Add($"{label}.Awake");
    protected internal override void OnEnable() => journal.Add($"{label}.OnEnable");
    protected internal override void Start() => journal.Add($"{label}.Start");
    protected internal override void Update() => journal.Add($"{label}.Update");
    protected internal override void FixedUpdate() => journal.Add($"{label}.FixedUpdate");
    protected internal override void OnDisable() => journal.Add($"{label}.OnDisable");
    protected internal override void OnDestroy() => journal.Add($"{label}.OnDestroy");
    protected internal override void OnApplicationQuit() => journal.Add($"{label}.Quit");
}

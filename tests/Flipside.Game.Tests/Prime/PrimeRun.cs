using Flipside.Game.Prime;
using Flipside.Game.Profile;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Prime;

/// <summary>
/// A headless Prime mode run on a real map scene: scene 0 holds the profile, then the map loads. Hooks let a
/// test set up the profile before the map loads and the level before it starts.
/// </summary>
internal sealed class PrimeRun
{
    public TestHost T { get; }
    public Level Level { get; }
    public SpawnManager Spawner { get; }

    private PrimeRun(TestHost t)
    {
        T = t;
        Level = GameObject.FindFirstObjectByType<Level>()!;
        Spawner = GameObject.FindFirstObjectByType<SpawnManager>()!;
    }

    /// <summary>Frames that the fatal hit's freeze holds scaled time still.</summary>
    public static readonly int HitFreezeFrames = (int)MathF.Ceiling(PrimeScenes.PrimeHitFreeze * 60f);

    public MainManager Profile => MainManager.Instance;
    public Player Player => GameObject.FindFirstObjectByType<Player>(true)!;

    public static PrimeRun Start(int map = 1, Action<MainManager>? profile = null, Action<PrimeRun>? beforeStart = null)
    {
        var t = new TestHost(
            new SceneDefinition(0, "menu", _ => new GameObject("MainManager").AddComponent<MainManager>()),
            new SceneDefinition(map, "map", s => PrimeScenes.Build(s, map)));
        t.Start(0);
        profile?.Invoke(MainManager.Instance);
        SceneManager.LoadScene(map);
        t.Frames(1); // the map loads at the end of this frame; its components start on the next
        var run = new PrimeRun(t);
        beforeStart?.Invoke(run);
        t.Frames(1);
        return run;
    }

    /// <summary>Keeps the spawner quiet, so that only what a test places meets the player.</summary>
    public PrimeRun NoSpawns()
    {
        Spawner.enabled = false;
        return this;
    }

    /// <summary>A static shape with a tag, placed on the player (contact begins at the next physics step).</summary>
    public GameObject PlaceOnPlayer(string tag, bool trigger = false, Vector2? size = null)
    {
        var go = new GameObject(tag) { tag = tag };
        go.transform.Position = Player.transform.Position;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = size ?? new Vector2(0.6f, 0.6f);
        box.isTrigger = trigger;
        return go;
    }

    public int Count(string tag) => GameObject.FindGameObjectsWithTag(tag).Length;

    public void Tap() => T.Input.Key(KeyCode.Space);
}

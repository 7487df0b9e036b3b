/*
 * Builds the pieces of a dino scene in code, with sizes chosen so that they fit together around a
 * floor whose top is at y 0. The methods create objects in the scene being built, so they are
 * meant to be called from a SceneDefinition's callback. Each returns the object or component that
 * a test goes on to change or read. Tags carry much of the meaning: the game tells ground,
 * obstacles and diamonds apart by them.
 */
using Flipside.Game.Dino;

namespace Flipside.Game.Tests.Dino;

/// <summary>Small dino-runner scenes built in the tests: a floor, a dinosaur, labels, optional extras.</summary>
internal static class DinoFixture
{
    public const float FloorTop = 0f;

    public static GameObject Floor(string name, float x, float width = 20f)
    {
        var floor = new GameObject(name) { tag = "Ground" };
        // The box is 1 high and centred half a unit below FloorTop, so its upper face lies exactly
        // at FloorTop.
        floor.transform.Position = new Vector3(x, FloorTop - 0.5f, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(width, 1f);
        return floor;
    }

    /// <summary>A dinosaur standing on the floor with a panel, a game-over sound and a diamond label.</summary>
    public static DinoController Dino(float x = 0f)
    {
        var canvas = Canvas.Create();
        var panel = new GameObject("gameOverPanel", canvas.transform);
        panel.AddComponent<RectTransform>().Stretch();
        var label = new GameObject("diamondCountText", canvas.transform).AddComponent<TextLabel>();
        label.gameObject.AddComponent<RectTransform>();
        var go = new GameObject("Dino") { tag = "Player" };
        // The box is 1 high too, so its lower edge starts at the floor's top and the dinosaur has
        // nowhere to fall.
        go.transform.Position = new Vector3(x, FloorTop + 0.5f, 0);
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 1f);
        var sound = new GameObject("gameOverSound", go.transform).AddComponent<AudioSource>();
        // 4410 silent samples at 44100 per second: a tenth of a second, enough to be a playable
        // clip.
        sound.clip = new AudioClip("thud", new float[4410], 44100);
        var dino = go.AddComponent<DinoController>();
        // The parts are assigned after AddComponent, so a test can still replace them or set them
        // to null within the same scene callback.
        dino.gameOverPanel = panel;
        dino.gameOverSound = sound;
        dino.diamondCountText = label;
        return dino;
    }

    public static GameManager Manager()
    {
        // Named apart from the canvas that Dino creates, so both can be used in one scene.
        var canvas = Canvas.Create("HudCanvas");
        var score = new GameObject("scoreText", canvas.transform).AddComponent<TextLabel>();
        var high = new GameObject("highScoreText", canvas.transform).AddComponent<TextLabel>();
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.scoreText = score;
        manager.highScoreText = high;
        return manager;
    }

    /// <summary>A one-box obstacle template, tagged "Obstacle", moving with the game's speed.</summary>
    public static Template Obstacle(float destroyX = -1000f) => new("Rock", root =>
    {
        root.tag = "Obstacle";
        root.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        root.AddComponent<ObstacleMovement>().destroyX = destroyX;
    });

    public static ObstacleSpawner Spawner(params Template[] templates)
    {
        var spawner = new GameObject("ObstacleSpawner").AddComponent<ObstacleSpawner>();
        spawner.transform.Position = new Vector3(50, 50, 0); // plays no part
        spawner.obstaclePrefabs = templates;
        return spawner;
    }

    public static GameObject Diamond(Vector3 at)
    {
        var d = new GameObject("Diamond") { tag = "Diamond" };
        d.transform.Position = at;
        var c = d.AddComponent<CircleCollider2D>();
        c.radius = 0.3f;
        // As a trigger it reports the touch without stopping or lifting the dinosaur.
        c.isTrigger = true;
        return d;
    }

    /// <summary>
    /// Every dinosaur from Dino has a body, which is what the null-forgiving operator relies on.
    /// </summary>
    public static Rigidbody2D Body(this DinoController dino) => dino.GetComponent<Rigidbody2D>()!;

    /// <summary>
    /// A fresh GUID gives each call a folder of its own, so preferences stored by one test never
    /// show up in another. The caller passes it to a TestHost and can open a second PreferenceStore
    /// on it to see what reached the disk.
    /// </summary>
    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "flipside-dino-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

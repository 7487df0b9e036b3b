using Flipside.Game.Dino;
using Flipside.Game.Menu;
using Flipside.Scenes.Dino;
using Flipside.Scenes.Kit;
using System.Runtime.CompilerServices;

namespace Flipside.Scenes;

/// <summary>
/// The dino runner (build index 9): a desert at dusk, a dinosaur on scrolling sand, cacti, stone pillars
/// and pterodactyls coming from the right, diamonds to collect, and the score labels.
/// </summary>
public static class DinoScene
{
    // ----- every editor-set value of the scene -----
    private const float GroundTop = -4f;            // walkable surface
    private const float SegmentWidth = 10f;         // ground segments wrap by 20 units: two of them
    private static readonly Vector3 CameraAt = new(0.8f, -0.6f, -10f);
    private const float CameraSize = 6f;
    private static readonly Vector2 DinoStart = new(-1.2f, GroundTop + 0.66f);
    private static readonly Vector2 DinoShape = new(0.7f, 1f);
    private static readonly Vector2 DinoShapeOffset = new(0f, -0.16f);
    private const float DiamondRadius = 0.3f;
    private const float ObstacleGoneX = -6f;        // well left of the view's edge (about −2.6)
    private const float GroundSpeed = 5f;
    private const float MesaSpeed = 0.6f, DuneSpeed = 1.6f, CloudSpeed = 0.3f;

    private static readonly Color HudText = Color.White;
    private static readonly Color RestartFace = Color.Rgb(88, 190, 90);
    private static readonly Color MenuFace = Color.Rgb(240, 160, 50);

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.Position = CameraAt;
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = DinoArt.SkyTop;

        BuildBackdrop();
        BuildGround();

        var canvas = Canvas.Create();
        var hud = BuildHud(canvas.transform);
        var panel = BuildGameOverPanel(canvas.transform, out var restart, out var menuButton);

        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.scoreText = hud.score;
        manager.highScoreText = hud.highScore;
        manager.speedIncreaseInterval = 5f;

        var spawner = new GameObject("ObstacleSpawner").AddComponent<ObstacleSpawner>();
        spawner.obstaclePrefabs = ObstacleTemplates();
        spawner.spawnInterval = 2f;
        spawner.minSpawnY = -3.5f;
        spawner.maxSpawnY = -2f;
        spawner.spawnDistance = 10f;

        // Two loose diamonds greet the dinosaur in the first second.
        LooseDiamond(new Vector3(3.6f, GroundTop + 0.55f, 0));
        LooseDiamond(new Vector3(5.4f, GroundTop + 2.0f, 0));

        var dino = BuildDino(panel, hud.diamonds, hud.hint);
        restart.Bind(dino, nameof(DinoController.RestartGame));
        // Back to the menu through the scene buttons, which set time running again first.
        var sceneButtons = new GameObject("menu").AddComponent<menu>();
        menuButton.Bind(sceneButtons, nameof(menu.anamenubutton));
        // Esc on the game-over panel does what its menu button does.
        var back = sceneButtons.gameObject.AddComponent<PanelBackKey>();
        back.panels.Add(panel);
        back.closeButtons.Add(menuButton);
        // Pause: the "II" button or Esc; the jump (and the dinosaur's look, which would show it fallen) are held.
        var pause = PausePanel.Build(canvas.transform, new Vector2(-90, -300), MenuFace, Color.Rgb(120, 70, 60), sceneButtons, dino.GetComponent<DinoLook>()!.music!);
        pause.gameOverPanel = panel;
        pause.music.Add(dino.GetComponent<DinoLook>()!.music!);
        pause.holdWhilePaused.Add(dino);
        pause.holdWhilePaused.Add(dino.GetComponent<DinoLook>()!);
        MenuScene.UiSounds(rewardChime: false);
    }

    // ----- world -----
    private static SpriteRenderer Picture(Transform? parent, string name, Sprite sprite, Vector3 position, int order, Vector2? size = null)
    {
        var go = parent == null ? new GameObject(name) : new GameObject(name, parent);
        go.transform.LocalPosition = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        if (size is Vector2 s) r.size = s;
        return r;
    }

    private static void BuildBackdrop()
    {
        // The upper sky is the camera's own colour; the glow towards the horizon starts below it.
        Picture(null, "Sky", DinoArt.Sky, new Vector3(CameraAt.X, GroundTop + 3f, 0), -100, new Vector2(9f, 6.2f));
        Picture(null, "Sun", DinoArt.Sun, new Vector3(2.9f, 2.6f, 0), -90);
        // Each layer: two 10-unit copies that leapfrog like the ground, only slower.
        for (int i = 0; i < 2; i++)
        {
            var clouds = new GameObject("Clouds " + (i + 1));
            clouds.transform.Position = new Vector3(i * SegmentWidth, 0, 0);
            clouds.AddComponent<GroundMovement>().speed = CloudSpeed;
            Picture(clouds.transform, "Cloud", DinoArt.Cloud, new Vector3(-3f, 3.4f - i * 0.9f, 0), -85);
            Picture(clouds.transform, "Cloud", DinoArt.Cloud, new Vector3(1.5f, 1.6f + i * 0.6f, 0), -85, new Vector2(1.5f, 0.7f));
            Picture(clouds.transform, "Cloud", DinoArt.Cloud, new Vector3(3.6f - i * 1.2f, -0.4f + i * 0.5f, 0), -85, new Vector2(1.2f, 0.55f));

            var mesas = Picture(null, "Mesas " + (i + 1), DinoArt.Mesas, new Vector3(i * SegmentWidth, GroundTop + 1.2f, 0), -80, new Vector2(SegmentWidth + 0.02f, 3f));
            mesas.gameObject.AddComponent<GroundMovement>().speed = MesaSpeed;
            var dunes = Picture(null, "Dunes " + (i + 1), DinoArt.Dunes, new Vector3(i * SegmentWidth, GroundTop + 0.5f, 0), -70, new Vector2(SegmentWidth + 0.02f, 1.6f));
            dunes.gameObject.AddComponent<GroundMovement>().speed = DuneSpeed;
        }
    }

    private static void BuildGround()
    {
        // The dinosaur stands on one still floor shape, so it has exactly one ground contact at a time:
        // its grounded flag is a single flag, and seams between moving shapes would clear it mid-run.
        var floor = new GameObject("Floor") { tag = "Ground" };
        floor.transform.Position = new Vector3(0, GroundTop - 1f, 0);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(40f, 2f);

        for (int i = 0; i < 2; i++)
        {
            var seg = Picture(null, "Ground " + (i + 1), DinoArt.GroundSegment, new Vector3(i * SegmentWidth, GroundTop - 1.6f + 0.12f, 0), 20,
                new Vector2(SegmentWidth + 0.04f, 3.2f));
            seg.gameObject.tag = "Ground";
            seg.gameObject.AddComponent<GroundMovement>().speed = GroundSpeed;
        }
    }

    private static DinoController BuildDino(GameObject panel, TextLabel diamondLabel, GameObject hint)
    {
        var go = new GameObject("Dino") { tag = "Player" };
        go.transform.Position = new Vector3(DinoStart.X, DinoStart.Y, 0);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.freezeRotation = true;
        var shape = go.AddComponent<BoxCollider2D>();
        shape.size = DinoShape;
        shape.offset = DinoShapeOffset;

        var body = Picture(go.transform, "Body", DinoArt.Dino(DinoArt.Pose.RunA), Vector3.Zero, 10);

        var dust = new GameObject("Dust").AddComponent<ParticleSystem>();
        dust.playOnAwake = false; dust.loop = false; dust.rateOverTime = 0;
        dust.sprite = Art.Dot; dust.maxParticles = 40;
        dust.lifetime = new Vector2(0.25f, 0.5f); dust.speed = new Vector2(0.6f, 1.6f);
        dust.startSize = new Vector2(0.12f, 0.24f); dust.direction = 150; dust.spread = 70;
        dust.startColor = DinoArt.SandCrust.Shade(0.2f); dust.endColor = DinoArt.Sand.WithAlpha(0);
        dust.sortingOrder = 25;

        var sparkles = new GameObject("Sparkles").AddComponent<ParticleSystem>();
        sparkles.playOnAwake = false; sparkles.loop = false; sparkles.rateOverTime = 0;
        sparkles.sprite = Art.Sparkle; sparkles.maxParticles = 60;
        sparkles.lifetime = new Vector2(0.3f, 0.6f); sparkles.speed = new Vector2(1.5f, 3.5f);
        sparkles.startSize = new Vector2(0.15f, 0.3f);
        sparkles.startColor = Color.White; sparkles.endColor = DinoArt.Gem.WithAlpha(0);
        sparkles.sortingOrder = 30;

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = Sounds.LevelMusic; music.loop = true; music.volume = Sounds.DefaultMusicVolume; music.playOnAwake = true;
        var effects = go.AddComponent<AudioSource>();
        var gameOverSound = new GameObject("gameOverSound", go.transform).AddComponent<AudioSource>();
        gameOverSound.clip = Sounds.Death;

        var look = go.AddComponent<DinoLook>();
        look.body = body;
        look.runA = DinoArt.Dino(DinoArt.Pose.RunA);
        look.runB = DinoArt.Dino(DinoArt.Pose.RunB);
        look.jump = DinoArt.Dino(DinoArt.Pose.Jump);
        look.fallen = DinoArt.Dino(DinoArt.Pose.Fallen);
        look.effects = effects;
        look.jumpClip = Sounds.Jump;
        look.diamondClip = Sounds.Coin;
        look.landClip = Sounds.Landing;
        look.music = music;
        look.dust = dust;
        look.sparkles = sparkles;
        look.hint = hint;

        var dino = go.AddComponent<DinoController>();
        dino.jumpForce = 10f;
        dino.gravityScale = 2f;
        dino.gameOverPanel = panel;
        dino.gameOverSound = gameOverSound;
        dino.diamondCountText = diamondLabel;
        look.dino = dino;
        return dino;
    }

    // ----- obstacle templates (tagged "Obstacle" on every solid part) -----
    // Copies only read their template, so each game keeps the four it built first: a restart reloads the scene
    // and gets the same templates again instead of building four trees anew in the frame the player taps RESTART.
    private static readonly ConditionalWeakTable<GameHost, Template[]> templatesOfGame = new();

    private static Template[] ObstacleTemplates()
    {
        static Template[] Make() => new[] { CactusTemplate(), PillarTemplate(), PterodactylTemplate(), TwinCactusTemplate() };
        var host = GameHost.Current;
        if (host == null) return Make();
        // The spawner gets an array of its own, as a freshly built scene would.
        return (Template[])templatesOfGame.GetValue(host, _ => Make()).Clone();
    }

    private static GameObject ObstacleRoot(GameObject root)
    {
        root.tag = "Obstacle";
        root.AddComponent<ObstacleMovement>().destroyX = ObstacleGoneX;
        return root;
    }

    /// <summary>
    /// With <see cref="PrimeScenes.BenchStateVariable"/> set to "dino-held" (benchmarks only) the run is held in
    /// play: obstacles are built as triggers, so the dinosaur runs through them, jumps, lands and collects
    /// diamonds as in play but never dies.
    /// </summary>
    public const string HeldState = "dino-held";

    private static void Solid(GameObject owner, Vector2 size, Vector2 offset)
    {
        var box = owner.AddComponent<BoxCollider2D>();
        box.size = size;
        box.offset = offset;
        box.isTrigger = Environment.GetEnvironmentVariable(PrimeScenes.BenchStateVariable) == HeldState;
    }

    private static void DiamondIn(Transform parent, Vector3 local)
    {
        var d = new GameObject("Diamond", parent) { tag = "Diamond" };
        d.transform.LocalPosition = local;
        var r = d.AddComponent<SpriteRenderer>();
        r.sprite = DinoArt.Diamond;
        r.sortingOrder = 15;
        var c = d.AddComponent<CircleCollider2D>();
        c.radius = DiamondRadius;
        c.isTrigger = true;
    }

    private static void LooseDiamond(Vector3 at)
    {
        var d = new GameObject("Diamond") { tag = "Diamond" };
        d.transform.Position = at;
        var r = d.AddComponent<SpriteRenderer>();
        r.sprite = DinoArt.Diamond;
        r.sortingOrder = 15;
        var c = d.AddComponent<CircleCollider2D>();
        c.radius = DiamondRadius;
        c.isTrigger = true;
        d.AddComponent<ObstacleMovement>().destroyX = ObstacleGoneX;
    }

    // The spawn height (−3.5 to −2) is the top of ground obstacles: their feet sink behind the sand,
    // so they stand 0.5 to 2 units tall.
    private static Template CactusTemplate() => new("Cactus", root =>
    {
        ObstacleRoot(root);
        Picture(root.transform, "Body", DinoArt.Cactus, new Vector3(0, -1.3f, 0), 12);
        Solid(root, new Vector2(0.5f, 2.7f), new Vector2(0, -1.3f));
        DiamondIn(root.transform, new Vector3(0, 1.1f, 0));
    });

    private static Template TwinCactusTemplate() => new("TwinCactus", root =>
    {
        ObstacleRoot(root);
        // a taller one in front (top at the spawn height) and a shorter one behind it
        Picture(root.transform, "Body", DinoArt.Cactus, new Vector3(-0.35f, -0.95f, 0), 12, new Vector2(0.9f, 2.1f));
        var right = new GameObject("Right", root.transform) { tag = "Obstacle" };
        right.transform.LocalPosition = new Vector3(0.35f, 0, 0);
        Picture(right.transform, "Body", DinoArt.Cactus, new Vector3(0, -1.35f, 0), 12, new Vector2(0.9f, 2.1f));
        Solid(root, new Vector2(0.4f, 2f), new Vector2(-0.35f, -1f));
        Solid(right, new Vector2(0.4f, 2f), new Vector2(0, -1.4f));
    });

    private static Template PillarTemplate() => new("StonePillar", root =>
    {
        ObstacleRoot(root);
        Picture(root.transform, "Body", DinoArt.Pillar, new Vector3(0, -1.3f, 0), 12, new Vector2(1.1f, 2.7f));
        Solid(root, new Vector2(0.95f, 2.6f), new Vector2(0, -1.3f));
        DiamondIn(root.transform, new Vector3(1.6f, 0.4f, 0));
    });

    // Flies above the spawn height: a standing dinosaur passes beneath, a jumping one may not.
    private static Template PterodactylTemplate() => new("Pterodactyl", root =>
    {
        ObstacleRoot(root);
        var body = new GameObject("Body", root.transform) { tag = "Obstacle" };
        body.transform.LocalPosition = new Vector3(0, 1.0f, 0);
        var picture = Picture(body.transform, "Wings", DinoArt.Pterodactyl(true), Vector3.Zero, 14, new Vector2(1.5f, 1f));
        Solid(body, new Vector2(1.1f, 0.4f), new Vector2(-0.1f, 0.02f));
        var flap = body.AddComponent<Flap>();
        flap.target = picture;
        flap.up = DinoArt.Pterodactyl(true);
        flap.down = DinoArt.Pterodactyl(false);
        DiamondIn(root.transform, new Vector3(-1.4f, -0.2f, 0));
    });

    // ----- UI -----
    private static (TextLabel score, TextLabel highScore, TextLabel diamonds, GameObject hint) BuildHud(Transform canvas)
    {
        var bar = Ui.Panel(canvas, "Hud", Ui.Top, new Vector2(0, -110), new Vector2(1020, 190), Color.Rgb(60, 40, 70).WithAlpha(0.45f), 40);
        var score = Ui.Label(bar.transform, "scoreText", "Score: 0", 66, Ui.TopLeft, new Vector2(290, -52), new Vector2(520, 90), HudText, TextAnchor.MiddleLeft);
        score.bold = true;
        var high = Ui.Label(bar.transform, "highScoreText", "High Score: 0", 46, Ui.TopRight, new Vector2(-250, -52), new Vector2(460, 80), Color.Rgb(255, 226, 140), TextAnchor.MiddleRight);
        high.bold = true;
        var gem = Ui.Panel(bar.transform, "DiamondIcon", Ui.BottomLeft, new Vector2(72, 50), new Vector2(64, 64), Color.White, 0, DinoArt.Diamond);
        gem.raycastTarget = false;
        var diamonds = Ui.Label(bar.transform, "diamondCountText", "Diamonds: 0", 48, Ui.BottomLeft, new Vector2(395, 50), new Vector2(540, 70), Color.Rgb(170, 238, 255), TextAnchor.MiddleLeft);
        diamonds.bold = true;
        var hint = Ui.Label(canvas, "Hint", "TAP, SPACE OR UP TO JUMP", 54, Ui.Bottom, new Vector2(0, 230), new Vector2(1000, 100), Color.White);
        hint.bold = true;
        return (score, high, diamonds, hint.gameObject);
    }

    private static GameObject BuildGameOverPanel(Transform canvas, out Button restart, out Button menu)
    {
        var shade = Widgets.Dim(canvas, "gameOverPanel", Color.Rgb(20, 10, 30).WithAlpha(0.6f));
        var card = Widgets.Card(shade.transform, "Card", Ui.Center, new Vector2(0, -40), new Vector2(860, 980), Color.Rgb(255, 242, 222), 48);
        card.gameObject.AddComponent<PopIn>();
        // Hidden, it waits at the scale its pop-in starts from.
        card.transform.LocalScale = new Vector3(PopIn.StartScale, PopIn.StartScale, 1);
        var title = Ui.Label(card.transform, "Title", "GAME OVER", 112, Ui.Top, new Vector2(0, -120), new Vector2(800, 150), Color.Rgb(226, 84, 60));
        title.bold = true;
        title.shadowColor = Color.Rgb(120, 40, 30).WithAlpha(0.5f);
        var picture = Ui.Panel(card.transform, "FallenDino", Ui.Top, new Vector2(0, -340), new Vector2(260, 260), Color.White, 0, DinoArt.Dino(DinoArt.Pose.Fallen));
        picture.raycastTarget = false;
        var tip = Ui.Label(card.transform, "Tip", "Your diamonds are safe in the shop.", 42, Ui.Top, new Vector2(0, -530), new Vector2(780, 70), Color.Rgb(110, 80, 70));
        tip.shadow = false;
        restart = Ui.Button(card.transform, "RestartGame", "RESTART", Ui.Bottom, new Vector2(0, 300), new Vector2(600, 150), RestartFace, 64);
        menu = Ui.Button(card.transform, "anamenubutton", "MENU", Ui.Bottom, new Vector2(0, 120), new Vector2(600, 150), MenuFace, 64);
        // Built hidden: the dinosaur hides it at its start, but the frame that loads the scene is drawn before any
        // start, and showed the card for that frame at every restart.
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }
}

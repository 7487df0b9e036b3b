using Flipside.Game.Effects;
using Flipside.Game.Prime;
using Flipside.Game.ScreenFitting;
using Flipside.Scenes.Kit;
using Flipside.Scenes.Prime;

namespace Flipside.Scenes;

/// <summary>
/// Builds the four Prime mode maps (scenes 1 to 4). The world is a corridor between a floor and a ceiling on
/// either side of y = 0; the level strip (wall bands) scrolls left, hazards and pickups come in from the right
/// and the view looks at the player from slightly ahead. All designer values live in <see cref="PrimeTuning"/>
/// and the layout constants below.
/// </summary>
public static class PrimeScenes
{
    // ----- layout, in world units -----
    public const float WallInner = 2.5f;             // the walls' inner faces are at y = ±2.5
    public static readonly Vector3 CameraPosition = new(7f, 0f, -10f);
    public const float ViewSize = 5.8f;              // half the view height
    public const float StripStart = -1700f;          // right of -2000, so every run starts in phase 1
    public const float TileWidth = 11f;              // divides the 1925 units of the looping section
    public const int FirstTile = 153, LastTile = 366; // covers what the view can show of both sections
    public const int FirstSection2Tile = 181;
    public static readonly Vector3 BoiPosition = new(4.8f, -WallInner + ChunkyReach, 0f); // on the floor from the first frame
    public static readonly Vector3 FloorSpawn = new(36f, -2.1f, 0f);
    public static readonly Vector3 CeilingSpawn = new(36f, 2.1f, 0f);
    public static readonly Vector3 ChainSpawn = new(36f, 0f, 0f);
    // The coin row's pad is set into the floor under the obstacle spawned in the same call, below the surface the
    // player runs on. On the surface its throw comes at a moment the player does not choose, and with hazards half
    // a second apart (phase 2) every place it can land lets that throw end on the next hazard.
    public static readonly Vector3 JumpPadSpawn = new(36f, -WallInner - 0.3f, 0f);
    public static readonly Vector3 WizardSpawn = new(13f, 0f, 0f);
    public static readonly Vector3 WizardShootPoint = new(8f, 1f, 0f);

    /// <summary>Real seconds the run stands still at the fatal hit, before the dead level rolls on.</summary>
    public const float PrimeHitFreeze = 0.3f;

    /// <summary>
    /// Set to "prime-busiest" to start in the busiest state, for the benchmark; "prime-tight" starts phase 2 at the
    /// pace map 1 has when it gets there, its hazards laid out half a second apart (the gallery's late state).
    /// </summary>
    public const string BenchStateVariable = "FLIPSIDE_BENCH_STATE";
    /// <summary>Map 1's pace when its run reaches phase 2 (pace 3 plus a step every 5 s for about 80 s).</summary>
    public const float Phase2Pace = 4.6f;

    public static void Build(Scene scene, int map)
    {
        var look = PrimeLook.For(map);
        var tuning = PrimeTuning.For(map);
        var state = Environment.GetEnvironmentVariable(BenchStateVariable);
        bool tight = state == "prime-tight";
        bool busiest = state == "prime-busiest" || tight;
        if (busiest) tuning = tuning with { levelSpeed = tight ? Phase2Pace : 10f, respawned = true, wizardLifeSpan = 1e6f };

        var camera = BuildView(look);
        var tileMap = BuildStrip(look, busiest ? -2100f : StripStart);
        BuildWalls();

        var soundtrack = new GameObject("soundtrackSource").AddComponent<AudioSource>();
        soundtrack.clip = Sounds.LevelMusic;
        soundtrack.loop = true;
        soundtrack.playOnAwake = true;
        soundtrack.followsEffectsVolume = false;
        var playerSource = new GameObject("playerSource").AddComponent<AudioSource>();
        playerSource.followsEffectsVolume = false; // the level gives it the effects slider's value itself

        var boiPos = Point("boiPos", BoiPosition);
        var spawnPoints = new List<Transform> { Point("spawnPoints 0", FloorSpawn), Point("spawnPoints 1", CeilingSpawn) };
        var chainPoint = Point("chainSpawnPoint", ChainSpawn);
        var padPoint = Point("jumpPadSpawnPoint", JumpPadSpawn);
        var wizardPoint = Point("wizardSpawnPoint", WizardSpawn);

        var woodParticle = WoodChips();
        var bois = new List<Template>();
        for (int n = 0; n < CharacterCatalog.Count; n++) bois.Add(Character(n, tuning, look, woodParticle, playerSource));

        var level = new GameObject("Level").AddComponent<Level>();
        var spawner = new GameObject("SpawnManager").AddComponent<SpawnManager>();
        new GameObject("EnemyController").AddComponent<EnemyController>();

        spawner.map1obstaclePrefabs = new List<Template> { Spikes(tuning, look), Crate(tuning, look), Chain(tuning, look) };
        spawner.map2obstaclePrefabs = new List<Template> { SpikedCrate(tuning, look), GasColumn(tuning, look), PadAndSpikes(tuning, look) };
        spawner.goldPrefab = Coin(tuning, look);
        spawner.jumpPad = JumpPadTemplate(tuning, look);
        // At its pace's fastest the spawner places an obstacle, up to nine coins and a pad at once every half
        // second: their copies are made ahead in the frames between, so the spawn only places and wakes them.
        foreach (var obstacle in spawner.map1obstaclePrefabs.Concat(spawner.map2obstaclePrefabs)) obstacle.ReadyCopies = 1;
        spawner.goldPrefab.ReadyCopies = 9;
        spawner.jumpPad.ReadyCopies = 1;
        spawner.spawnPoints = spawnPoints;
        spawner.jumpPadSpawnPoint = padPoint;
        spawner.chainSpawnPoint = chainPoint;
        spawner.wizardLizard = Wizard(tuning);
        spawner.wizardSpawnPoint = wizardPoint;

        var hud = PrimeHud.Build(map, look, level);
        // The fatal hit: a white flash, a burst of the character's colour, the view shaking and a short freeze.
        var hit = new GameObject("HitReaction").AddComponent<HitReaction>();
        hit.flash = hud.hitFlash;
        hit.view = camera;
        hit.burst = HitBurst(Color.Rgb(255, 240, 200), Color.Rgb(255, 90, 60, 0));
        hit.freezeSeconds = PrimeHitFreeze;
        hit.pausePanel = hud.pausePanel;
        hud.deathCardScore.hit = hit;

        // The pause panel's sliders are the game's two volume settings.
        var volumes = new GameObject("SoundSettings").AddComponent<SoundSettings>();
        volumes.musicSlider = hud.musicSlider;
        volumes.effectsSlider = hud.soundSlider;
        // A spell taking hold, and a new best on the card, have their own sounds; every button clicks.
        SoundCue.Add("SpellCue", Sounds.Spell, () => level.cameraRotation);
        hud.deathCardScore.source = playerSource;
        hud.deathCardScore.newBestClip = Sounds.NewBest;
        MenuScene.UiSounds(rewardChime: false);

        // Esc on a game-over card does what its MENU button does (the level's own Esc pauses and resumes).
        var back = new GameObject("PanelBackKey").AddComponent<Flipside.Game.Menu.PanelBackKey>();
        foreach (var panel in new[] { hud.deathPanel, hud.deathPanel2 })
        {
            back.panels.Add(panel);
            back.closeButtons.Add(panel.transform.Find("Card/Menu")!.gameObject.GetComponent<Button>());
        }

        level.tileMap = tileMap;
        level.levelSpeed = tuning.levelSpeed;
        level.deadLevelSpeed = tuning.deadLevelSpeed;
        level.camera = camera;
        level.rotationSpeed = tuning.rotationSpeed;
        level.clockwise = tuning.clockwise;
        level.rotationTimer = tuning.rotationTimer;
        level.deathPanel = hud.deathPanel;
        level.deathPanel2 = hud.deathPanel2;
        level.pausePanel = hud.pausePanel;
        level.deathPanelGoldCount = hud.deathPanelGoldCount;
        level.deathPanelGoldCount2 = hud.deathPanelGoldCount2;
        level.bois = bois;
        level.goldCoinText = hud.goldCoinText;
        level.scoreText = hud.scoreText;
        level.boiPos = boiPos;
        level.soundtrackSource = soundtrack;
        level.musicSlider = hud.musicSlider;
        level.playerSource = playerSource;
        level.soundSlider = hud.soundSlider;

        if (busiest)
        {
            var fixture = new GameObject("BusiestStateFixture").AddComponent<BusiestStateFixture>();
            fixture.spawner = spawner;
            if (tight)
            {
                fixture.spacing = Phase2Pace * spawner.minimumSpawnInterval;
                fixture.wizards = 0;
            }
        }

        DeathAds.Attach(scene);
    }

    private static Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.Position = at;
        return go.transform;
    }

    // ----- view, strip and walls -----

    private static Camera BuildView(PrimeLook look)
    {
        var camGo = new GameObject("camera") { tag = "MainCamera" };
        camGo.transform.Position = CameraPosition;
        var camera = camGo.AddComponent<Camera>();
        camera.orthographicSize = ViewSize;
        camera.backgroundColor = look.SkyBottom;
        // The layout needs the width (player near the left edge, the wizard hovering at x = 10 on the right).
        var fit = camGo.AddComponent<ViewportHandler>();
        fit.constraint = ViewportHandler.Constraint.Landscape;
        fit.UnitsSize = ViewSize * 2f * 9f / 16f;

        // The sky is far away: it stays put (and is large enough for a turned view).
        var sky = new GameObject("Sky").AddComponent<SpriteRenderer>();
        sky.transform.Position = new Vector3(CameraPosition.X, 0f, 0f);
        sky.sprite = PrimeArt.Sky(look);
        sky.size = new Vector2(32f, 32f);
        sky.sortingOrder = -100;
        var celestial = new GameObject("Celestial").AddComponent<SpriteRenderer>();
        celestial.transform.Position = new Vector3(9.4f, 0.9f, 0f);
        celestial.sprite = PrimeArt.Celestial(look);
        celestial.size = new Vector2(2.6f, 2.6f);
        celestial.sortingOrder = -90;
        return camera;
    }

    /// <summary>
    /// The level strip: floor and ceiling bands in tiles of 11 units. Tiles from local x = 1991 on belong to the
    /// looping second section; all of them look alike, so the jump from -4000 back to -2075 does not show.
    /// </summary>
    private static GameObject BuildStrip(PrimeLook look, float startX)
    {
        var strip = new GameObject("tileMap");
        strip.transform.Position = new Vector3(startX, 0f, 0f);
        float bandCentre = WallInner - PrimeArt.BandLip / 100f + PrimeArt.BandPixels / 200f;
        for (int i = FirstTile; i <= LastTile; i++)
        {
            bool section2 = i >= FirstSection2Tile;
            float x = i * TileWidth + TileWidth / 2f;
            var floor = new GameObject("Floor " + i, strip.transform).AddComponent<SpriteRenderer>();
            floor.transform.LocalPosition = new Vector3(x, -bandCentre, 0f);
            floor.sprite = PrimeArt.FloorBand(look, section2);
            floor.size = new Vector2(TileWidth + 0.02f, PrimeArt.BandPixels / 100f);
            floor.sortingOrder = -20;
            var ceiling = new GameObject("Ceiling " + i, strip.transform).AddComponent<SpriteRenderer>();
            ceiling.transform.LocalPosition = new Vector3(x, bandCentre, 0f);
            ceiling.sprite = PrimeArt.CeilingBand(look, section2);
            ceiling.size = floor.size;
            ceiling.flipY = true;
            ceiling.sortingOrder = -20;
        }
        return strip;
    }

    /// <summary>The floor and the ceiling the player lands on; they stay put while the strip's bands scroll past.</summary>
    private static void BuildWalls()
    {
        foreach (var (name, y) in new[] { ("Floor", -WallInner - 0.5f), ("Ceiling", WallInner + 0.5f) })
        {
            var wall = new GameObject(name) { tag = "Wall" };
            wall.transform.Position = new Vector3(10f, y, 0f);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(160f, 1f);
        }
    }

    // ----- effects -----

    private static ParticleSystem Burst(GameObject parent, string name, Vector3 at, Color start, Color end, int count,
        float speedMin, float speedMax, float direction = 90f, float spread = 360f, float life = 0.5f)
    {
        var go = new GameObject(name, parent.transform);
        go.transform.LocalPosition = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.rateOverTime = 0f;
        ps.burstCount = count;
        ps.maxParticles = Math.Max(8, count * 2);
        ps.speed = new Vector2(speedMin, speedMax);
        ps.lifetime = new Vector2(life * 0.6f, life);
        ps.startSize = new Vector2(0.07f, 0.15f);
        ps.direction = direction;
        ps.spread = spread;
        ps.startColor = start;
        ps.endColor = end;
        ps.sprite = Art.Dot;
        ps.sortingOrder = 25;
        return ps;
    }

    /// <summary>Sparks flying out of the fatal hit (they fly on through the freeze).</summary>
    public static ParticleSystem HitBurst(Color start, Color end)
    {
        var ps = new GameObject("HitBurst").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.rateOverTime = 0f;
        ps.maxParticles = 64;
        ps.speed = new Vector2(2.5f, 7f);
        ps.lifetime = new Vector2(0.35f, 0.7f);
        ps.startSize = new Vector2(0.12f, 0.3f);
        ps.startColor = start;
        ps.endColor = end;
        ps.sprite = Art.Dot;
        ps.sortingOrder = 40;
        ps.useUnscaledTime = true;
        return ps;
    }

    private static Template WoodChips() => new("WoodChips", root =>
    {
        var ps = Burst(root, "Chips", Vector3.Zero, Color.Rgb(200, 140, 70), Color.Rgb(120, 70, 30, 0), 18, 2f, 5f, life: 0.7f);
        ps.playOnAwake = true;
        ps.gravity = new Vector2(0f, -9f);
        root.AddComponent<TimedCleanup>().seconds = 1.2f;
    });

    private static ParticleSystem Trail(GameObject parent, Color start, Color end, float rate)
    {
        var go = new GameObject("Trail", parent.transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.rateOverTime = rate;
        ps.maxParticles = 32;
        ps.lifetime = new Vector2(0.25f, 0.5f);
        ps.speed = new Vector2(0.2f, 0.8f);
        ps.startSize = new Vector2(0.08f, 0.2f);
        ps.startColor = start;
        ps.endColor = end;
        ps.sprite = Art.Dot;
        ps.sortingOrder = 14;
        return ps;
    }

    // ----- characters -----

    private static Template Character(int n, PrimeTuning t, PrimeLook look, Template woodParticle, AudioSource source)
    {
        var (name, fill, shape, size) = CharacterCatalog.Entries[n];
        return new Template($"Boi {n} {name}", root =>
        {
            root.tag = "Player";
            var sr = root.AddComponent<SpriteRenderer>();
            sr.sprite = CharacterCatalog.Picture(n);
            sr.size = size;
            sr.sortingOrder = 20;

            var rb = root.AddComponent<Rigidbody2D>();
            rb.gravityScale = t.gravity;
            rb.freezeRotation = true;
            rb.freezePositionX = true;
            // A round hit shape: a box turning over with the sprite would reach 40% further mid-crossing.
            Collider2D col = root.AddComponent<CircleCollider2D>().Also(c => c.radius = shape == CharacterShape.WideBox ? ChunkyReach : PlayerReach);

            var bubble = root.AddChild("bubble");
            var bubbleSprite = bubble.AddComponent<SpriteRenderer>();
            bubbleSprite.sprite = PrimeArt.PlayerBubble;
            bubbleSprite.size = new Vector2(1.5f, 1.5f);
            bubbleSprite.sortingOrder = 21;
            bubble.SetActive(false);

            var hammer = root.AddChild("hammerObject");
            hammer.transform.LocalPosition = new Vector3(0.55f, 0.45f, 0f);
            var hammerSprite = hammer.AddComponent<SpriteRenderer>();
            hammerSprite.sprite = PrimeArt.Hammer;
            hammerSprite.size = new Vector2(0.8f, 0.8f);
            hammerSprite.sortingOrder = 22;
            hammer.SetActive(false);

            var dust = look.Style == WallStyle.Glacier ? Color.White : look.Surface.Shade(0.3f);
            var fall = Burst(root, "fallParticle", new Vector3(0f, -0.4f, 0f), dust, dust.WithAlpha(0f), 10, 0.6f, 1.6f, 90f, 160f, 0.35f);
            var jump = Burst(root, "jumpParticle", new Vector3(0f, -0.4f, 0f), fill.Shade(0.4f), fill.WithAlpha(0f), 12, 0.8f, 2f, life: 0.35f);
            var pop = Burst(root, "popParticle", Vector3.Zero, Color.Rgb(200, 240, 255), Color.Rgb(200, 240, 255, 0), 16, 2f, 4f);

            var p = root.AddComponent<Player>();
            p.playerRb = rb;
            p.playerCol = col;
            p.gravity = t.gravity;
            p.jumpPadForce = t.jumpPadForce;
            p.tri = n == 2;
            p.circle = n == 3;
            p.bubble = bubble;
            p.hammerObject = hammer;
            p.respawned = t.respawned;
            p.fallParticle = fall;
            p.jumpParticle = jump;
            p.popParticle = pop;
            p.woodParticle = woodParticle;
            p.source = source;
            p.gold = Sounds.Coin;
            p.death = Sounds.Death;
            p.fall = Sounds.Landing;
            p.flip = Sounds.Flip;
            p.bubblePop = Sounds.Pop;
            p.woodBroke = Sounds.CrateBreak;
            p.color1 = Color.White;
            p.color2 = look.Phase2Tint.Shade(0.4f);
            p.spriteRenderer = sr;
        });
    }

    // ----- hazards: built standing on the floor; the level turns them over on the ceiling -----

    /// <summary>Draws a picture on the object itself, centred at a local offset.</summary>
    private static SpriteRenderer Picture(GameObject go, Sprite sprite, Vector2 size, Vector3 at, int order = 10)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = PrimeArt.Offset(sprite, size, new Vector2(at.X, at.Y));
        sr.size = size;
        sr.sortingOrder = order;
        return sr;
    }

    private static Obstacle AddObstacle(GameObject root, PrimeTuning t, PrimeLook look, bool spike2 = false)
    {
        var o = root.AddComponent<Obstacle>();
        o.deadSpeed = t.deadObjectSpeed;
        o.spike2 = spike2;
        o.color1 = Color.White;
        o.color2 = look.Phase2Tint;
        return o;
    }

    private static BoxCollider2D Box(GameObject go, Vector2 size, Vector2 offset, bool trigger = false)
    {
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.offset = offset;
        b.isTrigger = trigger;
        return b;
    }

    // The spawn points sit 0.4 off their walls, so a hazard's foot is at local y = -0.4.
    private const float Foot = -0.4f;

    // Sizes that keep every pattern the spawner can make passable. At the tightest spacing (a spawn every 0.5 s at
    // pace 3.3, 1.65 units apart) a person on one wall must get across between two hazards on opposite walls: the
    // gap left after both half widths and the player's own reach, plus the time the crossing spends in the middle,
    // gives at least 6 frames (100 ms) for every pair. The bench/fairness bots hold the maps to that.
    public const float PlayerReach = 0.3f, ChunkyReach = 0.33f;
    public const float SpikeWidth = 0.8f, SpikeHeight = 0.45f;
    public const float CrateSize = 0.76f;
    /// <summary>Chains and gas hang from one wall to 0.7 short of the centre line, so a crossing beside them never meets them.</summary>
    public const float ColumnLength = WallInner - 0.7f;

    private static Template Spikes(PrimeTuning t, PrimeLook look) => new("Spikes", root =>
    {
        root.tag = "Spike";
        Picture(root, PrimeArt.Spikes(2), new Vector2(SpikeWidth + 0.1f, 0.62f), new Vector3(0f, Foot + 0.31f, 0f));
        Box(root, new Vector2(SpikeWidth, SpikeHeight), new Vector2(0f, Foot + SpikeHeight / 2f));
        AddObstacle(root, t, look);
    });

    private static void CrateShapes(GameObject go, float centreY)
    {
        Box(go, new Vector2(CrateSize, CrateSize), new Vector2(0f, centreY));
        // A wider trigger reaching towards the player: the hammer smashes the crate before it can shove.
        Box(go, new Vector2(1.8f, 1.3f), new Vector2(-0.4f, centreY), trigger: true);
    }

    private static Template Crate(PrimeTuning t, PrimeLook look) => new("Crate", root =>
    {
        root.tag = "Wooden Crate";
        Picture(root, PrimeArt.Crate, new Vector2(CrateSize + 0.04f, CrateSize + 0.04f), new Vector3(0f, Foot + CrateSize / 2f, 0f));
        CrateShapes(root, Foot + CrateSize / 2f);
        AddObstacle(root, t, look);
    });

    /// <summary>A chain hanging from the ceiling to just short of the middle (turned over it stands on the floor).</summary>
    private static Template Chain(PrimeTuning t, PrimeLook look) => new("Chain", root =>
    {
        root.tag = "Chain";
        Picture(root, PrimeArt.Chain, new Vector2(0.56f, ColumnLength + 0.1f), new Vector3(0f, WallInner - (ColumnLength + 0.1f) / 2f, 0f));
        Box(root, new Vector2(0.36f, ColumnLength), new Vector2(0f, WallInner - ColumnLength / 2f));
        AddObstacle(root, t, look);
    });

    private static Template SpikedCrate(PrimeTuning t, PrimeLook look) => new("SpikedCrate", root =>
    {
        root.tag = "Wooden Crate";
        Picture(root, PrimeArt.Crate, new Vector2(CrateSize + 0.04f, CrateSize + 0.04f), new Vector3(0f, Foot + CrateSize / 2f, 0f));
        CrateShapes(root, Foot + CrateSize / 2f);
        var spikes = root.AddChild("Spikes");
        spikes.tag = "Spike";
        spikes.transform.LocalPosition = new Vector3(0f, Foot + CrateSize, 0f);
        Picture(spikes, PrimeArt.Spikes(2), new Vector2(CrateSize + 0.04f, 0.5f), new Vector3(0f, 0.25f, 0f));
        Box(spikes, new Vector2(CrateSize - 0.1f, 0.34f), new Vector2(0f, 0.17f));
        AddObstacle(root, t, look);
    });

    /// <summary>A column of gas from a ceiling vent to just short of the middle.</summary>
    private static Template GasColumn(PrimeTuning t, PrimeLook look) => new("GasColumn", root =>
    {
        root.tag = "Gas";
        Picture(root, PrimeArt.Gas, new Vector2(1.0f, ColumnLength + 0.2f), new Vector3(0f, WallInner - (ColumnLength + 0.2f) / 2f, 0f));
        Box(root, new Vector2(0.7f, ColumnLength), new Vector2(0f, WallInner - ColumnLength / 2f));
        AddObstacle(root, t, look);
    });

    /// <summary>
    /// A pad on the floor that throws the player over a bed of spikes (it moves the whole piece). Kept within
    /// 1.45 units of its position: the pad's throw is a crossing the player does not time, so it must land clear
    /// of the hazards spawned half a second before and after. The pad's shape stands only 0.05 proud of its wall:
    /// it still throws a player resting there, and one crossing towards it (the piece hanging from the ceiling)
    /// meets it only on landing.
    /// </summary>
    private static Template PadAndSpikes(PrimeTuning t, PrimeLook look) => new("PadAndSpikes", root =>
    {
        root.tag = "Jump Pad 2";
        const float padX = -1.2f;
        var padPicture = new Vector2(0.6f, 0.6f * PrimeArt.Pad.Height / PrimeArt.Pad.Width);
        var padCentre = new Vector2(padX, -WallInner + padPicture.Y / 2f - 0.02f);
        var picture = Picture(root, PrimeArt.Pad, padPicture, new Vector3(padCentre.X, padCentre.Y, 0f));
        Box(root, new Vector2(0.5f, 0.3f), new Vector2(padX, -WallInner + 0.05f - 0.15f));
        // The bed is centred on the piece, so it sits in the same place when the piece hangs from the ceiling.
        var spikes = root.AddChild("Spikes");
        spikes.tag = "Spike";
        spikes.transform.LocalPosition = new Vector3(0f, -WallInner, 0f);
        Picture(spikes, PrimeArt.Spikes(2), new Vector2(0.7f, 0.55f), new Vector3(0f, 0.275f, 0f));
        Box(spikes, new Vector2(0.6f, SpikeHeight), new Vector2(0f, SpikeHeight / 2f));
        var pad = root.AddComponent<JumpPad2>();
        pad.deadSpeed = t.deadObjectSpeed;
        pad.color1 = Color.White;
        pad.color2 = look.Phase2Tint;
        pad.jumpPad2Animator = root.AddComponent<Animator>();
        // Sprung, the pad stands taller on the same foot.
        var sprung = root.AddComponent<SprungPad>();
        sprung.animator = pad.jumpPad2Animator;
        sprung.picture = picture;
        sprung.sprungSize = new Vector2(padPicture.X, padPicture.X * PrimeArt.PadSprung.Height / PrimeArt.PadSprung.Width);
        sprung.sprung = PrimeArt.Offset(PrimeArt.PadSprung, sprung.sprungSize, new Vector2(padCentre.X, padCentre.Y - padPicture.Y / 2f + sprung.sprungSize.Y / 2f));
    });

    /// <summary>
    /// A coin that sits at its own position on both walls. The level gives a coin in the upper half the contact
    /// offset (-3, 0) after turning it over, so picture and contact shape live on a child 3 units ahead with that
    /// very offset: on the floor and, turned over, on the ceiling both end up on the coin's position. It is drawn
    /// under the hazards, so a row never hides one.
    /// </summary>
    private static Template Coin(PrimeTuning t, PrimeLook look) => new("Gold", root =>
    {
        root.tag = "Gold";
        var pickup = root.AddChild("Pickup");
        pickup.tag = "Gold";
        pickup.transform.LocalPosition = new Vector3(-CoinContactOffset.X, 0f, 0f);
        Picture(pickup, PrimeArt.Coin, new Vector2(0.55f, 0.55f), new Vector3(CoinContactOffset.X, CoinContactOffset.Y, 0f), CoinOrder);
        var col = pickup.AddComponent<CircleCollider2D>();
        col.radius = 0.3f;
        col.offset = CoinContactOffset;
        col.isTrigger = true;
        // The player takes the shape it touched; the coin goes with it.
        pickup.AddComponent<TakesItsCoinAlong>();
        var gold = root.AddComponent<Gold>();
        gold.deadSpeed = t.deadObjectSpeed;
        gold.col = col;
        gold.color1 = Color.White;
        gold.color2 = Color.Rgb(255, 240, 200);
    });

    /// <summary>The contact offset the level gives a coin in the upper half.</summary>
    private static readonly Vector2 CoinContactOffset = new(-3f, 0f);
    /// <summary>Coins are drawn under the hazards (order 10).</summary>
    private const int CoinOrder = 8;

    private static Template JumpPadTemplate(PrimeTuning t, PrimeLook look) => new("JumpPad", root =>
    {
        root.tag = "Jump Pad";
        // Set into the floor (see JumpPadSpawn): drawn behind the floor band, like the rest of what lies under it.
        Picture(root, PrimeArt.Pad, new Vector2(1.2f, 0.44f), new Vector3(0f, 0.05f, 0f), order: -25);
        Box(root, new Vector2(1.2f, 0.3f), Vector2.Zero);
        var pad = root.AddComponent<JumpPad>();
        pad.deadSpeed = t.deadObjectSpeed;
        pad.color1 = Color.White;
        pad.color2 = look.Phase2Tint;
    });

    // ----- the wizard and its casts -----

    private static Template Wizard(PrimeTuning t)
    {
        var spell = new Template("WizardProjectile", root =>
        {
            root.tag = "Wizard Projectile";
            var sr = root.AddComponent<SpriteRenderer>();
            sr.sprite = PrimeArt.Spell;
            sr.size = new Vector2(0.7f, 0.7f);
            sr.sortingOrder = 16;
            Trail(root, Color.Rgb(255, 120, 240), Color.Rgb(120, 40, 200, 0), 24);
            // A weightless moving body with a trigger shape: it flies through hazards and walls, yet meets the
            // player, other spells and the (kinematic) bubbles, which two kinematic bodies never would.
            var rb = root.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Dynamic;
            rb.gravityScale = 0f;
            var shape = root.AddComponent<CircleCollider2D>();
            shape.radius = 0.28f;
            shape.isTrigger = true;
            var p = root.AddComponent<WizardProjectile>();
            p.speed = t.spellSpeed;
            p.lifeSpan = t.castLifeSpan;
            p.rb = rb;
            p.spriteRenderer = sr;
        });
        var bubble = new Template("Bubble", root =>
        {
            root.tag = "Bubble";
            var sr = root.AddComponent<SpriteRenderer>();
            sr.sprite = PrimeArt.WizardBubble;
            sr.size = new Vector2(0.9f, 0.9f);
            sr.sortingOrder = 16;
            var rb = root.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.gravityScale = 0f;
            var col = root.AddComponent<CircleCollider2D>();
            col.radius = 0.42f;
            col.isTrigger = true;
            var b = root.AddComponent<Bubble>();
            b.speed = t.bubbleSpeed;
            b.lifeSpan = t.castLifeSpan;
            b.rb = rb;
            b.spriteRenderer = sr;
        });
        // A wizard casts one or the other every few tenths of a second: a copy of each waits, made ahead.
        spell.ReadyCopies = 1;
        bubble.ReadyCopies = 1;
        return new Template("LizardWizard", root =>
        {
            // The wizard hovers at x = 10, the right edge of the view: its picture sits a little left of it.
            var sr = root.AddComponent<SpriteRenderer>();
            sr.size = new Vector2(1.6f, 1.7f);
            sr.sprite = PrimeArt.Offset(PrimeArt.Wizard, sr.size, new Vector2(-0.75f, 0f));
            sr.sortingOrder = 15;
            Trail(root, Color.Rgb(255, 230, 120), Color.Rgb(255, 120, 240, 0), 6).transform.LocalPosition = new Vector3(-1.4f, 0.5f, 0f);
            var firePoint = root.AddChild("firePoint");
            firePoint.transform.LocalPosition = new Vector3(-1.65f, 0.2f, 0f);
            var w = root.AddComponent<LizardWizard>();
            w.wizardProjectile = spell;
            w.bubbleProjectile = bubble;
            w.fireRateInterval = t.fireRateInterval;
            w.firePoint = firePoint.transform;
            w.wizardShootPoint = WizardShootPoint;
            w.lifeSpan = t.wizardLifeSpan;
        });
    }

    private static T Also<T>(this T value, Action<T> set) { set(value); return value; }
}

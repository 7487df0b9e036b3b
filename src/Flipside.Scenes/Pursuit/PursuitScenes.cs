/*
 * Assembles a playable corridor run entirely in code, with one set of numbers and colours per
 * variant. Build picks the Settings with For, creates the canvas, then the camera, music,
 * backdrop, ground, runner and chaser, and after them the spawner, HUD, game-over card, pause and
 * reset question. The helpers keep no state between them: each takes the Settings or palette and
 * the objects it must refer to, and hands back what later steps wire up. That fixes the order,
 * since the chaser needs the runner, the HUD needs both, and the game-over card needs the HUD's
 * TimerManager. Behaviour during play comes from the components attached here.
 */
using Flipside.Game.Effects;
using Flipside.Game.Pursuit;
using Flipside.Scenes.Kit;
using Flipside.Scenes.Pursuit;

namespace Flipside.Scenes;

/// <summary>
/// Builds the three Pursuit mode scenes: 5 normal (variant 1), 6 hard (variant 2) and 7 chaos (variant 3, the one
/// with <see cref="KaosModManager"/>). A corridor between a floor and a ceiling of scrolling "Zemin" tiles: the
/// runner flips between them, obstacles stream in from the right, the chaser closes in from the left.
/// </summary>
public static class PursuitScenes
{
    /// <summary>Every designer value of one variant, in one place.</summary>
    public sealed record Settings(
        int Variant, string Title, PursuitPalette Palette,
        float GroundBase, float GroundGain, float GroundMax, float LeftBound,
        float SpawnMin, float SpawnMax, float SpawnGain, float SpawnMinLimit, float SpawnMaxLimit,
        float SpawnX, float BottomY, float TopY,
        float ChaserBase, float ChaserGain, float ChaserStartX,
        float PushDistance, float Cooldown,
        float RunnerX, float RunnerGravity,
        bool Chaos, float TimeBetweenEvents, float EventDuration);

    /// <summary>The game-over card's centre, in canvas pixels from the middle: below the floor in every variant's view.</summary>
    public const float CardY = -690f;
    /// <summary>
    /// Tiles in each row. At 2 units a tile, 16 make a row 32 units long, against 16.86 units for
    /// the widest view (HARD), which leaves spare tiles outside the picture while the row scrolls.
    /// </summary>
    public const int TileCount = 16;
    /// <summary>
    /// World width of a tile, matching the 200-pixel picture from PursuitArt.GroundTile at 100
    /// pixels to the unit.
    /// </summary>
    public const float TileWidth = 2f;

    /// <summary>
    /// How long an obstacle is on screen before it reaches the runner at the variant's top ground speed: a person
    /// needs about 0.8 s to see it, decide and flip. The view is placed (and zoomed out) to give that.
    /// </summary>
    public const float LookAhead = 0.82f;
    /// <summary>Room left of the runner's back, where the chaser comes into sight.</summary>
    public const float BehindRunner = 1.2f;
    /// <summary>
    /// Half the width of the runner's 0.9 box collider. View measures from the runner's front and
    /// back with it, so change it together with the box in BuildRunner.
    /// </summary>
    public const float RunnerHalf = 0.45f;

    /// <summary>The view's half height and centre x for a variant: the runner near the left edge, the look-ahead to the right.</summary>
    public static (float size, float x) View(Settings s)
    {
        // Look-ahead time multiplied by top speed gives the distance needed ahead of the runner's
        // front edge. In variant 1 that is -2 + 0.45 + 0.82 × 15 = 10.75; HARD, at speed 18, needs
        // 13.21.
        float right = s.RunnerX + RunnerHalf + LookAhead * s.GroundMax;
        // The left edge does not depend on speed: -2 - 0.45 - 1.2 = -3.65 for all three variants.
        // A faster variant therefore widens the view to the right only.
        float left = s.RunnerX - RunnerHalf - BehindRunner;
        // Variant 1: (10.75 + 3.65) / 2 = 7.2. HARD: (13.21 + 3.65) / 2 = 8.43.
        float halfWidth = (right - left) / 2f;
        // The camera is sized by half its height, so the half width is scaled by 16/9 for an
        // upright 9:16 screen: 7.2 becomes 12.8. The centre is then 10.75 - 7.2 = 3.55.
        // BuildBackdrop reverses the same ratio, so the two must change together.
        return (halfWidth * 16f / 9f, right - halfWidth);
    }

    /// <summary>
    /// Variants 2 and 3 have their own arms; 1 and any other number fall through to the normal
    /// settings, so an unknown variant builds scene 1 instead of throwing. The event times are
    /// filled in for all three but read only when Chaos is true. SpawnX must stay right of the edge
    /// View computes, or obstacles would pop up in sight: 15 clears HARD's 13.21.
    /// </summary>
    public static Settings For(int variant) => variant switch
    {
        2 => new Settings(2, "PURSUIT · HARD", Palettes.Foundry,
            GroundBase: 7f, GroundGain: 0.25f, GroundMax: 18f, LeftBound: -15f,
            SpawnMin: 1.1f, SpawnMax: 2.6f, SpawnGain: 0.06f, SpawnMinLimit: 0.5f, SpawnMaxLimit: 1.0f,
            SpawnX: 15f, BottomY: -3f, TopY: 3f,
            ChaserBase: 0.5f, ChaserGain: 0.015f, ChaserStartX: -10f,
            PushDistance: 5f, Cooldown: 10f,
            RunnerX: -2f, RunnerGravity: 4.5f,
            Chaos: false, TimeBetweenEvents: 30f, EventDuration: 4f),
        3 => new Settings(3, "PURSUIT · CHAOS", Palettes.Storm,
            GroundBase: 5f, GroundGain: 0.2f, GroundMax: 15f, LeftBound: -15f,
            SpawnMin: 1.5f, SpawnMax: 3.5f, SpawnGain: 0.05f, SpawnMinLimit: 0.6f, SpawnMaxLimit: 1.2f,
            SpawnX: 15f, BottomY: -3f, TopY: 3f,
            ChaserBase: 0.35f, ChaserGain: 0.01f, ChaserStartX: -10f,
            PushDistance: 5f, Cooldown: 10f,
            RunnerX: -2f, RunnerGravity: 4f,
            Chaos: true, TimeBetweenEvents: 30f, EventDuration: 4f),
        _ => new Settings(1, "PURSUIT", Palettes.NightCity,
            GroundBase: 5f, GroundGain: 0.2f, GroundMax: 15f, LeftBound: -15f,
            SpawnMin: 1.5f, SpawnMax: 3.5f, SpawnGain: 0.05f, SpawnMinLimit: 0.6f, SpawnMaxLimit: 1.2f,
            SpawnX: 15f, BottomY: -3f, TopY: 3f,
            ChaserBase: 0.3f, ChaserGain: 0.01f, ChaserStartX: -10f,
            PushDistance: 5f, Cooldown: 10f,
            RunnerX: -2f, RunnerGravity: 4f,
            Chaos: false, TimeBetweenEvents: 30f, EventDuration: 4f),
    };

    /// <summary>The three looks.</summary>
    public static class Palettes
    {
        /// <summary>
        /// The key is part of the cache name of each picture drawn from a palette, so it has to be
        /// unique: two palettes sharing a key would share whichever picture was drawn first.
        /// </summary>
        public static readonly PursuitPalette NightCity = new("night",
            Sky: Color.Rgb(26, 34, 78), SkyLow: Color.Rgb(70, 48, 120), Far: Color.Rgb(40, 50, 104), Near: Color.Rgb(56, 70, 130),
            Rock: Color.Rgb(18, 22, 48), Ground: Color.Rgb(44, 170, 168), GroundStripe: Color.Rgb(120, 240, 220),
            Spikes: Color.Rgb(210, 220, 235), Crate: Color.Rgb(214, 140, 60), Saw: Color.Rgb(190, 200, 215), Pylon: Color.Rgb(90, 90, 130),
            Glow: Color.Rgb(255, 90, 200), Accent: Color.Rgb(90, 230, 220), Hud: Color.Rgb(255, 255, 255));

        /// <summary>
        /// Used with variant 2 only, for which PursuitArt.FarLayer adds chimneys to the wider
        /// towers. That picture is cached by key alone, so a palette must stay tied to one variant.
        /// </summary>
        public static readonly PursuitPalette Foundry = new("foundry",
            Sky: Color.Rgb(70, 22, 18), SkyLow: Color.Rgb(150, 60, 20), Far: Color.Rgb(92, 34, 26), Near: Color.Rgb(110, 50, 36),
            Rock: Color.Rgb(34, 14, 10), Ground: Color.Rgb(120, 110, 110), GroundStripe: Color.Rgb(255, 190, 40),
            Spikes: Color.Rgb(230, 230, 230), Crate: Color.Rgb(150, 100, 60), Saw: Color.Rgb(255, 160, 60), Pylon: Color.Rgb(70, 60, 60),
            Glow: Color.Rgb(255, 120, 20), Accent: Color.Rgb(255, 170, 40), Hud: Color.Rgb(255, 240, 220));

        /// <summary>
        /// Its key has five letters, like "night". PursuitArt.Rock seeds its random stones with the
        /// key's length, so both palettes get the same stone layout (seed 5 × 97 = 485) in
        /// different colours.
        /// </summary>
        public static readonly PursuitPalette Storm = new("storm",
            Sky: Color.Rgb(32, 14, 50), SkyLow: Color.Rgb(60, 90, 60), Far: Color.Rgb(64, 36, 96), Near: Color.Rgb(70, 50, 100),
            Rock: Color.Rgb(20, 10, 30), Ground: Color.Rgb(110, 190, 60), GroundStripe: Color.Rgb(210, 255, 90),
            Spikes: Color.Rgb(220, 200, 255), Crate: Color.Rgb(160, 110, 200), Saw: Color.Rgb(170, 255, 120), Pylon: Color.Rgb(60, 40, 90),
            Glow: Color.Rgb(180, 255, 80), Accent: Color.Rgb(190, 120, 255), Hud: Color.Rgb(240, 255, 230));
    }

    /// <summary>
    /// Creates the whole scene for one variant. Most steps use objects made by an earlier one, so
    /// move a line only after checking what it reads.
    /// </summary>
    public static void Build(Scene scene, int variant)
    {
        var s = For(variant);
        var p = s.Palette;

        // The canvas comes first: the lethal contact takes the first canvas it finds to show the game-over panel.
        var canvas = Canvas.Create();

        // The camera and the backdrop both take their frame from View, so sky and rock fit
        // whatever zoom the variant's top speed demands.
        var (viewSize, viewX) = View(s);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = viewSize;
        cam.backgroundColor = p.Sky;
        // Ten units in front of the world's z = 0 plane, centred on the corridor's mid-height.
        cam.transform.Position = new Vector3(viewX, 0, -10);

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = Sounds.ChaseMusic;
        music.loop = true;
        music.playOnAwake = true;
        music.volume = Sounds.DefaultMusicVolume;

        BuildBackdrop(s);
        // Slabs one unit thick centred at -4 and 4 put the running surfaces at -3.5 and 3.5, a
        // corridor 7 units high. The pillar picture, the rock's 4.5 and the obstacles' -0.5
        // offsets all count on these heights.
        BuildGround("FloorGround", -4f, mirrored: false, s);
        BuildGround("CeilingGround", 4f, mirrored: true, s);

        var runner = BuildRunner(s);
        // The runner must exist first, because the chaser keeps a reference to it as its prey.
        var chaser = BuildChaser(s, runner);

        var spawner = new GameObject("ObstacleSpawnerr").AddComponent<ObstacleSpawnerr>();
        // Templates, not live objects: obstacles come into the scene only when the spawner makes
        // them from these.
        spawner.obstaclePrefabs = ObstacleTemplates(p);
        spawner.baseMinSpawn = s.SpawnMin;
        spawner.baseMaxSpawn = s.SpawnMax;
        spawner.speedMultiplier = s.SpawnGain;
        spawner.maxLimitMinSpawn = s.SpawnMinLimit;
        spawner.maxLimitMaxSpawn = s.SpawnMaxLimit;
        spawner.spawnX = s.SpawnX;
        spawner.bottomY = s.BottomY;
        spawner.topY = s.TopY;

        var retry = new GameObject("RetryController").AddComponent<RetryController>();
        // Creates the TimerManager that the game-over card and the reset question are wired to,
        // and the HintFade that is looked up below.
        var timers = BuildHud(canvas, s, runner, chaser);
        // The chaser's hazard is passed as the target of the music buttons. It is in the scene
        // from the start, whereas ordinary obstacles exist only as templates at this point.
        var (gameOver, sceneButtons, menuButton) = BuildGameOverPanel(canvas, s, retry, timers, chaser.GetComponent<ChaserHazard>()!);
        // Joins two things built by separate helpers: the hint comes from BuildHud and the panel
        // only exists now. HintFade checks the panel on each update and switches itself off once
        // it is showing.
        Component.FindFirstObjectByType<HintFade>(includeInactive: true)?.hiddenBy.Add(gameOver);

        // The fatal hit: a red flash, a burst at the runner and the view shaking, then the card.
        var hit = new GameObject("HitReaction").AddComponent<HitReaction>();
        // Created after the HUD and the card, so it is a later child of the canvas. It starts with
        // no size and is stretched over the canvas by the next statement.
        hit.flash = Ui.Panel(canvas.transform, "HitFlash", Ui.Center, Vector2.Zero, Vector2.Zero, Color.Rgb(255, 70, 60, 170), 0);
        hit.flash.rectTransform.Stretch();
        // A full-screen image that accepted taps would block the buttons underneath.
        hit.flash.raycastTarget = false;
        hit.view = cam;
        hit.burst = PrimeScenes.HitBurst(Color.White, p.Glow.WithAlpha(0f));
        hit.shakeMagnitude = 0.35f;

        // Pause: the "II" button or Esc; the flip is held while paused. Esc on the game-over card goes to the menu.
        var pause = PausePanel.Build(canvas.transform, new Vector2(-90, -370), p.Accent.Shade(-0.1f), p.Rock.Shade(0.15f), sceneButtons, music);
        pause.gameOverPanel = gameOver;
        pause.music.Add(music);
        // The flipper is held by reference, as it is again for the reset question below, so a key
        // or tap meant for a dialog does not also flip the runner.
        pause.holdWhilePaused.Add(runner.GetComponent<GravityFlipper>()!);
        // Sits on the scene-button object, which stays active, and not on the game-over panel,
        // which starts switched off.
        var back = sceneButtons.gameObject.AddComponent<Flipside.Game.Menu.PanelBackKey>();
        back.panels.Add(gameOver);
        back.closeButtons.Add(menuButton);

        // R wipes the records only after the question the Forge asks before its reset; a run waits while it is open.
        var question = ResetQuestion.Build(canvas.transform, "RESET YOUR RECORDS?", "Your best time and total survival time\nwill be lost: HARD and CHAOS lock again.",
            timers, nameof(TimerManager.ResetHighScore), p.Rock.Shade(0.15f), p.Accent, p.Accent, back);
        // The link runs both ways: the question calls ResetHighScore on the timers, and the timers
        // hold the question so that they can open it.
        timers.resetQuestion = question;
        var freeze = new GameObject("FreezeWhileAsked").AddComponent<FreezeWhileAsked>();
        freeze.question = question;
        freeze.holdWhileAsked.Add(runner.GetComponent<GravityFlipper>()!);

        // An unset variable reads as null, which does not equal the text, so a normal start never
        // adds the fixture.
        if (Environment.GetEnvironmentVariable(PrimeScenes.BenchStateVariable) == "pursuit-held")
            new GameObject("HeldRunFixture").AddComponent<HeldRunFixture>().runner = runner;

        // Sounds: the chaos warning's siren, a new best time's fanfare, a click for every button (the push has its own).
        var kaos = Component.FindFirstObjectByType<KaosModManager>(includeInactive: true);
        // Only CHAOS has a KaosModManager, so the other variants get no siren. The alert is
        // compared as a whole, brackets included: whatever writes alertText must use exactly this
        // wording or the cue stays silent.
        if (kaos != null) SoundCue.Add("AlarmCue", Sounds.Alarm, () => kaos.alertText.gameObject.activeSelf && kaos.alertText.text == "[DISASTER APPROACHING!]");
        // Read once while building, before this run can store a time, and then compared with the
        // stored value at game over. With 40 stored, a run that saves 52.3 gives 52.3 > 40 and
        // plays the fanfare; a run of 30 leaves 40 > 40, which is false. With nothing stored the
        // default 0 lets any positive time count.
        float bestAtStart = Prefs.GetFloat("HighScore", 0f);
        SoundCue.Add("NewBestCue", Sounds.NewBest, () => gameOver.activeSelf && Prefs.GetFloat("HighScore", 0f) > bestAtStart);
        // The excluded name must match the push button's object name in BuildHud, or a push would
        // play two sounds.
        MenuScene.UiSounds(rewardChime: false, "UseSkill");

        // Every third game over shows an interstitial (counted when the panel comes up).
        DeathAds.Attach(scene);
    }

    // ===== world =====

    private static void BuildBackdrop(Settings s)
    {
        // Draws back to front through sorting orders: sky -30, far strips -20, pillars -15, rock
        // -5. The ground tiles at 0 and everything in play above them cover all of these.
        var p = s.Palette;
        // Sky gradient band behind the corridor.
        var (viewSize, viewX) = View(s);
        // Turns the half height back into a full width: 12.8 × 2 × 9 / 16 = 14.4 units in variant
        // 1.
        float viewWidth = viewSize * 2f * 9f / 16f;
        var sky = new GameObject("Sky").AddComponent<SpriteRenderer>();
        sky.sprite = Art.Cached($"pursuit:sky:{p.Key}", () => new Sprite("sky", 100, 100).Add(new RectOp(0, 0, 100, 100, p.Sky, 0, p.SkyLow)));
        sky.transform.Position = new Vector3(viewX, 0, 0);
        // Two spare units on each side keep the edges out of sight when a hit shakes the view. The
        // height of 8 reaches from -4 to 4, so the ends of the band lie behind the ground slabs.
        sky.size = new Vector2(viewWidth + 4, 8);
        sky.sortingOrder = -30;

        var far = new GameObject("FarLayer").AddComponent<ParallaxLayer>();
        far.factor = 0.15f;
        // Must equal the strip's width (1200 pixels, 12 units), because ParallaxLayer moves a
        // strip on by spacing × child count: a strip reaching -18 jumps 4 × 12 = 48 units to 30,
        // right behind the last one.
        far.spacing = 12f;
        // A strip centred at -18 ends at -12, well left of the view's edge at -3.65, so the jump
        // is not seen.
        far.leftEdge = -18f;
        for (int i = 0; i < 4; i++)
        {
            var strip = new GameObject($"Far {i}", far.transform).AddComponent<SpriteRenderer>();
            strip.sprite = PursuitArt.FarLayer(p, s.Variant);
            strip.sortingOrder = -20;
            // Centres start at -6, 6, 18 and 30. Strips are 4 units high: at -1.5 their foot is on
            // the floor surface (-3.5), while the storm clouds of variant 3 at 1.5 reach up to the
            // ceiling (3.5).
            strip.transform.LocalPosition = new Vector3(-6 + i * 12, s.Variant == 3 ? 1.5f : -1.5f, 0);
        }

        var near = new GameObject("NearLayer").AddComponent<ParallaxLayer>();
        near.factor = 0.5f;
        // Eight pillars 4 apart form a loop of 32 units: one that reaches -10 returns at 22,
        // beyond the right edge of every variant's view.
        near.spacing = 4f;
        near.leftEdge = -10f;
        for (int i = 0; i < 8; i++)
        {
            var pillar = new GameObject($"Pillar {i}", near.transform).AddComponent<SpriteRenderer>();
            pillar.sprite = PursuitArt.NearPillar(p);
            pillar.color = Color.White.WithAlpha(0.35f);
            pillar.sortingOrder = -15;
            pillar.transform.LocalPosition = new Vector3(-8 + i * 4, 0, 0);
        }

        // Solid rock beyond the floor and the ceiling frames the corridor, out to the edges of the view.
        float rockHeight = viewSize - 4.5f + 1f;
        // The sign mirrors one block to both sides of the corridor. Its height runs from the
        // slab's outer face at 4.5 to one unit past the edge of the view: 12.8 - 4.5 + 1 = 9.3 in
        // variant 1.
        foreach (var (name, sign) in new[] { ("RockBelow", -1f), ("RockAbove", 1f) })
        {
            var rock = new GameObject(name).AddComponent<SpriteRenderer>();
            rock.sprite = PursuitArt.Rock(p);
            rock.size = new Vector2(viewWidth + 4, rockHeight);
            rock.sortingOrder = -5;
            // The position is the block's centre, hence half the height: 4.5 + 4.65 = 9.15,
            // covering 4.5 to 13.8.
            rock.transform.Position = new Vector3(viewX, sign * (4.5f + rockHeight / 2f), 0);
        }
    }

    /// <summary>
    /// Builds either the floor or the ceiling; y is the centre line of the slabs, not their
    /// surface.
    /// </summary>
    private static void BuildGround(string name, float y, bool mirrored, Settings s)
    {
        // Row and tiles carry the same tag, but the collider is on the row alone, so that is the
        // object the runner touches.
        var row = new GameObject(name) { tag = "Zemin" };
        row.transform.Position = new Vector3(0, y, 0);
        // One long solid surface for the whole row: the runner lands on it without catching on tile seams.
        var surface = row.AddComponent<BoxCollider2D>();
        // Reaches from -30 to 30, far beyond the view on both sides, and is as thick as the tiles.
        surface.size = new Vector2(60, 1);
        for (int i = 0; i < TileCount; i++)
        {
            var tile = new GameObject($"Tile {i}", row.transform) { tag = "Zemin" };
            var sr = tile.AddComponent<SpriteRenderer>();
            sr.sprite = PursuitArt.GroundTile(s.Palette);
            sr.sortingOrder = 0;
            // The ground lays the row out from tile 0; the others only need to exist.
            tile.transform.LocalPosition = new Vector3(-13f, 0, 0);
            // Turns the tile upside down so the bright stripe, drawn along its top, faces down
            // into the corridor.
            if (mirrored) tile.transform.LocalScale = new Vector3(1, -1, 1);
        }
        // Both rows receive identical speed values, so floor and ceiling keep pace. The backdrop
        // follows through InfiniteGround.globalZeminHizi, which ParallaxLayer multiplies by its
        // own factor.
        var ground = row.AddComponent<InfiniteGround>();
        ground.baseSpeed = s.GroundBase;
        ground.speedMultiplier = s.GroundGain;
        ground.maxSpeed = s.GroundMax;
        ground.leftBound = s.LeftBound;
    }

    /// <summary>
    /// The "Player" tag is what lethal contacts test for, so it must not change.
    /// </summary>
    private static GameObject BuildRunner(Settings s)
    {
        var runner = new GameObject("player") { tag = "Player" };
        // At y = -3 the box's lower edge is at -3.45, just 0.05 above the floor, so the runner
        // settles on it at once without starting inside it.
        runner.transform.Position = new Vector3(s.RunnerX, s.BottomY, 0);
        var sr = runner.AddComponent<SpriteRenderer>();
        sr.sprite = PursuitArt.Runner;
        sr.sortingOrder = 10;
        var rb = runner.AddComponent<Rigidbody2D>();
        rb.gravityScale = s.RunnerGravity;
        // Keeps the cube upright when it lands or brushes a surface, since physics would otherwise
        // tip it.
        rb.freezeRotation = true;
        var box = runner.AddComponent<BoxCollider2D>();
        // Slightly smaller than the one-unit picture; RunnerHalf is half of this width.
        box.size = new Vector2(0.9f, 0.9f);
        runner.AddComponent<GravityFlipper>();

        // Not a child of the runner. With no looping, no start on awake and a rate of zero it
        // emits nothing by itself; RunnerFx holds the reference through which it is used.
        var puffObject = new GameObject("RunnerPuff");
        var puff = puffObject.AddComponent<ParticleSystem>();
        puff.playOnAwake = false;
        puff.loop = false;
        puff.rateOverTime = 0;
        puff.sprite = Art.Dot;
        puff.lifetime = new Vector2(0.25f, 0.5f);
        puff.speed = new Vector2(1.5f, 4f);
        puff.startSize = new Vector2(0.12f, 0.25f);
        puff.spread = 120f;
        puff.startColor = s.Palette.Accent;
        // The same colour at zero alpha, so the dots fade out without changing hue.
        puff.endColor = s.Palette.Accent.WithAlpha(0);
        puff.sortingOrder = 9;
        var fx = runner.AddComponent<RunnerFx>();
        fx.body = rb;
        fx.puff = puff;
        fx.source = runner.AddComponent<AudioSource>();
        fx.flipClip = Sounds.Flip;
        return runner;
    }

    private static GameObject BuildChaser(Settings s, GameObject runner)
    {
        var chaser = new GameObject("enemy");
        // Far left of the view's edge at -3.65, so the chaser starts unseen and has to close in.
        // It shares the runner's starting height.
        chaser.transform.Position = new Vector3(s.ChaserStartX, s.BottomY, 0);
        var sr = chaser.AddComponent<SpriteRenderer>();
        sr.sprite = PursuitArt.Chaser;
        sr.sortingOrder = 11;
        var touch = chaser.AddComponent<CircleCollider2D>();
        // Smaller than the picture, whose teeth reach 0.63 from the centre, so the tips can
        // overlap the runner a little before it counts as a hit.
        touch.radius = 0.5f;
        touch.isTrigger = true;
        var hunt = chaser.AddComponent<EnemyChaser>();
        hunt.player = runner;
        hunt.baseSpeed = s.ChaserBase;
        hunt.speedMultiplier = s.ChaserGain;
        chaser.AddComponent<ChaserHazard>().deathSound = Sounds.Death;

        // A child of the chaser, so it travels along. Order 8 keeps the smoke behind the runner
        // (10) and the chaser (11).
        var smoke = new GameObject("ChaserSmoke", chaser.transform).AddComponent<ParticleSystem>();
        smoke.sprite = Art.Dot;
        smoke.rateOverTime = 18;
        smoke.lifetime = new Vector2(0.4f, 0.8f);
        smoke.speed = new Vector2(0.3f, 1f);
        smoke.direction = 180;
        smoke.spread = 70;
        smoke.startSize = new Vector2(0.25f, 0.45f);
        smoke.startColor = Color.Rgb(120, 20, 40, 200);
        smoke.endColor = Color.Rgb(40, 0, 10, 0);
        smoke.sortingOrder = 8;
        return chaser;
    }

    /// <summary>
    /// Describes the four obstacles; each template's callback equips the root object it is given.
    /// </summary>
    private static Template[] ObstacleTemplates(PursuitPalette p)
    {
        var death = Sounds.Death;
        // Every obstacle sits on the floor line (its root at y = -3, the floor's top at -3.5); mirrored, it hangs
        // from the ceiling. The trigger is a little smaller than the picture, so a near miss stays a miss.
        Template Make(string name, Sprite sprite, Vector2 size, Vector2 hitSize, float spin = 0)
        {
            // The callback captures the picture, sizes and spin passed to Make, so one recipe
            // serves all four obstacles.
            return new Template(name, root =>
            {
                root.AddComponent<Obstaclee>().deathSound = death;
                var hit = root.AddComponent<BoxCollider2D>();
                hit.isTrigger = true;
                hit.size = hitSize;
                // Puts the lower edge at -0.5 whatever the height, so the hit box stands on the
                // floor. For spikes, 0.7 high: -0.5 + 0.35 = -0.15, covering -0.5 to 0.2.
                hit.offset = new Vector2(0, -0.5f + hitSize.Y / 2);
                var body = new GameObject("Body", root.transform);
                // The same rule with the picture's own height: spikes of 0.9 are centred at -0.05
                // and reach 0.4, leaving 0.2 of harmless tip above the hit box.
                body.transform.LocalPosition = new Vector3(0, -0.5f + size.Y / 2, 0);
                var sr = body.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.sortingOrder = 5;
                // Only the child with the picture turns; the hit box on the root keeps its angle.
                // Zero means no Spinner is added.
                if (spin != 0) body.AddComponent<Spinner>().degreesPerSecond = spin;
            });
        }
        return new[]
        {
            Make("Spikes", PursuitArt.Spikes(p), new Vector2(1.4f, 0.9f), new Vector2(1.1f, 0.7f)),
            Make("Crates", PursuitArt.Crates(p), new Vector2(1f, 1.6f), new Vector2(0.85f, 1.5f)),
            Make("Saw", PursuitArt.Saw(p), new Vector2(1.2f, 1.2f), new Vector2(0.9f, 1.05f), spin: -400f),
            Make("Pylon", PursuitArt.Pylon(p), new Vector2(0.6f, 2.2f), new Vector2(0.45f, 2.1f)),
        };
    }

    /// <summary>
    /// The chaos intruder: a drone that weaves up and down through the middle of the corridor and scrolls in with
    /// the ground; touching it ends the run like any obstacle, and it is gone once it leaves on the left.
    /// </summary>
    private static Template IntruderTemplate() => new("Intruder", root =>
    {
        root.AddComponent<Obstaclee>().deathSound = Sounds.Death;
        var hit = root.AddComponent<CircleCollider2D>();
        hit.isTrigger = true;
        // With a swing of 2 around the middle the circle reaches 2.42 up and down. A runner
        // resting on the floor has its top at -2.6, so the drone passes 0.18 clear of it and
        // threatens mainly a runner caught in mid-flip.
        hit.radius = 0.42f;
        var bob = root.AddComponent<IntruderBob>();
        bob.amplitude = 2f;
        bob.period = 2.2f;
        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = PursuitArt.Drone;
        sr.sortingOrder = 9;
    });

    // ===== interface =====

    private static TimerManager BuildHud(Canvas canvas, Settings s, GameObject runner, GameObject chaser)
    {
        var p = s.Palette;
        var ct = canvas.transform;
        // Stays null outside CHAOS and later decides whether the countdown and alert are built.
        // The manager is created in the first block and completed in the second, because the veil
        // must come before the labels and the labels after it.
        KaosModManager? kaos = null;

        if (s.Chaos)
        {
            // Drawn first, so the labels stay readable over it while the world is blinded.
            var veil = Ui.Panel(ct, "visionObstructionGroup", Ui.Center, Vector2.Zero, Vector2.Zero, Color.Rgb(8, 4, 14), 0);
            veil.rectTransform.Stretch();
            veil.raycastTarget = false;
            // Billows of smoke over the dark, so it reads as a cloud rather than a blank screen.
            var rnd = new Random(17);
            // The fixed seed gives the same cloud in each run. Adding or reordering calls to
            // rnd.Next shifts every later value and changes the whole picture.
            for (int i = 0; i < 14; i++)
            {
                float size = rnd.Next(260, 560);
                var puff = Ui.Panel(veil.transform, $"Smoke {i}", Ui.Center, new Vector2(rnd.Next(-520, 520), rnd.Next(-560, 560)),
                    new Vector2(size, size * 0.8f), Color.Rgb(34 + rnd.Next(22), 18 + rnd.Next(14), 48 + rnd.Next(26), 150 + rnd.Next(90)), 0, PursuitArt.Disc);
                puff.raycastTarget = false;
            }
            // One group on the parent lets a single alpha value fade the dark sheet and all its
            // billows together.
            var group = veil.gameObject.AddComponent<CanvasGroup>();
            kaos = new GameObject("KaosModManager").AddComponent<KaosModManager>();
            kaos.visionObstructionGroup = group;
        }

        var warn = Ui.Panel(ct, "ChaserGlow", Ui.BottomLeft, Vector2.Zero, new Vector2(220, 0), Color.White.WithAlpha(0), 0, PursuitArt.EdgeGlow);
        // Anchors at the bottom and top of the left side stretch the glow over the full height.
        // The zero in sizeDelta below therefore means "as tall as the canvas", while 220 is a real
        // width.
        warn.rectTransform.anchorMin = new Vector2(0, 0);
        warn.rectTransform.anchorMax = new Vector2(0, 1);
        warn.rectTransform.pivot = new Vector2(0, 0.5f);
        warn.rectTransform.sizeDelta = new Vector2(220, 0);
        warn.raycastTarget = false;
        // The glow starts at zero alpha; this component gets the chaser, the runner and the image
        // so it can tie one to the others.
        var warning = warn.gameObject.AddComponent<ChaserWarning>();
        warning.chaser = chaser.GetComponent<EnemyChaser>()!;
        warning.runner = runner;
        warning.glow = warn;

        // Top bar: title, running time, best time and the clock.
        var bar = Ui.Panel(ct, "TopBar", Ui.Top, new Vector2(0, -150), new Vector2(1040, 270), Color.Rgb(0, 0, 0, 90), 40);
        bar.raycastTarget = false;
        var title = Ui.Label(bar.transform, "ModeTitle", s.Title, 40, Ui.TopLeft, new Vector2(190, -40), new Vector2(340, 60), p.Accent, TextAnchor.MiddleLeft);
        title.bold = true;
        var clock = Ui.Label(bar.transform, "timerYazisi", "00:00:00", 44, Ui.TopRight, new Vector2(-150, -40), new Vector2(260, 60), p.Hud, TextAnchor.MiddleRight);
        clock.bold = true;
        var current = Ui.Label(bar.transform, "currentScoreText", "0.00", 120, Ui.Center, new Vector2(0, -5), new Vector2(700, 140), p.Hud);
        current.bold = true;
        current.outlineWidth = 4;
        current.outlineColor = Color.Rgb(0, 0, 0, 160);
        var best = Ui.Label(bar.transform, "highScoreText", "", 40, Ui.Bottom, new Vector2(0, 34), new Vector2(700, 56), p.Accent);
        best.bold = true;

        var timers = new GameObject("TimerManager").AddComponent<TimerManager>();
        timers.currentScoreText = current;
        timers.highScoreText = best;
        var oyun = new GameObject("OyunTimer").AddComponent<OyunTimer>();
        oyun.timerYazisi = clock;

        if (kaos != null)
        {
            var badge = Ui.Panel(ct, "CountdownBadge", Ui.Top, new Vector2(0, -360), new Vector2(420, 110), Color.Rgb(0, 0, 0, 120), 55);
            badge.raycastTarget = false;
            badge.outlineWidth = 4;
            badge.outlineColor = p.Accent;
            Ui.Label(badge.transform, "CountdownCaption", "NEXT DISASTER", 34, Ui.Center, new Vector2(-70, 0), new Vector2(260, 80), p.Hud).bold = true;
            // The starting text agrees with the 30 seconds in TimeBetweenEvents; keep them in
            // step.
            var count = Ui.Label(badge.transform, "countdownText", "30", 66, Ui.Center, new Vector2(140, 0), new Vector2(120, 90), p.Accent);
            count.bold = true;
            var alert = Ui.Label(ct, "alertText", "", 64, Ui.Top, new Vector2(0, -490), new Vector2(1000, 110), Color.Rgb(255, 240, 90));
            alert.bold = true;
            alert.outlineWidth = 5;
            alert.outlineColor = Color.Rgb(40, 0, 0);
            kaos.countdownText = count;
            kaos.alertText = alert;
            kaos.enemyPrefab = IntruderTemplate();
            var spawnPoint = new GameObject("enemySpawnPoint");
            // Just outside CHAOS's right edge: the drone is 1.2 wide, so its nose is at 11.4
            // against an edge of 10.75. Height 0 matters too, as IntruderBob swings around the
            // height it starts from.
            spawnPoint.transform.Position = new Vector3(12f, 0f, 0f);
            kaos.enemySpawnPoint = spawnPoint;
            kaos.timeBetweenEvents = s.TimeBetweenEvents;
            kaos.eventDuration = s.EventDuration;
        }

        var hint = Ui.Label(ct, "FlipHint", "TAP, SPACE OR UP TO FLIP", 42, Ui.Bottom, new Vector2(0, 470), new Vector2(1000, 70), p.Hud.WithAlpha(0.8f));
        hint.bold = true;
        // HintFade reads the label's alpha in Awake, so the label must be set before that runs.
        // From 0.8, with the default 5 s shown and 1 s of fading, it is at 0.4 after 5.5 s.
        hint.gameObject.AddComponent<HintFade>().label = hint;

        // The push-back skill, bottom centre, with its cooldown look.
        var skillButton = Ui.Button(ct, "UseSkill", "", Ui.Bottom, new Vector2(0, 230), new Vector2(280, 280), p.Accent.Shade(-0.1f));
        var face = skillButton.GetComponent<Image>()!;
        // Half of the 280-pixel side, which makes the square button a circle that the disc-shaped
        // cover fits exactly.
        face.cornerRadius = 140;
        face.outlineWidth = 8;
        var icon = Ui.Panel(skillButton.transform, "Icon", Ui.Center, new Vector2(0, 20), new Vector2(130, 130), Color.White, 0, PursuitArt.PushIcon);
        // The icon and the cover let taps through so that the button beneath receives them.
        icon.raycastTarget = false;
        var caption = Ui.Label(skillButton.transform, "Caption", "PUSH", 44, Ui.Center, new Vector2(0, -80), new Vector2(220, 60), Color.White);
        caption.bold = true;
        var cover = Ui.Panel(skillButton.transform, "CooldownCover", Ui.Center, Vector2.Zero, new Vector2(280, 280), Color.Rgb(0, 0, 0, 160), 0, PursuitArt.Disc);
        // A radial fill shows a slice of the disc, so the cover can shrink like a clock hand as
        // the cooldown runs.
        cover.type = ImageType.Filled;
        cover.fillMethod = FillMethod.Radial360;
        cover.raycastTarget = false;
        var secondsLeft = Ui.Label(skillButton.transform, "CooldownText", "", 96, Ui.Center, new Vector2(0, 20), new Vector2(240, 130), Color.White);
        secondsLeft.bold = true;
        var pushSound = skillButton.gameObject.AddComponent<AudioSource>();
        skillButton.onClick.AddListener(() => pushSound.PlayOneShot(Sounds.Push)); // only while ready: a cooling button takes no click
        var skill = skillButton.gameObject.AddComponent<SkillButton>();
        skill.enemy = chaser.GetComponent<EnemyChaser>();
        skill.pushDistance = s.PushDistance;
        skill.cooldownTime = s.Cooldown;
        var look = skillButton.gameObject.AddComponent<SkillCooldownLook>();
        look.skill = skill;
        look.cover = cover;
        look.secondsText = secondsLeft;
        look.icon = icon.gameObject;
        // Cover and seconds start hidden because the skill is shown as ready at the start;
        // SkillCooldownLook already holds both.
        cover.gameObject.SetActive(false);
        secondsLeft.gameObject.SetActive(false);
        return timers;
    }

    /// <summary>
    /// Returns the panel for the components that watch it, and the scene buttons and MENU button
    /// for the pause panel and the Esc key.
    /// </summary>
    private static (GameObject panel, Flipside.Game.Menu.menu sceneButtons, Button menuButton) BuildGameOverPanel(
        Canvas canvas, Settings s, RetryController retry, TimerManager timers, Obstaclee musicTarget)
    {
        var p = s.Palette;
        // Light, and its card low under the floor: what ended the run stays in sight above it.
        var panel = Widgets.Dim(canvas.transform, "GameOverPanel", Color.Rgb(0, 0, 0, 70));
        var pt = panel.transform;

        // Heading, score and buttons are placed on the panel, not inside this card, so each adds
        // CardY itself. Changing CardY moves them all together; an offset changed here alone would
        // leave them behind.
        var card = Widgets.Card(pt, "Card", Ui.Center, new Vector2(0, CardY), new Vector2(1000, 520), p.Rock.Shade(0.15f), 60);
        card.raycastTarget = false;
        var heading = Ui.Label(pt, "GameOverTitle", "GAME OVER", 96, Ui.Center, new Vector2(0, CardY + 190), new Vector2(820, 120), p.Accent);
        heading.bold = true;
        heading.outlineWidth = 5;
        heading.outlineColor = Color.Rgb(0, 0, 0, 180);
        var score = Ui.Label(pt, "panelScoreText", "", 50, Ui.Center, new Vector2(0, CardY + 95), new Vector2(820, 80), p.Hud);
        score.bold = true;
        // The TimerManager was made with the HUD before this label existed, so the link is
        // completed here.
        timers.panelScoreText = score;

        Ui.Button(pt, "StartButton", "RETRY", Ui.Center, new Vector2(-240, CardY - 70), new Vector2(400, 150), Palette.Green, 68)
            .Bind(retry, nameof(RetryController.RestartGame));

        // Back to the menu through the scene buttons, which put the time scale back to 1 first.
        var sceneButtons = new GameObject("menu").AddComponent<Flipside.Game.Menu.menu>();
        // The row fits the 1000-pixel card without overlap: RETRY covers -440 to -40, MENU 30 to
        // 310 and the music button 340 to 460.
        var menuButton = Ui.Button(pt, "anamenubutton", "MENU", Ui.Center, new Vector2(170, CardY - 70), new Vector2(280, 130), Palette.Blue, 56)
            .Bind(sceneButtons, nameof(Flipside.Game.Menu.menu.anamenubutton));

        // Both buttons occupy the same spot and call the same ToggleMusic; they differ in name,
        // colour and icon. Which of them shows is not decided in this method.
        foreach (var (name, on) in new[] { ("MusicOnButton", true), ("MusicOffButton", false) })
        {
            var b = Ui.Button(pt, name, "", Ui.Center, new Vector2(400, CardY - 70), new Vector2(120, 120), on ? Color.Rgb(60, 160, 220) : Color.Rgb(120, 120, 130));
            b.GetComponent<Image>()!.cornerRadius = 60;
            var icon = Ui.Panel(b.transform, "Icon", Ui.Center, Vector2.Zero, new Vector2(80, 80), Color.White, 0, PursuitArt.Speaker(on));
            icon.raycastTarget = false;
            b.Bind(musicTarget, nameof(Obstaclee.ToggleMusic));
        }
        // Switched off last, once everything is wired. It has to start hidden: the hint, the
        // new-best fanfare and others take an active panel as the end of the run.
        panel.gameObject.SetActive(false);
        return (panel.gameObject, sceneButtons, menuButton);
    }
}

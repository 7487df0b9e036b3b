using System.Reflection;
using Flipside.Game.Prime;
using Flipside.Game.Profile;
using Flipside.Scenes;

namespace Flipside.FairnessBench;

/// <summary>The player's state and everything that can touch it in the next second or two, taken from a live run.</summary>
internal sealed class PrimeSnapshot
{
    public required Vector3 PlayerPos, PlayerEuler, PlayerScale;
    public required Vector2 Velocity;
    public required float GravityScale, Gravity;
    public required bool Touching, GoingUp, GoingDown, Bubbled, Tri, BubbleShown;
    public required int Boi;
    public required float LevelSpeed, PaceTimer, Accumulator;
    public required Vector3 StripPos;
    public required List<(GameObject source, Vector3 pos, Vector3 euler)> Hazards;
}

/// <summary>What one probe saw: when the player died (0 = it lived through the horizon) and when it landed after the tap.</summary>
internal readonly record struct ProbeOutcome(int DeathFrame, int LandFrame);

/// <summary>
/// A second game host that holds the same map. A probe copies the live run's player and hazards into it and plays
/// the next frames there with one chosen tap (or none): the real scene, the real templates, the real physics,
/// while the live run waits. The probe's spawner is off (nothing spawned in the next seconds can reach the player).
/// </summary>
internal sealed class PrimeProbe
{
    private static readonly FieldInfo Accumulator = typeof(GameHost).GetField("fixedAccumulator", BindingFlags.NonPublic | BindingFlags.Instance)!;
    private readonly GameHost host;
    private readonly Level level;
    private readonly TapAt input = new();
    private readonly List<GameObject> copies = new();
    private Player? player;
    public int Probes { get; private set; }
    public long ProbeFrames { get; private set; }

    public PrimeProbe(int map, string dataDir)
    {
        var back = GameHost.Current!;
        host = new GameHost(GameScenes.Catalog, new HostOptions { Seed = 1, Headless = true, DataDirectory = dataDir });
        host.InputSources.Add(input);
        var profile = Saved();
        host.Start(map);
        host.RunFrame(0f);
        level = Component.FindFirstObjectByType<Level>()!;
        Component.FindFirstObjectByType<SpawnManager>()!.enabled = false;
        player = Component.FindFirstObjectByType<Player>();
        Restore(profile);
        back.MakeCurrent();
    }

    public static float AccumulatorOf(GameHost h) => (float)Accumulator.GetValue(h)!;

    private static (float score, bool m1, bool m2, int gold, float best) Saved()
    {
        var p = MainManager.Instance;
        return (p.score, p.map1, p.map2, p.goldCoinCount, p.bestScore);
    }

    private static void Restore((float score, bool m1, bool m2, int gold, float best) s)
    {
        var p = MainManager.Instance;
        p.score = s.score; p.map1 = s.m1; p.map2 = s.m2; p.goldCoinCount = s.gold; p.bestScore = s.best;
    }

    /// <summary>Plays up to <paramref name="horizon"/> frames from the snapshot, tapping at frame <paramref name="tap"/> (1 = the next frame; 0 = never).</summary>
    public ProbeOutcome Run(PrimeSnapshot s, int tap, int horizon, int stopAfterLanding = int.MaxValue)
    {
        var back = GameHost.Current!;
        var profile = Saved();
        host.MakeCurrent();
        Probes++;
        foreach (var c in copies) if (!c.IsDestroyed) Component.Destroy(c);
        copies.Clear();
        if (player != null && !player.gameObject.IsDestroyed) Component.Destroy(player.gameObject);
        foreach (var (source, pos, euler) in s.Hazards) copies.Add(Component.Instantiate(source, pos, euler));
        var go = Component.Instantiate(level.bois[s.Boi], s.PlayerPos, s.PlayerEuler);
        level.StopAllCoroutines();
        level.playerDead = false;
        level.cameraRotation = false;
        level.score = 0f;
        level.lastScoreCheckpoint = 0;
        level.lastClockwiseCheckpoint = 0;
        input.Frame = -1;
        Accumulator.SetValue(host, 0f);
        host.RunFrame(0f); // starts the copies; no time passes

        for (int i = 0; i < copies.Count; i++)
        {
            copies[i].transform.Position = s.Hazards[i].pos;
            copies[i].transform.EulerAngles = s.Hazards[i].euler;
        }
        player = go.GetComponent<Player>()!;
        go.transform.Position = s.PlayerPos;
        go.transform.EulerAngles = s.PlayerEuler;
        go.transform.LocalScale = s.PlayerScale;
        player.playerRb.velocity = s.Velocity;
        player.playerRb.gravityScale = s.GravityScale;
        player.isTouchingWall = s.Touching;
        player.goingUp = s.GoingUp;
        player.goingDown = s.GoingDown;
        player.bubbled = s.Bubbled;
        player.gravity = s.Gravity;
        player.tri = s.Tri;
        player.bubble.SetActive(s.BubbleShown);
        level.levelSpeed = s.LevelSpeed;
        level.timeSinceLastSpeedIncrease = s.PaceTimer;
        level.tileMap.transform.Position = s.StripPos;
        Accumulator.SetValue(host, s.Accumulator);

        int death = 0, land = 0;
        float fromY = 0f;
        input.Frame = tap;
        input.Count = 0;
        for (int k = 1; k <= horizon; k++)
        {
            input.Count = k;
            host.RunFrame(1f / 60f);
            ProbeFrames++;
            if (level.playerDead) { death = k; break; }
            if (k == tap) fromY = player.transform.Position.Y;
            if (tap > 0 && k > tap && land == 0 && player.isTouchingWall && MathF.Sign(player.transform.Position.Y) != MathF.Sign(fromY)) land = k;
            if (land > 0 && k >= land + stopAfterLanding) break;
        }
        Restore(profile);
        back.MakeCurrent();
        return new ProbeOutcome(death, land);
    }

    private sealed class TapAt : IInputSource
    {
        public int Frame = -1, Count;
        public void Sample(InputFrame frame, int frameNumber) { if (Count == Frame) frame.PressKey(KeyCode.Space); }
    }
}

/// <summary>Taps the bot asked for, pressed in the frame they are due.</summary>
internal sealed class PlannedTaps : IInputSource
{
    public int Due = -1;
    public int Taps { get; private set; }
    public void Sample(InputFrame frame, int frameNumber)
    {
        if (frameNumber != Due) return;
        frame.PressKey(KeyCode.Space);
        Taps++;
    }
}

/// <summary>One Prime run played by a bot; the figures the table prints.</summary>
internal sealed class PrimeRunResult
{
    public float Survived;
    public int Gold;
    public bool Phase2, Looped, Wizard, Alive;
    public int NarrowestWindow = int.MaxValue;
    public float NarrowestAt;
    public int Decisions, Stuck;
}

internal static class PrimeBench
{
    public const int Horizon = 120;      // frames a plain look-ahead covers (2 s): nothing spawned later can reach the player
    public const int Earliest = 90;      // how far before the threat a tap is tried, in frames
    public const float Reach = 26f;
    private static readonly bool Debug = Environment.GetEnvironmentVariable("FAIRNESS_DEBUG") == "1";
    private static readonly bool Narrow = Environment.GetEnvironmentVariable("FAIRNESS_DEBUG") is "1" or "narrow";      // units ahead that can matter within the horizon at full pace

    public static PrimeRunResult Run(int map, int seed, string bot, float minutes)
    {
        Log.EchoToConsole = false;
        var taps = new PlannedTaps();
        return BotRun.Play("prime", seed, map, taps, (host, dir) =>
        {
            var level = Component.FindFirstObjectByType<Level>()!;
            var result = new PrimeRunResult();
            int frames = (int)(minutes * 3600);
            PrimeProbe? probe = bot == "seeing" ? new PrimeProbe(map, Path.Combine(dir, "probe")) : null;
            var human = bot == "human" ? new PrimeHuman(seed) : null;
            int nextCheck = 0;
            float lastStrip = level.tileMap.transform.Position.X;
            for (int f = 0; f < frames; f++)
            {
                var player = Component.FindFirstObjectByType<Player>();
                if (player == null || level.playerDead) break;
                int now = host.Clock.FrameCount;
                bool resting = player.isTouchingWall && MathF.Abs(player.playerRb.velocity.Y) < 0.05f && now > taps.Due + 2;
                if (probe != null && resting && f >= nextCheck)
                    nextCheck = f + Decide(host, probe, level, player, taps, result, now);
                human?.Frame(host, level, player, taps);
                host.RunFrame(1f / 60f);
                float strip = level.tileMap.transform.Position.X;
                if (strip > lastStrip + 100f) result.Looped = true;
                lastStrip = strip;
                result.Phase2 |= MainManager.Instance.map2;
                if (!result.Wizard && f % 30 == 0) result.Wizard = Component.FindFirstObjectByType<LizardWizard>() != null;
            }
            if (Debug) Console.Error.WriteLine($"died at frame {host.Clock.FrameCount}");
            result.Survived = level.score;
            result.Gold = level.goldCoin;
            result.Alive = !level.playerDead;
            return result;
        });
    }

    public static PrimeSnapshot Take(GameHost host, Level level, Player p)
    {
        var hazards = new List<(GameObject, Vector3, Vector3)>();
        float px = p.transform.Position.X;
        foreach (var go in host.AllObjects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy || go.transform.Parent != null) continue;
            if (go.GetComponent<Obstacle>() == null && go.GetComponent<JumpPad>() == null && go.GetComponent<JumpPad2>() == null
                && go.GetComponent<Bubble>() == null) continue;
            float x = go.transform.Position.X;
            if (x < px - 6f || x > px + Reach) continue;
            hazards.Add((go, go.transform.Position, go.transform.EulerAngles));
        }
        return new PrimeSnapshot
        {
            PlayerPos = p.transform.Position, PlayerEuler = p.transform.EulerAngles, PlayerScale = p.transform.LocalScale,
            Velocity = p.playerRb.velocity, GravityScale = p.playerRb.gravityScale, Gravity = p.gravity,
            Touching = p.isTouchingWall, GoingUp = p.goingUp, GoingDown = p.goingDown, Bubbled = p.bubbled, Tri = p.tri,
            BubbleShown = p.bubble.activeSelf, Boi = MainManager.Instance.boiNumber,
            LevelSpeed = level.levelSpeed, PaceTimer = level.timeSinceLastSpeedIncrease, Accumulator = PrimeProbe.AccumulatorOf(host),
            StripPos = level.tileMap.transform.Position, Hazards = hazards,
        };
    }

    /// <summary>
    /// The all-seeing player's choice while resting on a wall: look ahead without tapping; if that dies at frame d,
    /// try every tap frame before d, keep those that live past d and land, and take the one that leaves the most
    /// room before the next take-off (away from the window's edges). Returns the frames until the next look.
    /// </summary>
    private static int Decide(GameHost host, PrimeProbe probe, Level level, Player player, PlannedTaps taps, PrimeRunResult result, int now)
    {
        var snap = Take(host, level, player);
        var plain = probe.Run(snap, 0, Horizon);
        if (plain.DeathFrame == 0) return Math.Max(1, Horizon - Earliest - 5);
        int d = plain.DeathFrame;
        int first = Math.Max(1, d - Earliest);
        var ok = new bool[d];
        var room = new int[d];
        var outcomes = new ProbeOutcome[d];
        for (int k = first; k < d; k++)
        {
            var o = probe.Run(snap, k, k + Horizon, stopAfterLanding: 40);
            bool lives = (o.DeathFrame == 0 || o.DeathFrame > d) && o.LandFrame > 0 && (o.DeathFrame == 0 || o.DeathFrame > o.LandFrame);
            ok[k] = lives;
            outcomes[k] = o;
            room[k] = lives ? (o.DeathFrame == 0 ? 40 : o.DeathFrame - o.LandFrame) : -1;
        }
        result.Decisions++;
        if (Debug) Console.Error.WriteLine($"t={level.score:F2} y={player.transform.Position.Y:F2} d={d} ok={string.Concat(Enumerable.Range(first, d - first).Select(k => ok[k] ? '1' : '0'))} near={string.Join(" ", snap.Hazards.Where(h => h.pos.X < 16f).OrderBy(h => h.pos.X).Select(h => $"{h.source.name}@{h.pos.X:F1},{h.pos.Y:F1},{h.euler.Z:F0}"))}");
        int best = -1, bestScore = int.MinValue;
        for (int k = first; k < d; k++)
        {
            if (!ok[k]) continue;
            int lo = k, hi = k;
            while (lo - 1 >= first && ok[lo - 1]) lo--;
            while (hi + 1 < d && ok[hi + 1]) hi++;
            int edge = Math.Min(k - lo, hi - k);
            int score = Math.Min(room[k], 30) + 3 * Math.Min(edge, 4);
            if (score > bestScore) { bestScore = score; best = k; }
        }
        if (best < 0) { result.Stuck++; return 1; }
        int wlo = best, whi = best;
        while (wlo - 1 >= first && ok[wlo - 1]) wlo--;
        while (whi + 1 < d && ok[whi + 1]) whi++;
        int width = whi - wlo + 1;
        // A window cut off by the earliest frame tried may be wider than it looks; one that starts at landing is whole.
        if (!(wlo == first && first > 1) && width < result.NarrowestWindow) { result.NarrowestWindow = width; result.NarrowestAt = level.score; }
        if (Narrow && width < 6 && !(wlo == first && first > 1))
            Console.Error.WriteLine($"narrow {width} t={level.score:F2} v={level.levelSpeed:F1} y={player.transform.Position.Y:F2} bubbled={player.bubbled} g={player.gravity} d={d} ok={string.Concat(Enumerable.Range(first, d - first).Select(k => ok[k] ? '1' : '0'))} near={string.Join(" ", snap.Hazards.Where(h => h.pos.X < 20f).OrderBy(h => h.pos.X).Select(h => $"{h.source.name.Replace("(Clone)", "")}@{h.pos.X:F1},{h.pos.Y:F1},{h.euler.Z:F0}"))}");
        taps.Due = now + best;
        if (Debug) Console.Error.WriteLine($"  chose k={best} predicted death={outcomes[best].DeathFrame} land={outcomes[best].LandFrame} (frames from {now})");
        return best + 1;
    }
}

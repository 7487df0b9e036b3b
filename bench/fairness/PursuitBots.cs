using Flipside.Game.Pursuit;
using Flipside.Scenes;
using Flipside.Scenes.Pursuit;

namespace Flipside.FairnessBench;

/// <summary>One Pursuit run played by a bot.</summary>
internal sealed class PursuitRunResult
{
    public float Survived;
    public bool Alive;
    public string Cause = "-";
    public int Disasters, Flips, Pushes;
    public float LookAhead;
}

/// <summary>
/// Plays a Pursuit variant. The all-seeing player reads every obstacle in the scene (also those not yet on screen)
/// and acts in the frame it decides; the human-limited one sees only what the view shows, 250 ms late, and its
/// taps land within ±2 frames. Both flip away from an obstacle coming at their side when the other side stays
/// clear for the flip, and push the chaser back whenever the skill is ready and the chaser is close.
/// </summary>
internal sealed class PursuitPlayer : IInputSource
{
    private const int Reaction = 15, Jitter = 2;
    private readonly bool human;
    private readonly Random rng;
    private readonly Queue<(int frame, List<(float x0, float x1, float y0, float y1, bool weave)> seen)> memory = new();
    private int flipAt = -1, pushAt = -1, lastFlip = -100;
    private string skillName = "UseSkill";
    public int Flips, Pushes;

    public PursuitPlayer(bool human, int seed) { this.human = human; rng = new Random(seed * 31 + 5); }

    public void Sample(InputFrame frame, int frameNumber)
    {
        if (frameNumber == flipAt) { frame.PressKey(KeyCode.Space); Flips++; lastFlip = frameNumber; }
        if (frameNumber == pushAt) { frame.ClickButton(skillName); Pushes++; }
    }

    public static PursuitRunResult Run(int scene, int seed, string bot, float minutes)
    {
        Log.EchoToConsole = false;
        var player = new PursuitPlayer(bot == "human", seed);
        return BotRun.Play("pursuit", seed, scene, player, (host, _) =>
        {
            var timer = Component.FindFirstObjectByType<TimerManager>()!;
            var kaos = Component.FindFirstObjectByType<KaosModManager>();
            var chaser = Component.FindFirstObjectByType<EnemyChaser>()!;
            var result = new PursuitRunResult();
            var cam = Component.FindFirstObjectByType<Camera>()!;
            var runnerGo = GameObject.FindWithTag("Player")!;
            float halfWidth = cam.orthographicSize * 9f / 16f;
            var ground = Component.FindFirstObjectByType<InfiniteGround>()!;
            result.LookAhead = (cam.transform.Position.X + halfWidth - (runnerGo.transform.Position.X + PursuitScenes.RunnerHalf)) / ground.maxSpeed;
            bool wasActive = false;
            int frames = (int)(minutes * 3600);
            for (int f = 0; f < frames && Time.timeScale > 0f; f++)
            {
                player.Decide(host, cam, chaser);
                host.RunFrame(1f / 60f);
                if (kaos != null) { if (kaos.IsEventActive && !wasActive) result.Disasters++; wasActive = kaos.IsEventActive; }
            }
            result.Survived = timer.Timer;
            result.Alive = Time.timeScale > 0f;
            if (!result.Alive)
            {
                var runner = GameObject.FindWithTag("Player")!.transform.Position;
                var c = chaser.transform.Position;
                result.Cause = MathF.Abs(runner.X - c.X) < 1.2f && MathF.Abs(runner.Y - c.Y) < 1.2f ? "chaser" : "obstacle";
                // A disaster that was running when the run ended was not survived.
                if (wasActive) result.Disasters--;
            }
            result.Flips = player.Flips;
            result.Pushes = player.Pushes;
            return result;
        });
    }

    private void Decide(GameHost host, Camera cam, EnemyChaser chaser)
    {
        int now = host.Clock.FrameCount;
        var runner = GameObject.FindWithTag("Player");
        if (runner == null) return;
        var flipper = runner.GetComponent<GravityFlipper>()!;
        var body = runner.GetComponent<Rigidbody2D>()!;
        float halfWidth = cam.orthographicSize * 9f / 16f;
        float viewLeft = cam.transform.Position.X - halfWidth, viewRight = cam.transform.Position.X + halfWidth;

        memory.Enqueue((now, Seen(human ? viewLeft : float.MinValue, human ? viewRight : float.MaxValue)));
        int delay = human ? Reaction : 0;
        while (memory.Count > 1 && memory.Peek().frame < now - delay) memory.Dequeue();
        var (seenAt, seen) = memory.Peek();
        if (seenAt > now - delay) return;

        float rx = runner.transform.Position.X;
        float speed = MathF.Max(InfiniteGround.globalZeminHizi, 1f);
        bool onFloor = body.gravityScale > 0;
        // Weaker gravity (a chaos disaster) makes a flip slower, so it has to start earlier.
        float slow = MathF.Sqrt(9.81f / MathF.Max(0.5f, MathF.Abs(Physics2D.gravity.Y)));
        float late = (now - seenAt + (human ? Jitter + 1 : 1)) / 60f;
        if (flipAt <= now && now > lastFlip + 3 && flipper.CanFlip
            && Threatened(seen, rx, speed, late, floorSide: onFloor, reach: 0.45f * slow)
            && !Threatened(seen, rx, speed, late, floorSide: !onFloor, reach: 0.75f * slow)
            && !Weaving(seen, rx, speed, late, 0.6f * slow))
            flipAt = now + 1 + (human ? rng.Next(0, 2 * Jitter + 1) : 0);

        var skill = Component.FindFirstObjectByType<SkillButton>();
        bool chaserSeen = !human || chaser.transform.Position.X > viewLeft - 1f;
        if (pushAt <= now && skill != null && skill.CooldownRemaining <= 0f && skill.GetComponent<Button>()!.interactable
            && chaserSeen && rx - chaser.transform.Position.X < 6f)
        {
            pushAt = now + 1 + (human ? Reaction + rng.Next(0, 2 * Jitter + 1) : 0);
            skillName = skill.gameObject.name;
        }
    }

    /// <summary>The obstacles' hit boxes as they stood (the chaser's touch is not an obstacle that scrolls).</summary>
    private static List<(float, float, float, float, bool)> Seen(float left, float right)
    {
        var list = new List<(float, float, float, float, bool)>();
        foreach (var o in Component.FindObjectsByType<Obstaclee>())
        {
            if (o is ChaserHazard) continue;
            var p = o.transform.Position;
            if (p.X < left - 1f || p.X > right + 0.5f) continue;
            bool ceiling = o.transform.LocalScale.Y < 0;
            bool weave = o.GetComponent<IntruderBob>() != null;
            list.Add((p.X - 0.7f, p.X + 0.7f, ceiling ? 1f : -1f, 0f, weave));
        }
        return list;
    }

    /// <summary>Whether an obstacle on that side reaches the runner within the given seconds (plus a margin).</summary>
    private static bool Threatened(List<(float x0, float x1, float y0, float y1, bool weave)> seen, float rx, float speed, float late, bool floorSide, float reach)
    {
        foreach (var o in seen)
        {
            if (o.weave) continue;
            float x0 = o.x0 - speed * late, x1 = o.x1 - speed * late;
            if (x1 < rx - 0.6f || x0 > rx + 0.6f + speed * reach) continue;
            bool ceiling = o.y0 > 0;
            if (ceiling != floorSide) return true;
        }
        return false;
    }

    /// <summary>The intruder weaves through the middle: it only hurts a runner that flips across its path.</summary>
    private static bool Weaving(List<(float x0, float x1, float y0, float y1, bool weave)> seen, float rx, float speed, float late, float reach)
    {
        foreach (var o in seen)
        {
            if (!o.weave) continue;
            float x0 = o.x0 - speed * late, x1 = o.x1 - speed * late;
            if (x1 > rx - 0.6f && x0 < rx + 0.6f + speed * reach) return true;
        }
        return false;
    }
}

using Flipside.Game.Dino;
using Flipside.Scenes;

namespace Flipside.FairnessBench;

/// <summary>One dino run played by a bot.</summary>
internal sealed class DinoRunResult
{
    public float Survived;
    public bool Alive;
    public float Score;
    public int Diamonds;
}

/// <summary>
/// Plays the dino runner: it jumps when an obstacle's solid parts come within a jump's lead of the dinosaur.
/// The all-seeing player reads every obstacle and acts at once; the human-limited one sees only the view, 250 ms
/// late, with ±2 frames of jitter.
/// </summary>
internal sealed class DinoPlayer : IInputSource
{
    private const int Reaction = 15, Jitter = 2;
    private const float Lead = 0.32f;     // seconds before contact a jump clears a cactus
    private const float StandingTop = -2.9f; // the standing dinosaur's top, with a margin
    private readonly bool human;
    private readonly Random rng;
    private readonly Queue<(int frame, List<(float x0, float x1, float speed)> seen)> memory = new();
    private int jumpAt = -1, lastJump = -100;
    private readonly Dictionary<ObstacleMovement, float> lastX = new();
    private GameManager manager = null!;

    public DinoPlayer(bool human, int seed) { this.human = human; rng = new Random(seed * 13 + 1); }

    public void Sample(InputFrame frame, int frameNumber)
    {
        if (frameNumber != jumpAt) return;
        frame.PressKey(KeyCode.Space);
        lastJump = frameNumber;
    }

    public static DinoRunResult Run(int seed, string bot, float minutes)
    {
        Log.EchoToConsole = Log.Verbose = Environment.GetEnvironmentVariable("FAIRNESS_DEBUG") == "1";
        var player = new DinoPlayer(bot == "human", seed);
        return BotRun.Play("dino", seed, 9, player, (host, _) =>
        {
            int before = Prefs.GetInt("CollectedDiamonds", 0);
            var cam = Component.FindFirstObjectByType<Camera>()!;
            var dino = Component.FindFirstObjectByType<DinoController>()!;
            player.manager = Component.FindFirstObjectByType<GameManager>()!;
            var result = new DinoRunResult();
            double start = host.Clock.Time;
            int frames = (int)(minutes * 3600);
            for (int f = 0; f < frames && Time.timeScale > 0f; f++)
            {
                player.Decide(host, cam, dino);
                host.RunFrame(1f / 60f);
            }
            if (Log.Verbose)
                foreach (var go in GameObject.FindGameObjectsWithTag("Obstacle"))
                    Console.Error.WriteLine($"obstacle {go.name} at {go.transform.Position} dino {dino.transform.Position}");
            result.Survived = (float)(host.Clock.Time - start);
            result.Alive = Time.timeScale > 0f;
            result.Score = 10f * result.Survived;
            result.Diamonds = Prefs.GetInt("CollectedDiamonds", 0) - before;
            return result;
        });
    }

    private void Decide(GameHost host, Camera cam, DinoController dino)
    {
        int now = host.Clock.FrameCount;
        float halfWidth = cam.orthographicSize * 9f / 16f;
        float right = human ? cam.transform.Position.X + halfWidth : float.MaxValue;
        var seen = new List<(float, float, float)>();
        foreach (var o in Component.FindObjectsByType<ObstacleMovement>())
        {
            float x0 = float.MaxValue, x1 = float.MinValue, bottom = float.MaxValue;
            foreach (var box in o.gameObject.GetComponentsInChildren<BoxCollider2D>())
            {
                if (box.isTrigger) continue;
                var m = box.transform.WorldMatrix();
                var a = Vector2.Transform(box.offset - box.size / 2f, m);
                var b = Vector2.Transform(box.offset + box.size / 2f, m);
                x0 = MathF.Min(x0, MathF.Min(a.X, b.X)); x1 = MathF.Max(x1, MathF.Max(a.X, b.X));
                bottom = MathF.Min(bottom, MathF.Min(a.Y, b.Y));
            }
            // Each obstacle keeps the speed it started with: read it off its motion since the last frame.
            float x = o.transform.Position.X;
            float speed = lastX.TryGetValue(o, out var was) && was > x ? (was - x) * 60f : manager.GetSpeed();
            lastX[o] = x;
            // What flies above a standing dinosaur is passed by staying down.
            if (x0 < right && bottom < StandingTop) seen.Add((x0, x1, speed));
        }
        memory.Enqueue((now, seen));
        int delay = human ? Reaction : 0;
        while (memory.Count > 1 && memory.Peek().frame < now - delay) memory.Dequeue();
        var (seenAt, old) = memory.Peek();
        if (seenAt > now - delay || jumpAt > now || now < lastJump + 20) return;

        float front = dino.transform.Position.X + 0.35f;
        float late = (now - seenAt + (human ? Jitter + 1 : 1)) / 60f;
        foreach (var (x0, x1, speed) in old)
        {
            float nx0 = x0 - speed * late, nx1 = x1 - speed * late;
            if (nx1 < front - 0.7f) continue;
            if (nx0 - front <= speed * Lead)
            {
                jumpAt = now + 1 + (human ? rng.Next(0, 2 * Jitter + 1) : 0);
                return;
            }
        }
    }
}

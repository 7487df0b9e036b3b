using Flipside.Game.Prime;
using Flipside.Scenes;

namespace Flipside.FairnessBench;

/// <summary>
/// A player with human limits: it sees only what is on screen, and what it sees reaches its thumb 250 ms later
/// (15 frames), with ±2 frames of jitter on every tap. It knows how fast the level moves and how long a crossing
/// takes, and taps at the last comfortable moment before a hazard on its own wall, when the crossing looks clear.
/// </summary>
internal sealed class PrimeHuman
{
    private const int Reaction = 15, Jitter = 2;
    private readonly Random rng;
    private readonly Queue<(int frame, List<Rect> seen)> memory = new();

    public PrimeHuman(int seed) { rng = new Random(seed * 7919 + 17); }

    internal readonly record struct Rect(float X0, float X1, float Y0, float Y1);

    public void Frame(GameHost host, Level level, Player player, PlannedTaps taps)
    {
        int now = host.Clock.FrameCount;
        memory.Enqueue((now, OnScreen(level)));
        while (memory.Count > 0 && memory.Peek().frame < now - Reaction) memory.Dequeue();
        if (memory.Peek().frame > now - Reaction) return;
        // The thumb waits for the landing it feels before it taps again.
        if (taps.Due > now || now < tappedAt + 6 || !player.isTouchingWall) return;

        // What the eye took in 250 ms ago, moved on by the pace it knows, to the moment the thumb can act.
        var (seenAt, seen) = memory.Peek();
        float v = level.levelSpeed;
        float y0 = player.transform.Position.Y;
        float a = 9.81f * MathF.Abs(player.gravity);
        int act = now + 1 + Jitter;
        bool Safe(int j) => CrossingClear(seen, v, (act + j - seenAt) / 60f, y0, a);
        // A tap lands anywhere within the jitter, so the whole spread must be safe.
        bool safeNow = Safe(-Jitter) && Safe(0) && Safe(Jitter);
        bool safeLater = Safe(6 - Jitter) && Safe(6 + Jitter);
        bool staying = StayClear(seen, v, (act - seenAt) / 60f, y0, 0.35f);
        bool panic = !StayClear(seen, v, (act - seenAt) / 60f, y0, 0.1f);
        if (safeNow && (!safeLater || !staying) || panic)
        {
            taps.Due = now + 1 + rng.Next(0, 2 * Jitter + 1);
            tappedAt = taps.Due;
            if (Environment.GetEnvironmentVariable("FAIRNESS_DEBUG") == "1")
                Console.Error.WriteLine($"human t={level.score:F2} y={y0:F2} safeNow={safeNow} safeLater={safeLater} staying={staying} due+{taps.Due - now} seen={string.Join(" ", seen.Select(r => $"[{r.X0:F1},{r.X1:F1}]x[{r.Y0:F1},{r.Y1:F1}]"))}");
        }
    }

    private int tappedAt = -100;

    private const float Half = 0.4f;      // the character's reach (0.3) with the margin a person keeps
    private const float PlayerX = 4.8f;

    /// <summary>Whether a crossing that starts after <paramref name="delay"/> seconds touches nothing seen.</summary>
    private static bool CrossingClear(List<Rect> seen, float v, float delay, float y0, float a)
    {
        float dir = y0 < 0 ? 1f : -1f;
        float distance = 2f * (MathF.Abs(y0));
        float duration = MathF.Sqrt(2f * distance / a);
        for (float t = 0f; t <= duration + 0.25f; t += 1f / 60f)
        {
            float y = t >= duration ? -y0 : y0 + dir * 0.5f * a * t * t;
            float shift = v * (delay + t);
            foreach (var r in seen)
                if (r.X0 - shift < PlayerX + Half && r.X1 - shift > PlayerX - Half && r.Y0 < y + Half && r.Y1 > y - Half) return false;
        }
        return true;
    }

    /// <summary>Whether staying on the wall is safe for the next seconds.</summary>
    private static bool StayClear(List<Rect> seen, float v, float delay, float y0, float seconds)
    {
        for (float t = 0f; t <= seconds; t += 1f / 60f)
        {
            float shift = v * (delay + t);
            foreach (var r in seen)
                if (r.X0 - shift < PlayerX + Half && r.X1 - shift > PlayerX - Half && r.Y0 < y0 + Half && r.Y1 > y0 - Half) return false;
        }
        return true;
    }

    private static readonly HashSet<string> Lethal = new() { "Chain", "Gas", "Spike", "Wooden Crate" };

    /// <summary>The solid lethal shapes whose box shows in the (possibly turned) view.</summary>
    private static List<Rect> OnScreen(Level level)
    {
        var cam = level.camera.transform;
        var c = cam.Position;
        float turn = -cam.EulerAngles.Z * MathF.PI / 180f;
        float hh = PrimeScenes.ViewSize, hw = PrimeScenes.ViewSize * 9f / 16f;
        var list = new List<Rect>();
        foreach (var box in Component.FindObjectsByType<BoxCollider2D>())
        {
            if (box.isTrigger || !box.enabled || !Lethal.Contains(box.gameObject.tag)) continue;
            var m = box.transform.WorldMatrix();
            var s = box.size / 2f;
            float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
            bool visible = false;
            foreach (var corner in new[] { new Vector2(-s.X, -s.Y), new Vector2(s.X, -s.Y), new Vector2(s.X, s.Y), new Vector2(-s.X, s.Y) })
            {
                var w = Vector2.Transform(box.offset + corner, m);
                x0 = MathF.Min(x0, w.X); x1 = MathF.Max(x1, w.X); y0 = MathF.Min(y0, w.Y); y1 = MathF.Max(y1, w.Y);
                float dx = w.X - c.X, dy = w.Y - c.Y;
                float vx = dx * MathF.Cos(turn) - dy * MathF.Sin(turn), vy = dx * MathF.Sin(turn) + dy * MathF.Cos(turn);
                visible |= MathF.Abs(vx) <= hw && MathF.Abs(vy) <= hh;
            }
            if (visible) list.Add(new Rect(x0, x1, y0, y1));
        }
        return list;
    }
}

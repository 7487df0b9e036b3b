using Flipside.Game.Pursuit;
using Flipside.Scenes.Pursuit;

namespace Flipside.PursuitBench;

/// <summary>
/// A player for Pursuit mode that reads the scene before each frame: it flips away from an obstacle coming at
/// its side when the other side is clear, and pushes the chaser back when it gets close. It can write what it
/// pressed as an input script ("FRAME key Space", "FRAME click UseSkill"), which replays the same run.
/// It decides between frames (<see cref="Decide"/>), so its own work never counts in a measured frame.
/// </summary>
public sealed class PursuitBot : IInputSource
{
    private readonly List<string> script = new();
    private bool flipNext, pushNext;
    private string skillName = "UseSkill";
    public int Flips { get; private set; }
    public int Pushes { get; private set; }
    public IReadOnlyList<string> Script => script;

    public void Sample(InputFrame frame, int frameNumber)
    {
        if (flipNext) { frame.PressKey(KeyCode.Space); script.Add($"{frameNumber} key Space"); Flips++; }
        if (pushNext) { frame.ClickButton(skillName); script.Add($"{frameNumber} click {skillName}"); Pushes++; }
        flipNext = pushNext = false;
    }

    /// <summary>Looks at the scene as the last frame left it and chooses the next frame's input.</summary>
    public void Decide()
    {
        flipNext = pushNext = false;
        if (Time.timeScale == 0f) return;
        var runner = GameObject.FindWithTag("Player") ?? GameObject.Find("player");
        if (runner == null) return;
        var flipper = runner.GetComponent<GravityFlipper>();
        var body = runner.GetComponent<Rigidbody2D>();
        if (flipper == null || body == null) return;

        float rx = runner.transform.Position.X;
        float speed = MathF.Max(InfiniteGround.globalZeminHizi, 1f);
        bool onFloor = body.gravityScale > 0;
        // Weaker gravity (a chaos disaster) makes a flip slower, so it has to start earlier.
        float slow = MathF.Sqrt(9.81f / MathF.Max(0.5f, MathF.Abs(Physics2D.gravity.Y)));
        flipNext = flipper.CanFlip && Threatened(rx, speed, floorSide: onFloor, reach: 0.45f * slow)
                   && !Threatened(rx, speed, floorSide: !onFloor, reach: 0.75f * slow) && !IntruderCrossing(rx, speed, 0.6f * slow);

        var chaser = Component.FindFirstObjectByType<EnemyChaser>();
        var skill = Component.FindFirstObjectByType<SkillButton>();
        if (chaser != null && skill != null && skill.CooldownRemaining <= 0f && skill.GetComponent<Button>()!.interactable
            && rx - chaser.transform.Position.X < 6f)
        {
            pushNext = true;
            skillName = skill.gameObject.name;
        }
    }

    /// <summary>Whether an obstacle on that side reaches the runner within the given seconds (plus a margin).</summary>
    private static bool Threatened(float rx, float speed, bool floorSide, float reach)
    {
        foreach (var o in Component.FindObjectsByType<Obstaclee>())
        {
            if (o is ChaserHazard || o.GetComponent<IntruderBob>() != null) continue;
            var p = o.transform.Position;
            if (p.X < rx - 1.2f || p.X > rx + 1.2f + speed * reach) continue;
            // Floor obstacles stand upright, ceiling ones hang mirrored.
            bool ceiling = o.transform.LocalScale.Y < 0;
            if (ceiling != floorSide) return true;
        }
        return false;
    }

    /// <summary>The intruder weaves through the middle: it only hurts a runner that flips across its path.</summary>
    private static bool IntruderCrossing(float rx, float speed, float reach)
    {
        foreach (var bob in Component.FindObjectsByType<IntruderBob>())
        {
            float x = bob.transform.Position.X;
            if (x > rx - 1.2f && x < rx + 1.2f + speed * reach) return true;
        }
        return false;
    }

    public void Save(string path) => File.WriteAllLines(path, new[] { "# Pursuit bot: flips and pushes, frame by frame" }.Concat(script));
}

/*
 * Runs the chaser, its push skill and the runner's gravity flip inside a headless host and checks
 * positions, gravity and button state after simulated frames. Each test builds its scene in the
 * callback given to Host, calls Start, then queues input or runs frames and asserts. RunFrame
 * takes a frame length in seconds, which makes the chase sums exact, while Frames and RunUntil
 * step at the fixed test rate. The flip tests share Corridor, which adds a floor, a ceiling and a
 * button to the runner.
 */
using Flipside.Game.Pursuit;
using static Flipside.Game.Tests.Pursuit.PursuitFixture;

namespace Flipside.Game.Tests.Pursuit;

public class ChaserSkillFlipTests
{
    private static readonly Vector2 OnButton = new(540, 260);   // the centre of the fixture's button
    private static readonly Vector2 OffUi = new(540, 1300);

    /// <summary>
    /// With the screen's middle at (540, 960), the offset of -700 puts the centre at y 260, which
    /// is OnButton. The 300-unit height reaches up to 410, well below OffUi at 1300, so moving or
    /// resizing this button means checking both points again.
    /// </summary>
    private static Button UiButton(string name)
    {
        var canvas = Engine.Canvas.Create();
        var go = new GameObject(name, canvas.transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -700), new Vector2(300, 300));
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    // ----- chase -----

    [Theory]
    [InlineData(0.5f, 0f, 1f, 0.5f, 0f)]     // closer than a step: exactly on the runner
    [InlineData(1f, 0f, 1f, 1f, 0f)]         // exactly one step away: on the runner
    [InlineData(3f, 4f, 1f, 0.6f, 0.8f)]     // a step along the straight line
    [InlineData(-6f, 8f, 5f, -3f, 4f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]         // on the runner already: stays
    public void TheChaserStepsStraightAtTheRunnerAndNeverOvershoots(float px, float py, float speed, float x, float y)
    {
        // A one-second frame and a zero multiplier make the step length equal to speed. For a
        // runner at (3, 4) the distance is 5, so a step of 1 ends at (3/5, 4/5) = (0.6, 0.8); for
        // (-6, 8) the distance is 10 and a step of 5 covers half of it.
        EnemyChaser chaser = null!;
        var t = Host(_ =>
        {
            var runner = new GameObject("player");
            // The depths 3 and 5 differ from each other and from 0, so the last assertion proves
            // that a step sets z to 0 and keeps neither object's depth.
            runner.transform.Position = new Vector3(px, py, 3);
            chaser = new GameObject("enemy").AddComponent<EnemyChaser>();
            chaser.transform.Position = new Vector3(0, 0, 5);
            (chaser.player, chaser.baseSpeed, chaser.speedMultiplier) = (runner, speed, 0f);
        }).Start();
        t.Host.RunFrame(1f);
        Assert.Equal(x, chaser.transform.Position.X, 0.0001f);
        Assert.Equal(y, chaser.transform.Position.Y, 0.0001f);
        Assert.Equal(0f, chaser.transform.Position.Z);
    }

    /// <summary>
    /// The numbers follow from a default speed of 2 that gains 0.1 per second and is raised before
    /// the step: the first second moves 2.1, the next 2.2. After 1 + 1 + 98 seconds the speed is 2
    /// + 10 = 12.
    /// </summary>
    [Fact]
    public void TheChaseSpeedGrowsWithoutLimitAndAMissingRunnerStopsTheChase()
    {
        EnemyChaser chaser = null!;
        GameObject runner = null!;
        var t = Host(_ =>
        {
            runner = new GameObject("player");
            chaser = new GameObject("enemy").AddComponent<EnemyChaser>();
            chaser.transform.Position = new Vector3(-1000, 0, 0);
            chaser.player = runner;
        }).Start();
        t.Host.RunFrame(1f);
        Assert.Equal(-1000 + 2.1f, chaser.transform.Position.X, 0.001f);
        t.Host.RunFrame(1f);
        Assert.Equal(-1000 + 2.1f + 2.2f, chaser.transform.Position.X, 0.001f);
        t.Host.RunFrame(98f);
        Assert.Equal(12f, chaser.CurrentSpeed, 0.001f);

        // Losing the target stops the movement but not the growth of the speed, which still gains
        // 0.1 in this second.
        chaser.player = null;
        var stood = chaser.transform.Position;
        t.Host.RunFrame(1f);
        Assert.Equal(stood, chaser.transform.Position);
        Assert.Equal(12.1f, chaser.CurrentSpeed, 0.001f);
    }

    [Fact]
    public void APushMovesOnlyXAndTheNextStepGoesDiagonallyAgain()
    {
        EnemyChaser chaser = null!;
        var t = Host(_ =>
        {
            var runner = new GameObject("player");
            chaser = new GameObject("enemy").AddComponent<EnemyChaser>();
            chaser.transform.Position = new Vector3(-3, 2, 0);
            chaser.player = runner;
        }).Start();
        // PushBack acts at once, so no frame runs before the assertion: -3 - 5 = -8, with y
        // untouched. The runner stands at the origin, so the next chase step has to raise x and
        // lower y together.
        chaser.PushBack(5f);
        Assert.Equal(new Vector3(-8, 2, 0), chaser.transform.Position);
        t.Frames(1);
        Assert.True(chaser.transform.Position.X > -8 && chaser.transform.Position.Y < 2);
    }

    // ----- skill -----

    [Fact]
    public void TheSkillPushesThenLocksForItsCooldownWhichFreezesWithTime()
    {
        EnemyChaser chaser = null!;
        SkillButton skill = null!;
        var t = Host(_ =>
        {
            chaser = new GameObject("enemy").AddComponent<EnemyChaser>(); // no runner: it stands still
            var button = UiButton("UseSkill");
            skill = button.gameObject.AddComponent<SkillButton>();
            (skill.enemy, skill.pushDistance, skill.cooldownTime) = (chaser, 5f, 10f);
        }).Start();
        var button = skill.GetComponent<Button>()!;
        // Input is queued and takes effect in the next frame, which is why a click is followed by
        // Frames before anything is asserted.
        t.Input.Click("UseSkill");
        t.Frames(1);
        Assert.Equal(-5f, chaser.transform.Position.X);
        Assert.False(button.interactable);

        t.Frames(60);
        t.Input.Click("UseSkill"); // during the cooldown: ignored
        t.Frames(1);
        Assert.Equal(-5f, chaser.transform.Position.X);

        // The 1200 frames below last about 20 seconds, twice the cooldown, so a countdown in
        // unscaled time would have unlocked the button by then.
        Time.timeScale = 0f;
        float left = skill.CooldownRemaining;
        t.Frames(1200);
        Assert.False(button.interactable);
        Assert.Equal(left, skill.CooldownRemaining);

        Time.timeScale = 1f;
        Assert.True(t.RunUntil(() => button.interactable, max: 600));
        // Time.time also stood still during the pause, so the unlock falls ten scaled seconds
        // after the first click, plus a few frames.
        Assert.InRange(Time.time, 10f, 10.1f);
        t.Input.Click("UseSkill");
        t.Frames(1);
        Assert.Equal(-10f, chaser.transform.Position.X);
    }

    [Fact]
    public void WithoutAChaserTheSkillDoesNothing()
    {
        SkillButton skill = null!;
        var t = Host(_ => skill = UiButton("UseSkill").gameObject.AddComponent<SkillButton>()).Start();
        // With enemy unset the click must not start the cooldown either, or the button would lock
        // without having pushed anything.
        t.Input.Click("UseSkill");
        t.Frames(2);
        Assert.True(skill.GetComponent<Button>()!.interactable);
        Assert.Equal(0f, skill.CooldownRemaining);
    }

    // ----- flip -----

    private static (TestHost t, GameObject runner, GravityFlipper flipper, Button button) Corridor(float runnerY = -3.05f)
    {
        GameObject runner = null!;
        Button button = null!;
        // The default height is close to the floor, but the runner still needs frames to make
        // contact. Callers therefore wait for CanFlip before they test a flip.
        var t = Host(_ =>
        {
            FloorAndCeiling();
            runner = Runner(y: runnerY);
            button = UiButton("UseSkill");
        }).Start();
        return (t, runner, runner.GetComponent<GravityFlipper>()!, button);
    }

    /// <summary>
    /// The sign tells the side: 4 pulls towards the floor, and a flip turns it into -4.
    /// </summary>
    private static float Gravity(GameObject runner) => runner.GetComponent<Rigidbody2D>()!.gravityScale;

    [Fact]
    public void ATapOutsideTheUiFlipsGravityAndMirrorsTheRunnerAndItLandsOnTheCeiling()
    {
        var (t, runner, flipper, _) = Corridor();
        Assert.False(flipper.CanFlip);
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 60));
        t.Input.Tap(OffUi);
        t.Frames(1);
        Assert.Equal(-4f, Gravity(runner));
        Assert.Equal(-1f, runner.transform.LocalScale.Y);
        // The permission is gone in the very frame of the flip and comes back on contact with the
        // ceiling, near y 3.
        Assert.False(flipper.CanFlip);
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 120));
        Assert.InRange(runner.transform.Position.Y, 2.9f, 3.1f);
    }

    [Fact]
    public void ASecondTapBeforeLandingDoesNotFlipBack()
    {
        var (t, runner, flipper, _) = Corridor();
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 60));
        t.Input.Tap(OffUi);
        t.Frames(1);
        // Five presses two frames apart fall within the flight. If one got through, the scale
        // would be back at 4 for that check.
        for (int i = 0; i < 5; i++)
        {
            t.Input.Next(f => f.PressKey(KeyCode.Space));
            t.Frames(2);
            Assert.Equal(-4f, Gravity(runner));
        }
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 120));
        t.Input.Key(KeyCode.Up);
        t.Frames(1);
        Assert.Equal(4f, Gravity(runner));
        Assert.Equal(1f, runner.transform.LocalScale.Y);
    }

    [Fact]
    public void NoFlipBeforeTheFirstLanding()
    {
        var (t, runner, flipper, _) = Corridor(runnerY: 0f);
        // At y 0 the runner is still falling after two frames, so the tap arrives before any
        // contact has allowed a flip.
        t.Frames(2);
        t.Input.Tap(OffUi);
        t.Frames(1);
        Assert.Equal(4f, Gravity(runner));
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 120));
    }

    public enum UiTap { PointerOnButton, TouchOnButton }

    [Theory]
    [InlineData(UiTap.PointerOnButton)]
    [InlineData(UiTap.TouchOnButton)]
    public void TapsOverTheUiNeverFlip(UiTap kind)
    {
        var (t, runner, flipper, button) = Corridor();
        // The count proves that the pointer tap really hit the button; without it, a tap that
        // missed everything could pass as a refused flip.
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 60));
        if (kind == UiTap.PointerOnButton) t.Input.Tap(OnButton);
        // A finger on the button while the mouse went down elsewhere: the finger decides.
        else t.Input.Next(f => { f.AddTouch(new Touch(3, OnButton, TouchPhase.Began)); f.Tap(OffUi); });
        t.Frames(1);
        Assert.Equal(4f, Gravity(runner));
        // A refused tap must not use up the permission, so the runner can still flip afterwards.
        Assert.True(flipper.CanFlip);
        if (kind == UiTap.PointerOnButton) Assert.Equal(1, clicks);
    }

    [Fact]
    public void SpaceFlipsEvenWithTheMouseRestingOnAButton()
    {
        var (t, runner, flipper, _) = Corridor();
        Assert.True(t.RunUntil(() => flipper.CanFlip, max: 60));
        // The UI check applies to taps, not to keys, so the pointer's place must not block Space.
        t.Input.Next(f => { f.MovePointer(OnButton); f.PressKey(KeyCode.Space); });
        t.Frames(1);
        Assert.Equal(-4f, Gravity(runner));
    }
}

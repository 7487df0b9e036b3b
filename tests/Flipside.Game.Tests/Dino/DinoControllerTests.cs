/*
 * Checks the dinosaur's jump, ground flag, diamond pick-up and death in small scenes made with
 * DinoFixture rather than in the real runner scene. Standing builds the usual scene and returns
 * once the dinosaur rests on the floor; tests that need stored preferences or extra objects build
 * their own host. Input is queued on the host first and takes effect when frames are stepped,
 * after which the body's velocity or the stored count is read. Log and Prefs are shared by the
 * process, so the log is cleared before a test counts its lines.
 */
using Flipside.Engine.Storage;
using Flipside.Game.Dino;

namespace Flipside.Game.Tests.Dino;

public class DinoControllerTests
{
    /// <summary>
    /// The optional callback adds objects after the floor and the dinosaur, while the scene is
    /// still being built.
    /// </summary>
    private static (TestHost host, DinoController dino) Standing(Action<Scene>? more = null)
    {
        Log.Clear();
        DinoController dino = null!;
        var t = new TestHost(new SceneDefinition(0, "dino", s =>
        {
            DinoFixture.Floor("Floor", 0);
            dino = DinoFixture.Dino();
            more?.Invoke(s);
        }));
        t.Start();
        Assert.True(t.RunUntil(() => dino.IsGrounded, 120), "the dinosaur lands on the floor");
        // Landing sets the flag at first contact; ten more frames let the body come to rest, so a
        // velocity read later comes from the test's own input.
        t.Frames(10);
        return (t, dino);
    }

    /// <summary>
    /// Public because a public theory method takes it as a parameter.
    /// </summary>
    public enum Press { Pointer, Space, Up, Touch }

    /// <summary>
    /// Only queues the press; the caller must step a frame for the controller to see it.
    /// </summary>
    private static void Queue(TestHost t, Press press)
    {
        switch (press)
        {
            case Press.Pointer: t.Input.Tap(new Vector2(540, 960)); break;
            case Press.Space: t.Input.Key(KeyCode.Space); break;
            case Press.Up: t.Input.Key(KeyCode.Up); break;
            case Press.Touch: t.Input.Next(f => f.AddTouch(new Touch(0, new Vector2(300, 300), TouchPhase.Began))); break;
        }
    }

    [Theory]
    [InlineData(Press.Pointer)]
    [InlineData(Press.Space)]
    [InlineData(Press.Up)]
    [InlineData(Press.Touch)]
    public void APressOnTheGroundJumpsWithTheFullImpulseAndAPressInTheAirDoesNothing(Press press)
    {
        var (t, dino) = Standing();
        Assert.Equal(2f, dino.Body().gravityScale);
        Queue(t, press);
        t.Frames(1);
        Assert.Equal(10f, dino.Body().velocity.Y, 3);

        // Twelve frames on, the dinosaur must still be rising, at a speed between 0.5 and 9. A
        // second jump would put the speed back to 10, above the value noted here, so the
        // comparison below would catch it.
        t.Frames(12);
        Assert.False(dino.IsGrounded);
        float before = dino.Body().velocity.Y;
        Assert.InRange(before, 0.5f, 9f);
        Queue(t, press);
        t.Frames(1);
        Assert.True(dino.Body().velocity.Y < before, "a press in the air must not reset the jump");

        // It comes down again and a press jumps once more.
        Assert.True(t.RunUntil(() => dino.IsGrounded, 200));
        t.Frames(2);
        Queue(t, press);
        t.Frames(1);
        Assert.Equal(10f, dino.Body().velocity.Y, 3);
    }

    [Fact]
    public void AHeldPointerOrAnotherKeyDoesNotJump()
    {
        var (t, dino) = Standing();
        t.Input.Next(f => f.PressPointer(new Vector2(500, 500)));
        t.Frames(1);
        Assert.Equal(10f, dino.Body().velocity.Y, 3);
        // Waits for take-off before waiting for the landing; if the flag were still set just after
        // the jump, the second wait would succeed at once.
        Assert.True(t.RunUntil(() => !dino.IsGrounded, 10));
        Assert.True(t.RunUntil(() => dino.IsGrounded, 200));
        // still held: PressPointer on a held pointer raises no new "down"
        for (int i = 0; i < 20; i++) { t.Input.Next(f => f.PressPointer(new Vector2(500, 500))); t.Frames(1); }
        t.Input.Key(KeyCode.Down);
        // A touch that is merely resting must not count as a press; only one that has just begun
        // does, as the Touch case above shows.
        t.Input.Next(f => f.AddTouch(new Touch(0, new Vector2(300, 300), TouchPhase.Stationary)));
        t.Frames(1);
        Assert.True(dino.IsGrounded);
        Assert.InRange(dino.Body().velocity.Y, -0.5f, 0.5f);
    }

    [Fact]
    public void TheGroundedFlagIsOneFlagSoTheEndOfOneOfTwoOverlappingContactsClearsIt()
    {
        GameObject second = null!;
        // The second floor spans x from -1.5 to 2.5 inside the first one's -10 to 10, at the same
        // height, so the dinosaur at x 0 stands on both.
        var (t, dino) = Standing(s => second = DinoFixture.Floor("Second floor", 0.5f, 4f));
        Assert.True(dino.IsGrounded);

        // The second ground moves away: its contact ends while the first one goes on.
        second.transform.Position += new Vector3(40, 0, 0);
        t.Frames(3);
        Assert.False(dino.IsGrounded);
        Assert.InRange(dino.transform.Position.Y, 0.4f, 0.6f); // still standing on the first floor
        // The flag alone decides: although the body is still supported, the tap must leave it at
        // rest.
        t.Input.Tap(new Vector2(540, 960));
        t.Frames(1);
        Assert.InRange(dino.Body().velocity.Y, -0.5f, 0.5f);

        // A new contact with ground begins: taps work again.
        second.transform.Position -= new Vector3(40, 0, 0);
        t.Frames(3);
        Assert.True(dino.IsGrounded);
        t.Input.Tap(new Vector2(540, 960));
        t.Frames(1);
        Assert.Equal(10f, dino.Body().velocity.Y, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void TwoDiamondsTouchedInOneFrameAddTwoFlushAndAreBothDestroyed(int before)
    {
        var dir = DinoFixture.TempDir();
        Log.Clear();
        DinoController dino = null!;
        GameObject a = null!, b = null!;
        var t = new TestHost(dir, new SceneDefinition(0, "dino", s =>
        {
            DinoFixture.Floor("Floor", 0);
            dino = DinoFixture.Dino();
            // Both circles have radius 0.3 and overlap the dinosaur's box around (0, 0.5) from the
            // start, so both are touched in the same frame.
            a = DinoFixture.Diamond(new Vector3(0.1f, 0.5f, 0));
            b = DinoFixture.Diamond(new Vector3(-0.1f, 0.6f, 0));
        }));
        // Stored before Start, so the controller begins from this count.
        t.Host.Prefs.SetInt("CollectedDiamonds", before);
        t.Start();
        // Stops at the first frame in which the count differs. Starting from 5 it must then read
        // 7; a 6 would mean that the pick-ups were spread over two frames or that one was lost.
        Assert.True(t.RunUntil(() => Prefs.GetInt("CollectedDiamonds") != before, 30));
        Assert.Equal(before + 2, Prefs.GetInt("CollectedDiamonds"));
        Assert.True(a == null && b == null, "both diamonds are destroyed at the end of that frame");
        Assert.Equal("Diamonds: " + (before + 2), dino.diamondCountText!.text);
        Assert.Equal(2, Log.Lines().Count(l => l.Text == "Diamond Toplandı!"));
        // A second store opened on the same folder sees only what has been written to disk.
        Assert.Equal(before + 2, new PreferenceStore(dir).GetInt("CollectedDiamonds", 0)); // flushed at once
    }

    [Fact]
    public void TheDiamondLabelShowsTheStoredCountFromTheStartAndOnlyDiamondTagsCount()
    {
        DinoController dino = null!;
        var t = new TestHost(new SceneDefinition(0, "dino", s =>
        {
            DinoFixture.Floor("Floor", 0);
            dino = DinoFixture.Dino();
            var other = DinoFixture.Diamond(new Vector3(0, 0.5f, 0));
            // Same shape, place and trigger as a real diamond, so only the tag can make the
            // difference.
            other.tag = "Gold";
        }));
        t.Host.Prefs.SetInt("CollectedDiamonds", 41);
        t.Start();
        t.Frames(30);
        Assert.Equal("Diamonds: 41", dino.diamondCountText!.text);
        Assert.Equal(41, Prefs.GetInt("CollectedDiamonds"));
        Assert.NotNull(GameObject.FindWithTag("Gold"));
    }

    [Fact]
    public void AnObstacleEndsTheRunAndTheMissingOptionalPartsAreSkipped()
    {
        Log.Clear();
        DinoController dino = null!;
        var t = new TestHost(new SceneDefinition(0, "dino", s =>
        {
            DinoFixture.Floor("Floor", 0);
            dino = DinoFixture.Dino();
            // Cleared while the scene is being built, so the controller never works with them; a
            // death without these parts must still stop time and log no error.
            dino.gameOverPanel = null;
            dino.gameOverSound = null;
            dino.diamondCountText = null;
            var rock = new GameObject("Rock") { tag = "Obstacle" };
            // The rock's left edge is at 2.6 and the dinosaur's right edge at 0.4. At 4 units per
            // second the gap of 2.2 closes in 0.55 seconds, well within the 600 frames allowed.
            rock.transform.Position = new Vector3(3, 0.4f, 0);
            rock.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            rock.AddComponent<Mover>();
        }));
        t.Start();
        Assert.True(t.RunUntil(() => Time.timeScale == 0, 600));
        Assert.Contains(Log.Lines(), l => l.Text == "Dinozor öldü!");
        Assert.DoesNotContain(Log.Lines(), l => l.Level == LogLevel.Error);
    }

    /// <summary>Moves its object left at 4 units per second of scaled time.</summary>
    private sealed class Mover : Component
    {
        protected override void Update() => transform.Translate(new Vector3(-4 * Time.deltaTime, 0, 0));
    }
}

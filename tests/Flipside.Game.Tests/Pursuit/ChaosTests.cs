/*
 * Checks KaosModManager's cycle: a countdown from 30, a panic alert near its end, one disaster
 * picked by chance, then the countdown again. Chaos.Make builds a small scene with just the
 * objects the manager needs, and its helpers drive the cycle either in huge frames, for tests that
 * need many disasters, or in small ones, where timing within an event matters. Gravity and the
 * time scale are static and belong to the current host, so a test sets them only once that host is
 * current.
 */
using Flipside.Game.Pursuit;
using static Flipside.Game.Tests.Pursuit.PursuitFixture;

namespace Flipside.Game.Tests.Pursuit;

public class ChaosTests
{
    /// <summary>
    /// In the order of CurrentEventID: 0 alters gravity, 1 spawns the intruder, 2 veils the view.
    /// </summary>
    private static readonly string[] DisasterNames = { "[GRAVITY ALTERED!]", "[INTRUDER SPAWNED!]", "[VISION COMPROMISED!]" };
    /// <summary>
    /// The look Make gives the alert label. The panic changes colour, position and scale, and
    /// afterwards the label must be back at exactly these values.
    /// </summary>
    private static readonly Color RestColor = new(1f, 0.9f, 0.3f, 1f);
    private static readonly Vector2 RestPosition = new(0, -300);

    /// <summary>
    /// Holds one host with the scene parts the tests look at. Kaos and Veil are filled while the
    /// scene is built, so use an instance only as Make returns it.
    /// </summary>
    private sealed class Chaos
    {
        public TestHost T = null!;
        public KaosModManager Kaos = null!;
        public CanvasGroup Veil = null!;
        public TextLabel Alert => Kaos.alertText;
        public RectTransform AlertRect => Kaos.alertText.GetComponent<RectTransform>()!;
        public string Countdown => Kaos.countdownText.text;

        public static Chaos Make(Vector2? worldGravity = null)
        {
            var c = new Chaos();
            c.T = Host(_ =>
            {
                var canvas = Engine.Canvas.Create();
                var veil = new GameObject("visionObstructionGroup", canvas.transform);
                veil.AddComponent<RectTransform>().Stretch();
                veil.AddComponent<Image>().color = Color.Black;
                c.Veil = veil.AddComponent<CanvasGroup>();
                var count = new GameObject("countdownText", canvas.transform);
                count.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(300, 100));
                var alert = new GameObject("alertText", canvas.transform);
                alert.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), RestPosition, new Vector2(900, 100));
                var alertLabel = alert.AddComponent<TextLabel>();
                alertLabel.color = RestColor;
                var spawn = new GameObject("enemySpawnPoint");
                spawn.transform.Position = new Vector3(12, 0, 0);
                c.Kaos = new GameObject("KaosModManager").AddComponent<KaosModManager>();
                c.Kaos.countdownText = count.AddComponent<TextLabel>();
                c.Kaos.alertText = alertLabel;
                c.Kaos.visionObstructionGroup = c.Veil;
                // The sprite renderer and the name "Intruder" are what the test for a second
                // intruder searches by.
                c.Kaos.enemyPrefab = new Template("Intruder", root => root.AddComponent<SpriteRenderer>());
                c.Kaos.enemySpawnPoint = spawn;
            });
            // Must come before gravity is set, which would otherwise reach another host, and
            // gravity must be set before Start so that the manager meets it as the world's own.
            c.T.Host.MakeCurrent();
            if (worldGravity is Vector2 g) Physics2D.gravity = g;
            c.T.Start();
            return c;
        }

        /// <summary>Big steps: the countdown in one frame, the event's duration in the next.</summary>
        public int NextDisasterFast()
        {
            // A frame exactly as long as the time left brings the countdown to 0, which starts the
            // disaster in that same frame.
            T.Host.RunFrame(Kaos.CurrentTime);
            Assert.True(Kaos.IsEventActive);
            return Kaos.CurrentEventID;
        }

        public void EndEventFast()
        {
            T.Host.RunFrame(Kaos.eventDuration);
            Assert.False(Kaos.IsEventActive);
        }

        /// <summary>Runs whole cycles until the wanted disaster starts, the last second in 60 small frames.</summary>
        public void RunUntilDisaster(int wanted)
        {
            // The pick is random, so the wanted disaster may take several cycles; the cap turns an
            // endless wait into a failure.
            for (int cycle = 0; cycle < 200; cycle++)
            {
                // Leaves half a second, about 30 small frames, so the disaster starts in an
                // ordinary frame and the caller can time it from there.
                T.Host.RunFrame(Kaos.CurrentTime - 0.5f);
                Assert.True(T.RunUntil(() => Kaos.IsEventActive, max: 60));
                if (Kaos.CurrentEventID == wanted) return;
                EndEventFast();
            }
            Assert.Fail($"disaster {wanted} never came");
        }
    }

    [Fact]
    public void CountdownFrom30AlertAt4DisasterAt0WithPanicInBetween()
    {
        var c = Chaos.Make();
        Assert.False(c.Alert.gameObject.activeSelf);
        Assert.Equal(0f, c.Veil.alpha);
        Assert.False(c.Veil.blocksRaycasts);
        c.T.Frames(1);
        // After one frame 29.98 s are left, and the label rounds up.
        Assert.Equal("30", c.Countdown);

        Assert.True(c.T.RunUntil(() => c.Countdown == "5", max: 3000));
        Assert.False(c.Alert.gameObject.activeSelf);
        // The alert appears together with the 4, not before: at 5 it was still hidden.
        Assert.True(c.T.RunUntil(() => c.Countdown == "4", max: 120));
        Assert.True(c.Alert.gameObject.activeSelf);
        Assert.Equal("[DISASTER APPROACHING!]", c.Alert.text);

        var alphas = new List<float>();
        // Looks at every frame of the panic, since flicker, shake and scale change from one to the
        // next and a single look could miss a value out of range.
        while (!c.Kaos.IsEventActive)
        {
            var (r, g, b, a) = (c.Alert.color.r, c.Alert.color.g, c.Alert.color.b, c.Alert.color.a);
            Assert.Equal((0.9f, 0.1f, 0.1f), (r, g, b));
            Assert.True(a == 1f || a is >= 0.2f and <= 0.4f, $"alpha {a}");
            alphas.Add(a);
            var offset = c.AlertRect.anchoredPosition - RestPosition;
            Assert.InRange(offset.X, -4f, 4f);
            Assert.InRange(offset.Y, -4f, 4f);
            // The scale jumps between two sizes, with nothing in between.
            Assert.Contains(c.Alert.transform.LocalScale.X, new[] { 1f, 1.15f });
            c.T.Frames(1);
        }
        Assert.Contains(alphas, a => a < 1f);   // it flickers now and then
        Assert.Contains(alphas, a => a == 1f);
        Assert.Equal("0", c.Countdown);
        Assert.True(c.Kaos.CurrentTime <= 0f);
        Assert.Contains(c.Alert.text, DisasterNames);
        // The disaster's name is shown at rest.
        Assert.Equal(RestColor, c.Alert.color);
        Assert.Equal(RestPosition, c.AlertRect.anchoredPosition);
        Assert.Equal(Vector3.One, c.Alert.transform.LocalScale);

        // The label stays frozen while the event runs, then the cycle starts over.
        c.T.Frames(120);
        Assert.Equal("0", c.Countdown);
        Assert.True(c.T.RunUntil(() => !c.Kaos.IsEventActive, max: 240));
        Assert.False(c.Alert.gameObject.activeSelf);
        // The countdown shows its full 30 again only with the frame after the event's end.
        c.T.Frames(1);
        Assert.Equal("30", c.Countdown);
    }

    [Fact]
    public void ABigFrameStartsThePanicAndTheDisasterInOneTick()
    {
        var c = Chaos.Make();
        c.T.Frames(1);
        // Longer than the whole countdown, so the panic begins and ends within one update. The
        // checks below make sure that none of its colour, shift or scale is left on the label.
        c.T.Host.RunFrame(40f);
        Assert.True(c.Kaos.IsEventActive);
        Assert.True(c.Alert.gameObject.activeSelf);
        Assert.Contains(c.Alert.text, DisasterNames);
        Assert.Equal(RestColor, c.Alert.color);
        Assert.Equal(RestPosition, c.AlertRect.anchoredPosition);
        Assert.Equal(Vector3.One, c.Alert.transform.LocalScale);
        Assert.Equal("-10", c.Countdown); // the plain ceiling of 30 - 1/60 - 40
    }

    [Fact]
    public void NoSecondIntruderWhileOneLivesAndTheOtherTwoShareItsTurn()
    {
        var c = Chaos.Make();
        var before = new List<int>();
        while (true)
        {
            int id = c.NextDisasterFast();
            // The event is ended before the loop can stop, so the manager is counting down again
            // when the next part begins.
            c.EndEventFast();
            if (id == 1) break;
            before.Add(id);
            Assert.True(before.Count < 100);
        }
        // The intruder's event is already over here: it stays in the scene after the event that
        // brought it.
        var intruder = c.Kaos.ActiveIntruder!;
        Assert.NotNull(intruder);
        Assert.Equal(new Vector3(12, 0, 0), intruder.transform.Position);

        var after = new List<int>();
        for (int i = 0; i < 300; i++) { after.Add(c.NextDisasterFast()); c.EndEventFast(); }
        Assert.DoesNotContain(1, after);
        // Shared evenly, 300 disasters give 150 each, and 110 to 190 allows for chance. If one of
        // the two took the intruder's whole turn, it would come about 200 times and fail.
        Assert.InRange(after.Count(id => id == 0), 110, 190);
        Assert.Single(Component.FindObjectsByType<SpriteRenderer>(), s => s.gameObject.name.StartsWith("Intruder"));

        // Once it is gone (by any means) an intruder can come again.
        Component.Destroy(intruder);
        // Gives the manager a frame in which the intruder is gone before disasters are drawn
        // again.
        c.T.Frames(1);
        bool again = false;
        for (int i = 0; i < 100 && !again; i++) { again = c.NextDisasterFast() == 1; c.EndEventFast(); }
        Assert.True(again);
        Assert.NotSame(intruder, c.Kaos.ActiveIntruder);
    }

    [Fact]
    public void BlindnessFadesInAndIsFullyClearHalfASecondAfterTheEvent()
    {
        var c = Chaos.Make();
        c.RunUntilDisaster(2);
        Assert.Equal("[VISION COMPROMISED!]", c.Alert.text);
        double started = c.T.Host.Clock.Time;
        // 32 frames are just over half a second, by which time the veil has reached its darkest,
        // 0.95.
        c.T.Frames(32);
        Assert.Equal(0.95f, c.Veil.alpha);
        // Taps still pass through the veil.
        Assert.False(EventSystem.IsPointerOverUI());
        Assert.True(c.T.RunUntil(() => c.T.Host.Clock.Time >= started + 4.25, max: 400));
        // Halfway through the half second of clearing that starts at 4 s, the veil should be near
        // half of 0.95, about 0.48.
        Assert.InRange(c.Veil.alpha, 0.3f, 0.65f);
        // Two frames of slack, because the clock moves in whole frames and may pass 4.5 s a little
        // late.
        Assert.True(c.T.RunUntil(() => c.T.Host.Clock.Time >= started + 4.5 + 2 * TestHost.Dt, max: 60));
        Assert.Equal(0f, c.Veil.alpha);
    }

    [Fact]
    public void GravityChangesForTheEventAndComesBackToWhatItWas()
    {
        var c = Chaos.Make(worldGravity: new Vector2(0, -5));
        c.RunUntilDisaster(0);
        Assert.Equal("[GRAVITY ALTERED!]", c.Alert.text);
        Assert.Equal(new Vector2(0, -2), Physics2D.gravity);
        Assert.True(c.T.RunUntil(() => !c.Kaos.IsEventActive, max: 300));
        // The -5 set before the start comes back, so the manager restores what it found rather
        // than the usual -9.81.
        Assert.Equal(new Vector2(0, -5), Physics2D.gravity);
    }

    [Fact]
    public void LeavingTheSceneDuringTheGravityDisasterLeavesNormalGravity()
    {
        var c = Chaos.Make(worldGravity: new Vector2(0, -5));
        c.RunUntilDisaster(0);
        // Kept in a variable because c.Alert reaches the label through the manager, which is gone
        // after the load.
        var alert = c.Alert;
        SceneManager.LoadScene(1);
        c.T.Frames(1);
        // Unlike the normal end of the event, leaving the scene sets the usual gravity, not the -5
        // this world began with.
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        Assert.Null(Component.FindFirstObjectByType<KaosModManager>());
        Assert.True(alert.IsDestroyed);
    }

    [Fact]
    public void DisablingResetsTheDisasters()
    {
        var c = Chaos.Make();
        c.RunUntilDisaster(2);
        c.T.Frames(40);
        // The veil disaster does not touch gravity, so it is changed by hand here to show that
        // disabling resets it whichever disaster is running.
        Physics2D.gravity = new Vector2(0, -2);
        c.Kaos.enabled = false;
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        Assert.Equal(0f, c.Veil.alpha);
        Assert.False(c.Alert.gameObject.activeSelf);
        Assert.Equal(RestPosition, c.AlertRect.anchoredPosition);
    }

    [Fact]
    public void AtTimeScaleZeroTheCountdownAndThePanicStandStill()
    {
        var c = Chaos.Make();
        // Leaves 3 s, which is below 4, so the panic is already under way when time stops.
        c.T.Host.RunFrame(27f);
        c.T.Frames(6);
        Assert.True(c.Alert.gameObject.activeSelf);
        Time.timeScale = 0f;
        c.T.Frames(1);
        // Taken after one frame at time scale 0. The panic's random shake and flicker would show
        // up in the position, colour or scale if it still ran during the 600 frames that follow.
        var (time, label, pos, color, scale) = (c.Kaos.CurrentTime, c.Countdown, c.AlertRect.anchoredPosition, c.Alert.color, c.Alert.transform.LocalScale);
        c.T.Frames(600);
        Assert.Equal((time, label, pos, color, scale), (c.Kaos.CurrentTime, c.Countdown, c.AlertRect.anchoredPosition, c.Alert.color, c.Alert.transform.LocalScale));
        Assert.False(c.Kaos.IsEventActive);
    }
}

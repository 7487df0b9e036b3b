/*
 * Follows a death from the hit to the game-over card and measures where that card lies. Prime
 * tests place a hazard on the player and wait for deathPanel, while the Pursuit test lets a run
 * end by itself. All heights are compared in canvas pixels from the bottom: CardTop and CardSpan
 * read a card's edges, and ScreenY brings a world height into the same scale. Because the hit sets
 * Time.timeScale to 0, waiting is done in host frames, which go on during the freeze.
 */
using Flipside.Game.Effects;
using Flipside.Game.Prime;
using Flipside.Game.Pursuit;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Prime;

/// <summary>
/// Deaths that read: the hit reaction before the game-over card, the card clear of what killed the player, and
/// Prime's card with the run's score and the best, in the real Prime and Pursuit scenes.
/// </summary>
public class ReadableDeathTests
{
    /// <summary>The top edge of a card in canvas pixels from the bottom (the scenes do not scale their cards).</summary>
    private static float CardTop(Transform card)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        card.gameObject.GetComponent<RectTransform>()!.GetScreenCorners(corners);
        float top = float.MinValue;
        // Taking the maximum over all four corners gives the top edge whatever order the corners
        // come in.
        foreach (var c in corners) top = Math.Max(top, c.Y);
        return top;
    }

    /// <summary>A world height as canvas pixels from the bottom, through the scene's unturned camera.</summary>
    private static float ScreenY(Camera cam, float worldY) =>
        Canvas.Reference.Y / 2f + (worldY - cam.transform.Position.Y) * Canvas.Reference.Y / (2f * cam.orthographicSize);

    [Fact]
    public void PrimesFatalHitFlashesShakesAndFreezesBeforeTheCard()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        var cam = run.Level.camera;
        // Taken before the hit, so that the shake can be seen as a departure from it and the end
        // of the shake as an exact return.
        var rest = cam.transform.Position;
        var hit = GameObject.FindFirstObjectByType<HitReaction>()!;
        // The flash object is inactive until a hit, so the lookup has to include inactive objects.
        var flash = GameObject.FindIncludingInactive("HitFlash")!;
        Assert.False(flash.activeSelf);
        var at = run.Player.transform.Position;
        run.PlaceOnPlayer("Spike");
        // Stops at the first frame with playerDead set; the extra frame after it lets the hit
        // reaction begin.
        Assert.True(run.T.RunUntil(() => run.Level.playerDead, 5));
        run.T.Frames(1);
        Assert.True(hit.Played);
        Assert.Equal(at.Y, hit.HitAt.Y, 0.3f);
        Assert.Equal(0f, Time.timeScale);                     // the freeze
        Assert.True(flash.activeSelf);
        Assert.NotEqual(rest, cam.transform.Position);        // the shake
        Assert.True(hit.burst!.particleCount > 0);            // the burst at the hit
        Assert.False(run.Level.deathPanel.activeSelf);

        // The order is part of the check: time runs again first, and the card opens only after
        // that.
        Assert.True(run.T.RunUntil(() => Time.timeScale == 1f, 60), "the freeze never ended");
        Assert.True(run.T.RunUntil(() => run.Level.deathPanel.activeSelf, 60));
        Assert.Equal(rest, cam.transform.Position);
        Assert.False(flash.activeSelf);
    }

    [Fact]
    public void APauseDuringTheFreezeIsKept()
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        run.PlaceOnPlayer("Spike");
        Assert.True(run.T.RunUntil(() => run.Level.playerDead, 5));
        // The pause falls into the freeze, when the time scale is 0 already. The end of the freeze
        // must not set it back to 1 while the game is paused.
        run.T.Input.Click("Pause");
        run.T.Frames(40);
        Assert.True(run.Level.GameIsPaused);
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// The rows cover a best that stands, a best that is beaten and a first run with no best yet.
    /// In the last two the card shows the new score as the best.
    /// </summary>
    [Theory]
    [InlineData(30f, 12f, "SCORE 12", "BEST 30", false)]
    [InlineData(10f, 12f, "SCORE 12", "BEST 12", true)]
    [InlineData(0f, 3f, "SCORE 3", "BEST 3", true)]
    public void PrimesCardShowsTheRunsScoreAndTheBest(float bestBefore, float survive, string scoreText, string bestText, bool newBest)
    {
        var run = PrimeRun.Start(profile: p => p.bestScore = bestBefore).NoSpawns();
        // The score grows with the run, so the test waits for it, at most 3600 frames or one
        // minute. The kill follows at once so that the displayed whole number is still the awaited
        // one.
        Assert.True(run.T.RunUntil(() => run.Level.score >= survive, 60 * 60));
        run.PlaceOnPlayer("Chain");
        Assert.True(run.T.RunUntil(() => run.Level.deathPanel.activeSelf, 120));
        var card = run.Level.deathPanel.transform.Find("Card")!;
        Assert.Equal(scoreText, card.Find("runScoreText")!.gameObject.GetComponent<TextLabel>()!.text);
        Assert.Equal(bestText, card.Find("bestScoreText")!.gameObject.GetComponent<TextLabel>()!.text);
        // activeInHierarchy also needs the parents to be active, so the mark has to be really on
        // show and not just switched on inside a closed card.
        Assert.Equal(newBest, card.Find("NewBestMark")!.gameObject.activeInHierarchy);
        Assert.Equal(":0", run.Level.deathPanelGoldCount.text); // the wallet is still there
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void PrimesCardSitsBelowTheCorridor(int map)
    {
        var run = PrimeRun.Start(map).NoSpawns();
        run.PlaceOnPlayer("Spike");
        Assert.True(run.T.RunUntil(() => run.Level.deathPanel.activeSelf, 120));
        // The inner face of the lower wall in canvas pixels. ScreenY puts the camera's own height
        // at half the canvas and one orthographicSize below it at 0.
        float floor = ScreenY(run.Level.camera, -PrimeScenes.WallInner);
        foreach (var panel in new[] { run.Level.deathPanel, run.Level.deathPanel2 })
            Assert.True(CardTop(panel.transform.Find("Card")!) <= floor, $"{panel.name}'s card reaches over the floor ({floor} px)");
    }

    /// <summary>The bottom and top edges of a card in canvas pixels from the bottom.</summary>
    private static (float bottom, float top) CardSpan(Transform card)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        card.gameObject.GetComponent<RectTransform>()!.GetScreenCorners(corners);
        // Both start at the opposite extreme, so the first corner replaces both of them.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var c in corners) { lo = Math.Min(lo, c.Y); hi = Math.Max(hi, c.Y); }
        return (lo, hi);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(270f)]
    [InlineData(300f)]
    public void PrimesCardStaysClearOfTheHitWhateverTheViewsTurn(float degrees)
    {
        var run = PrimeRun.Start().NoSpawns();
        run.T.Frames(5);
        var cam = run.Level.camera;
        // The level keeps its own record of the angle beside the camera's, so both are set to
        // agree, as they would after a real turn.
        run.Level.currentRotation = degrees;
        cam.transform.EulerAngles = new Vector3(0f, 0f, degrees); // the view as a spell left it
        run.PlaceOnPlayer("Spike");
        Assert.True(run.T.RunUntil(() => run.Level.deathPanel.activeSelf, 120));
        run.T.Frames(1);
        var hit = GameObject.FindFirstObjectByType<HitReaction>()!;
        // The hit on the screen, through the view as it is turned (the renderer's mapping).
        var rel = new Vector2(hit.HitAt.X - cam.transform.Position.X, hit.HitAt.Y - cam.transform.Position.Y);
        // A view turned one way shows the world turned the other way, hence the minus. At 180
        // degrees a hit 2 below the camera appears 2 above the centre; at 90 its screen height
        // comes from its horizontal offset alone.
        float a = -degrees * MathF.PI / 180f;
        float y = Canvas.Reference.Y / 2f + (rel.X * MathF.Sin(a) + rel.Y * MathF.Cos(a)) * Canvas.Reference.Y / (2f * cam.orthographicSize);
        var (bottom, top) = CardSpan(run.Level.deathPanel.transform.Find("Card")!);
        // The hit needs 60 pixels of room beyond the card's edge, and either side will do, since a
        // turned view can put it above or below.
        Assert.True(y < bottom - 60f || y > top + 60f, $"the card ({bottom}..{top} px) covers the hit at {y} px");
    }

    private static TestHost Pursuit(int scene)
    {
        // Static state outlives a single test, so it is cleared before the host starts; otherwise
        // an earlier run could leak into this one.
        Flipside.Game.Tests.Pursuit.PursuitFixture.ResetStatics();
        // Scene 0 runs first and only then the requested one, the same order as in PrimeRun.Start.
        // The whole scene catalogue is loaded here instead of two definitions.
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray()).Start(0);
        t.Frames(1);
        SceneManager.LoadScene(scene);
        t.Frames(2);
        return t;
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void PursuitShowsTheHitThenTheCardBelowTheFloor(int scene)
    {
        var t = Pursuit(scene);
        var panel = GameObject.FindFirstObjectByType<Canvas>()!.transform.Find("GameOverPanel")!.gameObject;
        var hit = GameObject.FindFirstObjectByType<HitReaction>()!;
        var flash = GameObject.FindIncludingInactive("HitFlash")!;
        // No input is sent, so the runner is caught sooner or later. The limit is 7200 frames, two
        // minutes, and the stopped time scale marks the hit.
        Assert.True(t.RunUntil(() => Time.timeScale == 0f, 60 * 120), "the run never ended");
        Assert.True(hit.Played);
        Assert.True(flash.activeSelf);
        Assert.False(panel.activeSelf);
        var runner = GameObject.FindWithTag("Player")!;
        Assert.Equal(runner.transform.Position, hit.HitAt);

        int frames = 0;
        while (!panel.activeSelf && frames < 120) { t.Frames(1); frames++; }
        // Counted from the freeze to the card, with two frames of slack each way: a cardDelay of
        // 0.5 would allow 28 to 32 frames.
        Assert.InRange(frames, (int)(hit.cardDelay * 60) - 2, (int)(hit.cardDelay * 60) + 2);
        // The edges are measured only after the card has grown to its final size; earlier it would
        // seem smaller than it ends up.
        t.Frames(40); // popped in
        var cam = Camera.main!;
        float floor = ScreenY(cam, -3.5f);
        Assert.True(CardTop(panel.transform.Find("Card")!) <= floor);
        Assert.True(CardTop(panel.transform.Find("Card")!) < ScreenY(cam, runner.transform.Position.Y - 0.5f), "the card covers the runner");
        // Time is still stopped with the card open, unlike in Prime, where it runs again before
        // the card appears.
        Assert.Equal(0f, Time.timeScale);
    }
}

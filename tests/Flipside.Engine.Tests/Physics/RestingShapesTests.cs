namespace Flipside.Engine.Tests.Physics;

using static ContactScene;

/// <summary>
/// Static shapes far from every moving body rest in the broadphase instead of being moved there on every step.
/// Whatever rests, every contact must come at the same step, in the same order, with the same push, as when
/// every shape is moved: each test plays the same scene with resting on and off and compares.
/// </summary>
public class RestingShapesTests
{
    private sealed record Outcome(List<string> Events, int MostResting, Vector3 Ball);

    /// <summary>Rows of pieces come in from far right at the given pace and pass over a ball that they push.</summary>
    private static Outcome PiecesPassABall(bool keepStill, float speed)
    {
        var events = new List<string>();
        Rigidbody2D? ball = null;
        var f = new Fixture(s =>
        {
            ball = Ball("ball", Vector3.Zero, events);
            for (int i = 0; i < 6; i++)
            {
                // A trigger and a solid at the same x: both begin in one step, so their order is tested too.
                Piece($"gate {i}", 14f + 2.5f * i, 0f, speed, trigger: true, events);
                Piece($"bump {i}", 14f + 2.5f * i, 0.45f, speed, trigger: false, events);
            }
        });
        f.Host.Physics.KeepFarShapesStill = keepStill;
        int most = 0;
        int frames = (int)(60f * (14f + 2.5f * 6 + 4f) / speed);
        for (int i = 0; i < frames; i++) { f.Frames(1); most = Math.Max(most, f.Host.Physics.RestingShapes); }
        return new Outcome(events, most, ball!.transform.Position);
    }

    [Theory]
    [InlineData(1.5f)]  // slower than the broadphase's margin per step: the fat boxes are not remade every step
    [InlineData(3f)]
    [InlineData(10f)]
    public void PiecesFarFromTheBallRestAndEveryContactComesAsIfTheyHadBeenMoved(float speed)
    {
        var moved = PiecesPassABall(keepStill: false, speed);
        var rested = PiecesPassABall(keepStill: true, speed);
        Assert.Equal(0, moved.MostResting);
        Assert.True(rested.MostResting >= 8, $"only {rested.MostResting} pieces rested");
        Assert.Contains(moved.Events, e => e.EndsWith("trigger gate 5"));
        Assert.Contains(moved.Events, e => e.EndsWith("exit bump 5"));
        Assert.Equal(moved.Events, rested.Events);
        Assert.Equal(moved.Ball, rested.Ball); // the same pushes, to the last bit
    }

    private static (List<string> events, int restingBefore) ABallAppearsOnAPiece(bool keepStill)
    {
        var events = new List<string>();
        GameObject? piece = null;
        var f = new Fixture(s =>
        {
            Ball("watcher", new Vector3(-30f, 0f, 0f), events);
            piece = Piece("far piece", 30f, 0f, 2f, trigger: false, events);
        });
        f.Host.Physics.KeepFarShapesStill = keepStill;
        f.Frames(30);
        int resting = f.Host.Physics.RestingShapes;
        var at = piece!.transform.Position;
        Ball("newcomer", at, events);
        f.Frames(30);
        return (events, resting);
    }

    [Fact]
    public void AMovingBodyThatAppearsOnARestingPieceMeetsItAtTheNextStep()
    {
        var moved = ABallAppearsOnAPiece(keepStill: false);
        var rested = ABallAppearsOnAPiece(keepStill: true);
        Assert.Equal(1, rested.restingBefore);
        Assert.Contains(moved.events, e => e.Contains(" newcomer enter far piece "));
        Assert.Equal(moved.events, rested.events);
    }

    private static (List<string> events, int restingAtEnd) APiecePassesABallAndGoesOn(bool keepStill)
    {
        var events = new List<string>();
        var f = new Fixture(s =>
        {
            Ball("ball", Vector3.Zero, events);
            Piece("piece", 1.2f, 0f, 10f, trigger: true, events);
        });
        f.Host.Physics.KeepFarShapesStill = keepStill;
        f.Frames(360); // six seconds: sixty units past the ball
        return (events, f.Host.Physics.RestingShapes);
    }

    [Fact]
    public void APieceThatStartsNextToAMovingBodyRestsOnceItIsFarPastIt()
    {
        var moved = APiecePassesABallAndGoesOn(keepStill: false);
        var rested = APiecePassesABallAndGoesOn(keepStill: true);
        Assert.Contains(moved.events, e => e.EndsWith("ball trigger piece"));
        Assert.Contains(moved.events, e => e.EndsWith("ball leave piece"));
        Assert.Equal(moved.events, rested.events);
        Assert.Equal(0, moved.restingAtEnd);
        Assert.Equal(1, rested.restingAtEnd);
    }

    private static (List<string> events, int restingOverBubble, Vector3 ball) PiecesPassABubbleThenABall(bool keepStill)
    {
        var events = new List<string>();
        var pieces = new List<GameObject>();
        Rigidbody2D? ball = null;
        var f = new Fixture(s =>
        {
            // A kinematic trigger, as Prime's bubbles are: it never pairs with a static shape.
            Body("bubble", Vector3.Zero, RigidbodyType2D.Kinematic, trigger: true, events);
            ball = Ball("ball", new Vector3(-14f, 0f, 0f), events);
            for (int i = 0; i < 3; i++)
            {
                pieces.Add(Piece($"gate {i}", 8f + 1.5f * i, 0f, 3f, trigger: true, events));
                pieces.Add(Piece($"bump {i}", 8f + 1.5f * i, 0.45f, 3f, trigger: false, events));
            }
        });
        f.Host.Physics.KeepFarShapesStill = keepStill;
        int overBubble = -1;
        for (int i = 0; i < 60 * 10; i++)
        {
            f.Frames(1);
            if (overBubble < 0 && pieces[0].transform.Position.X < 0f) overBubble = f.Host.Physics.RestingShapes;
        }
        return (events, overBubble, ball!.transform.Position);
    }

    [Fact]
    public void PiecesNearAKinematicBodyAloneRestAndEveryContactComesAsIfTheyHadBeenMoved()
    {
        var moved = PiecesPassABubbleThenABall(keepStill: false);
        var rested = PiecesPassABubbleThenABall(keepStill: true);
        // Over the bubble, far from the ball, every piece rests: a kinematic body cannot meet them.
        Assert.Equal(6, rested.restingOverBubble);
        Assert.Contains(moved.events, e => e.EndsWith("ball trigger gate 2"));
        Assert.Contains(moved.events, e => e.EndsWith("exit bump 2"));
        Assert.DoesNotContain(moved.events, e => e.Contains("bubble"));
        Assert.Equal(moved.events, rested.events);
        Assert.Equal(moved.ball, rested.ball);
    }
}

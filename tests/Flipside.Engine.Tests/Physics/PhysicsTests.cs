/*
 * Plays small scenes through the engine and checks how gravity and impulses move a body and which
 * contact callbacks reach its object. The tests build their objects inside a Fixture's setup
 * callback and keep them in captured locals, then run frames and read positions, velocity or a
 * ContactLog. The expected figures take sixty frames as about one second, and distances get some
 * slack because motion is summed step by step.
 */
namespace Flipside.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Writes each callback down as its kind and the other object's tag, so a test can tell a solid
    /// contact from a trigger by the prefix alone.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public List<string> events = new();
        protected internal override void OnCollisionEnter2D(Collision2D c) => events.Add($"enter:{c.gameObject.tag}");
        protected internal override void OnCollisionExit2D(Collision2D c) => events.Add($"exit:{c.gameObject.tag}");
        protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add($"trigger:{other.gameObject.tag}");
    }

    /// <summary>
    /// A gravityScale of 0 leaves the ball where it was put until something pushes it, which the
    /// impulse and contact tests rely on.
    /// </summary>
    private static Rigidbody2D Ball(string name, Vector3 at, float gravityScale)
    {
        var go = new GameObject(name);
        go.transform.Position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = gravityScale;
        go.AddComponent<CircleCollider2D>().radius = 0.25f;
        return rb;
    }

    /// <summary>
    /// For a scale of 1 the accepted distance is about 4.17 to 5.40 units, and a scale of 2 doubles
    /// both ends. The sign is checked separately because the range looks only at the absolute
    /// distance.
    /// </summary>
    [Theory]
    [InlineData(1f, -1)]
    [InlineData(-1f, 1)]
    [InlineData(2f, -1)]
    public void GravityScaleSetsTheDirectionAndStrengthOfTheFall(float scale, int sign)
    {
        Rigidbody2D? rb = null;
        var f = new Fixture(s => rb = Ball("b", Vector3.Zero, scale));
        f.Frames(60);
        float y = rb!.transform.Position.Y;
        Assert.Equal(sign, Math.Sign(y));
        // Free fall for about one second: |y| ≈ g·|scale|·t²/2.
        Assert.InRange(Math.Abs(y), 4.905f * Math.Abs(scale) * 0.85f, 4.905f * Math.Abs(scale) * 1.1f);
    }

    [Fact]
    public void AnImpulseChangesVelocityByImpulseOverMass()
    {
        Rigidbody2D? rb = null;
        var f = new Fixture(s => { rb = Ball("b", Vector3.Zero, 0); rb.mass = 2f; });
        f.Frames(2);
        rb!.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        // Read before another frame runs, so the impulse must show in the velocity at once: 4 / 2
        // = 2.
        Assert.Equal(2f, rb.velocity.X, 3);
        f.Frames(30);
        // Thirty frames at 2 units per second carry the ball about 1 unit.
        Assert.True(rb.transform.Position.X > 0.9f);
    }

    [Fact]
    public void WorldGravityIsSettableAndDefaultsToEarth()
    {
        Rigidbody2D? rb = null;
        var f = new Fixture(s => rb = Ball("b", Vector3.Zero, 1));
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        // Changed with the ball already in the scene, so the running world must take it up; half a
        // second then gives about 9.81 · 0.5² / 2 ≈ 1.2 units sideways.
        Physics2D.gravity = new Vector2(9.81f, 0);
        f.Frames(30);
        Assert.True(rb!.transform.Position.X > 0.5f);
        Assert.Equal(0f, rb.transform.Position.Y, 2);
    }

    [Fact]
    public void KinematicBodyMovedByItsTransformHitsADynamicBodyAndLeavesAgain()
    {
        ContactLog? log = null;
        GameObject? mover = null;
        var f = new Fixture(s =>
        {
            var target = Ball("target", Vector3.Zero, 0);
            target.gameObject.tag = "Player";
            log = target.gameObject.AddComponent<ContactLog>();
            mover = new GameObject("wall") { tag = "Wall" };
            mover.transform.Position = new Vector3(3, 0, 0);
            mover.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
            mover.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 2);
        });
        f.Frames(2);
        // The wall's near side is at 2.75 and the ball ends at 0.25, so any event here would be
        // false.
        Assert.Empty(log!.events);
        // The wall now spans 0.05 to 0.55 in x and overlaps the ball.
        mover!.transform.Position = new Vector3(0.3f, 0, 0);
        f.Frames(3);
        Assert.Contains("enter:Wall", log.events);
        mover.transform.Position = new Vector3(20, 0, 0);
        f.Frames(3);
        Assert.Contains("exit:Wall", log.events);
    }

    [Fact]
    public void ATriggerReportsEntryToBothSidesWithTheOtherTag()
    {
        ContactLog? playerLog = null, gasLog = null;
        var f = new Fixture(s =>
        {
            var player = Ball("player", new Vector3(0, 1, 0), 1);
            player.gameObject.tag = "Player";
            playerLog = player.gameObject.AddComponent<ContactLog>();
            var gas = new GameObject("gas") { tag = "Gas" };
            var box = gas.AddComponent<BoxCollider2D>();
            box.size = new Vector2(2, 0.5f);
            box.isTrigger = true;
            gasLog = gas.AddComponent<ContactLog>();
        });
        f.Frames(60);
        Assert.Contains("trigger:Gas", playerLog!.events);
        Assert.Contains("trigger:Player", gasLog!.events);
        // The ball falls from a lower edge of 0.75 onto a box whose top is at 0.25; a trigger must
        // not also report a solid contact.
        Assert.DoesNotContain(playerLog.events, e => e.StartsWith("enter"));
    }
}

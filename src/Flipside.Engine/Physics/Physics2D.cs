using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using AABox = nkast.Aether.Physics2D.Collision.AABB;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AComplex = nkast.Aether.Physics2D.Common.Complex;
using ASweep = nkast.Aether.Physics2D.Common.Sweep;
using IBroadPhase = nkast.Aether.Physics2D.Collision.IBroadPhase;

namespace Flipside.Engine;

/// <summary>The world gravity, (0, −9.81) by default.</summary>
public static class Physics2D
{
    public static readonly Vector2 DefaultGravity = new(0, -9.81f);

    public static Vector2 gravity
    {
        get => GameHost.Current?.Physics.Gravity ?? DefaultGravity;
        set { if (GameHost.Current != null) GameHost.Current.Physics.Gravity = value; }
    }
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>What a solid contact hands to the components: the other object and its parts.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D own, Collider2D other)
    {
        otherCollider = own;
        collider = other;
    }

    /// <summary>The other object's shape.</summary>
    public Collider2D collider { get; }
    /// <summary>This object's own shape.</summary>
    public Collider2D otherCollider { get; }
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;
    public string tag => collider.gameObject.tag;
    public Vector2 relativeVelocity => (otherCollider.attachedRigidbody?.velocity ?? Vector2.Zero) - (collider.attachedRigidbody?.velocity ?? Vector2.Zero);
}

/// <summary>
/// A 2D body: dynamic (moved by forces and gravity times its gravity scale; a negative scale reverses gravity),
/// kinematic (moved by its velocity or transform) or static. Shapes on this object and its children belong to it.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public float gravityScale = 1f;
    public float mass = 1f;
    public bool freezeRotation = true;
    /// <summary>Holds the body's x position: contacts and forces move it only along y.</summary>
    public bool freezePositionX;
    public float linearDrag;
    public bool simulated = true;
    private Vector2 pendingVelocity;
    private float pendingAngular;

    [NonCloned] internal ABody? body;
    internal Vector3 syncedPosition;
    internal float syncedRotation;

    internal override void ResetRuntimeState() { body = null; }

    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    public Vector2 velocity
    {
        get => body != null ? new Vector2(body.LinearVelocity.X, body.LinearVelocity.Y) : pendingVelocity;
        set
        {
            pendingVelocity = value;
            if (body != null) body.LinearVelocity = new AVec(value.X, value.Y);
        }
    }

    public float angularVelocity
    {
        get => body != null ? body.AngularVelocity * Mathf.Rad2Deg : pendingAngular;
        set { pendingAngular = value; if (body != null) body.AngularVelocity = value * Mathf.Deg2Rad; }
    }

    public Vector2 position => new(transform.Position.X, transform.Position.Y);

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (body == null || bodyType != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) body.ApplyLinearImpulse(new AVec(force.X, force.Y));
        else body.ApplyForce(new AVec(force.X, force.Y));
    }

    /// <summary>Moves the body to a position (kinematic bodies: at the next physics step).</summary>
    public void MovePosition(Vector2 p) => transform.Position = new Vector3(p.X, p.Y, transform.Position.Z);

    protected internal override void OnEnable() => GameHost.Current?.Physics.Attach(this);
    protected internal override void OnDisable() => GameHost.Current?.Physics.Detach(this);
}

/// <summary>Base of the contact shapes: solid or trigger-only, with an offset.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
    public Vector2 offset;
    public float friction = 0f;
    public float bounciness;

    [NonCloned] internal AFixture? fixture;
    [NonCloned] internal ABody? ownBody; // static body when no Rigidbody2D carries this shape
    [NonCloned] internal Rigidbody2D? carrier;
    [NonCloned] internal ShapeMake? ownMake; // what the static body's shape was made from, when it can be kept for another

    internal override void ResetRuntimeState() { fixture = null; ownBody = null; carrier = null; ownMake = null; }

    public Rigidbody2D? attachedRigidbody => carrier;

    protected internal override void OnEnable() => GameHost.Current?.Physics.Attach(this);
    protected internal override void OnDisable() => GameHost.Current?.Physics.Detach(this);

    internal abstract AFixture CreateFixture(ABody body, Vector2 localOffset, Vector2 scale, float rotation);

    /// <summary>The figures <see cref="CreateFixture"/> makes the shape from, for the kinds whose shape they fix; null for the others.</summary>
    internal virtual ShapeMake? Make(Vector2 localOffset, Vector2 scale, float rotation) => null;
}

/// <summary>
/// The figures a shape is made from, bit for bit: two shapes of the same make are the same shape, so the fixture of
/// a static shape that went can serve the next one (Prime spawns the same pieces all the time).
/// </summary>
internal readonly record struct ShapeMake(int Kind, int A, int B, int X, int Y, int Angle)
{
    public static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override AFixture CreateFixture(ABody body, Vector2 localOffset, Vector2 scale, float rotation)
    {
        var (hw, hh) = HalfSize(scale);
        var verts = new nkast.Aether.Physics2D.Common.Vertices(4);
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        // The corners in turn (no array of them for each shape made: pieces are spawned all the time).
        Corner(verts, localOffset, -hw, -hh, c, s);
        Corner(verts, localOffset, hw, -hh, c, s);
        Corner(verts, localOffset, hw, hh, c, s);
        Corner(verts, localOffset, -hw, hh, c, s);
        return body.CreatePolygon(verts, 1f);
    }

    private (float hw, float hh) HalfSize(Vector2 scale)
    {
        float w = MathF.Max(0.001f, MathF.Abs(size.X * scale.X)), h = MathF.Max(0.001f, MathF.Abs(size.Y * scale.Y));
        return (w / 2, h / 2);
    }

    internal override ShapeMake? Make(Vector2 localOffset, Vector2 scale, float rotation)
    {
        var (hw, hh) = HalfSize(scale);
        return new ShapeMake(1, ShapeMake.Bits(hw), ShapeMake.Bits(hh), ShapeMake.Bits(localOffset.X), ShapeMake.Bits(localOffset.Y), ShapeMake.Bits(rotation));
    }

    private static void Corner(nkast.Aether.Physics2D.Common.Vertices verts, Vector2 localOffset, float x, float y, float c, float s)
    {
        verts.Add(new AVec(localOffset.X + x * c - y * s, localOffset.Y + x * s + y * c));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override AFixture CreateFixture(ABody body, Vector2 localOffset, Vector2 scale, float rotation)
        => body.CreateCircle(Radius(scale), 1f, new AVec(localOffset.X, localOffset.Y));

    private float Radius(Vector2 scale) => MathF.Max(0.001f, radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));

    // A circle does not turn with its body's angle.
    internal override ShapeMake? Make(Vector2 localOffset, Vector2 scale, float rotation)
        => new ShapeMake(2, ShapeMake.Bits(Radius(scale)), 0, ShapeMake.Bits(localOffset.X), ShapeMake.Bits(localOffset.Y), 0);
}

public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Points in the object's local space, in order (convex; up to 8).</summary>
    public Vector2[] points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0, 0.5f) };

    internal override AFixture CreateFixture(ABody body, Vector2 localOffset, Vector2 scale, float rotation)
    {
        var verts = new nkast.Aether.Physics2D.Common.Vertices(points.Length);
        float c = MathF.Cos(rotation), s = MathF.Sin(rotation);
        foreach (var p in points)
        {
            float x = (p.X + offset.X) * scale.X, y = (p.Y + offset.Y) * scale.Y;
            verts.Add(new AVec(localOffset.X - offset.X * scale.X + x * c - y * s, localOffset.Y - offset.Y * scale.Y + x * s + y * c));
        }
        if (scale.X * scale.Y < 0) verts.Reverse();
        return body.CreatePolygon(verts, 1f);
    }
}

/// <summary>
/// The physics world behind the components: keeps bodies in step with their transforms, steps the world
/// and queues contact begins and ends for delivery after the step.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly AWorld world;
    private readonly FlatBroadPhase broadPhase = new();
    private readonly List<Rigidbody2D> bodies = new();
    private readonly List<Collider2D> colliders = new();
    // The shapes with a static body of their own, in the order they were attached, side by side with what the
    // step's sweep needs of them, so that a shape that rests costs its entry and its transform, not its collider,
    // fixture and body.
    private StaticShape[] statics = new StaticShape[64];
    private int staticCount;
    private readonly List<(Collider2D a, Collider2D b, bool begin)> events = new();
    private readonly List<(Collider2D a, Collider2D b, bool begin)> dispatching = new();

    public PhysicsWorld()
    {
        nkast.Aether.Physics2D.Settings.AllowSleep = false;
        world = new AWorld(broadPhase) { Gravity = new AVec(0, 0) };
        world.ContactManager.BeginContact = OnBegin;
        world.ContactManager.EndContact = OnEnd;
    }

    public Vector2 Gravity { get; set; } = Physics2D.DefaultGravity;
    public int BodyCount => world.BodyList.Count;

    private bool OnBegin(AContact contact)
    {
        if (contact.FixtureA.Tag is Collider2D a && contact.FixtureB.Tag is Collider2D b) events.Add((a, b, true));
        return true;
    }

    private void OnEnd(AContact contact)
    {
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b) events.Add((a, b, false));
    }

    internal void Attach(Rigidbody2D rb)
    {
        if (rb.body != null || !rb.simulated) return;
        var p = rb.transform.Position;
        var type = rb.bodyType switch { RigidbodyType2D.Kinematic => ABodyType.Kinematic, RigidbodyType2D.Static => ABodyType.Static, _ => ABodyType.Dynamic };
        rb.body = world.CreateBody(new AVec(p.X, p.Y), rb.transform.RotationZ * Mathf.Deg2Rad, type);
        rb.body.Tag = rb;
        rb.body.FixedRotation = rb.freezeRotation;
        rb.body.IgnoreGravity = true;
        rb.body.LinearDamping = rb.linearDrag;
        rb.body.SleepingAllowed = false;
        rb.body.IsBullet = type == ABodyType.Dynamic;
        rb.body.LinearVelocity = new AVec(rb.velocity.X, rb.velocity.Y);
        rb.syncedPosition = p;
        rb.syncedRotation = rb.transform.RotationZ;
        bodies.Add(rb);
        // Shapes already attached to a static body of their own move over to this body.
        var shapes = ShapesUnder(rb);
        foreach (var c in shapes)
            if (c.fixture != null && c.carrier == null) { Detach(c); Attach(c); }
            else if (c.isActiveAndEnabled && c.fixture == null) Attach(c);
        Done(shapes);
    }

    internal void Detach(Rigidbody2D rb)
    {
        if (rb.body == null) return;
        // From the end, so the shapes that stay keep their order (without a copy of the list for each body gone).
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.carrier == rb) { c.fixture = null; c.carrier = null; colliders.RemoveAt(i); }
        }
        world.Remove(rb.body);
        rb.body = null;
        bodies.Remove(rb);
        // Shapes that stay enabled become static shapes of their own.
        var shapes = ShapesUnder(rb);
        foreach (var c in shapes)
            if (c.isActiveAndEnabled && !rb.isActiveAndEnabled) Attach(c);
        Done(shapes);
    }

    // The shapes on a body's object and its children, in a list kept for the next body (bodies come and go all
    // the time in Prime: the casts and bubbles); a body attached meanwhile, under this one, gets a list of its own.
    private List<Collider2D>? spareShapes = new();

    private List<Collider2D> ShapesUnder(Rigidbody2D rb)
    {
        var list = spareShapes ?? new List<Collider2D>();
        spareShapes = null;
        rb.gameObject.GetComponentsInChildren(list, true);
        return list;
    }

    private void Done(List<Collider2D> shapes)
    {
        shapes.Clear();
        spareShapes = shapes;
    }

    internal void Attach(Collider2D c)
    {
        if (c.fixture != null) return;
        var rb = c.GetComponentInParent<Rigidbody2D>();
        if (rb != null && rb.body == null && rb.isActiveAndEnabled && rb.simulated) { Attach(rb); if (c.fixture != null) return; }
        ABody body;
        Vector2 localOffset;
        float localRot;
        if (rb?.body != null)
        {
            body = rb.body;
            c.carrier = rb;
            var rel = RelativePlacement(c.transform, rb.transform);
            localOffset = rel.pos + Rotate(c.offset * Scale2(c.transform), rel.rot);
            localRot = rel.rot;
        }
        else
        {
            var p = c.transform.Position;
            PairWaitingStaticShape();
            c.ownBody = world.CreateBody(new AVec(p.X, p.Y), c.transform.RotationZ * Mathf.Deg2Rad, ABodyType.Static);
            c.ownBody.Tag = c;
            body = c.ownBody;
            localOffset = c.offset * Scale2(c.transform);
            localRot = 0;
        }
        var scale = Scale2(c.transform);
        AFixture fixture;
        if (c.ownBody != null && (c.ownMake = c.Make(localOffset, scale, localRot)) is { } make && TakeSpare(make) is { } spare)
        {
            // A kept fixture of the same make joins the body as a new one would (same proxy, same pairs found).
            body.Add(spare);
            fixture = spare;
        }
        else fixture = c.CreateFixture(body, localOffset, scale, localRot);
        fixture.Tag = c;
        fixture.IsSensor = c.isTrigger;
        fixture.Friction = c.friction;
        fixture.Restitution = c.bounciness;
        c.fixture = fixture;
        if (c.ownBody != null) AddStatic(c);
        if (c.carrier != null && c.carrier.bodyType != RigidbodyType2D.Static) WakeUnder(fixture);
        if (rb?.body != null && rb.bodyType == RigidbodyType2D.Dynamic)
        {
            // Mass is the designer's number, whatever the shape's area.
            body.Mass = MathF.Max(0.0001f, rb.mass);
        }
        colliders.Add(c);
    }

    internal void Detach(Collider2D c)
    {
        if (c.fixture == null) return;
        if (c.ownBody != null)
        {
            RemoveStatic(c);
            if (c.ownMake is { } make && KeepSpareFixtures && spareCount < MaxSpareFixtures)
            {
                // The shape leaves its body first (its contacts end in the same order as with the body), and is
                // kept for the next shape of the same make.
                var fixture = c.fixture;
                c.ownBody.Remove(fixture);
                world.Remove(c.ownBody);
                fixture.Tag = null;
                KeepSpare(make, fixture);
            }
            else world.Remove(c.ownBody);
            c.ownBody = null;
            c.ownMake = null;
        }
        else if (c.fixture.Body != null) c.fixture.Body.Remove(c.fixture);
        c.fixture = null;
        c.carrier = null;
        colliders.Remove(c);
    }

    // Fixtures of static shapes that went, by make, for the next shape of the same make: a spawned piece's shapes
    // then cost no new shape, fixture or points (3.4 KB of the 12 KB a Prime spawn frame allocated). Kept up to
    // a bound, so shapes of ever new sizes cannot make it grow without end.
    // The table is our own (open addressing over two arrays): the runtime's dictionary keyed by a make has no
    // ahead-of-time copy, so the dino runner's first restart compiled its growth in the frame (0.9 ms), a later
    // spawn its look-up.
    private ShapeMake[] spareMakes = new ShapeMake[32];
    private Stack<AFixture>?[] spareStacks = new Stack<AFixture>?[32];
    private int spareMakeCount;
    private int spareCount;
    internal const int MaxSpareFixtures = 256;

    /// <summary>Keep the fixtures of static shapes that went for the next ones of the same make (tests compare with it off).</summary>
    public bool KeepSpareFixtures { get; set; } = true;
    /// <summary>How many fixtures of static shapes that went are kept for the next ones.</summary>
    public int SpareFixtures => spareCount;
    /// <summary>How many static shapes took a kept fixture instead of a new one.</summary>
    public long ReusedFixtures { get; private set; }

    private AFixture? TakeSpare(ShapeMake make)
    {
        if (spareCount == 0 || SpareSlot(make) is not { } stack || stack.Count == 0) return null;
        spareCount--;
        ReusedFixtures++;
        return stack.Pop();
    }

    private void KeepSpare(ShapeMake make, AFixture fixture)
    {
        var stack = SpareSlot(make) ?? AddSpareSlot(make);
        stack.Push(fixture);
        spareCount++;
    }

    private Stack<AFixture>? SpareSlot(ShapeMake make)
    {
        int mask = spareStacks.Length - 1;
        for (int i = SpareHash(make) & mask; ; i = (i + 1) & mask)
        {
            var stack = spareStacks[i];
            if (stack == null) return null;
            if (spareMakes[i] == make) return stack;
        }
    }

    private Stack<AFixture> AddSpareSlot(ShapeMake make)
    {
        // At most half full, so a look-up always meets an empty slot.
        if ((spareMakeCount + 1) * 2 > spareStacks.Length)
        {
            var (makes, stacks) = (spareMakes, spareStacks);
            spareMakes = new ShapeMake[makes.Length * 2];
            spareStacks = new Stack<AFixture>?[stacks.Length * 2];
            for (int i = 0; i < stacks.Length; i++)
                if (stacks[i] is { } kept) Place(makes[i], kept);
        }
        var stack = new Stack<AFixture>();
        Place(make, stack);
        spareMakeCount++;
        return stack;
    }

    private void Place(ShapeMake make, Stack<AFixture> stack)
    {
        int mask = spareStacks.Length - 1;
        int i = SpareHash(make) & mask;
        while (spareStacks[i] != null) i = (i + 1) & mask;
        spareMakes[i] = make;
        spareStacks[i] = stack;
    }

    private static int SpareHash(ShapeMake m)
    {
        uint h = (uint)m.Kind;
        h = (h * 0x9E3779B1u) ^ (uint)m.A;
        h = (h * 0x9E3779B1u) ^ (uint)m.B;
        h = (h * 0x9E3779B1u) ^ (uint)m.X;
        h = (h * 0x9E3779B1u) ^ (uint)m.Y;
        h = (h * 0x9E3779B1u) ^ (uint)m.Angle;
        return (int)(h ^ (h >> 15));
    }

    private static Vector2 Scale2(Transform t) { var s = t.LossyScale; return new Vector2(s.X, s.Y); }

    private static Vector2 Rotate(Vector2 v, float rad) => new(v.X * MathF.Cos(rad) - v.Y * MathF.Sin(rad), v.X * MathF.Sin(rad) + v.Y * MathF.Cos(rad));

    private static (Vector2 pos, float rot) RelativePlacement(Transform child, Transform bodyT)
    {
        if (child == bodyT) return (Vector2.Zero, 0);
        var cp = child.Position; var bp = bodyT.Position;
        float brot = bodyT.RotationZ * Mathf.Deg2Rad;
        var d = Rotate(new Vector2(cp.X - bp.X, cp.Y - bp.Y), -brot);
        return (d, (child.RotationZ - bodyT.RotationZ) * Mathf.Deg2Rad);
    }

    /// <summary>One fixed step: pull transforms, apply gravity, step, push transforms back.</summary>
    internal void Step(float dt)
    {
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            var p = rb.transform.Position;
            float rot = rb.transform.RotationZ;
            bool moved = p != rb.syncedPosition || rot != rb.syncedRotation;
            if (moved || rb.bodyType != RigidbodyType2D.Dynamic)
                if (moved) b.SetTransform(new AVec(p.X, p.Y), rot * Mathf.Deg2Rad);
            if (rb.bodyType == RigidbodyType2D.Dynamic)
            {
                b.FixedRotation = rb.freezeRotation;
                if (rb.freezePositionX && b.LinearVelocity.X != 0) b.LinearVelocity = new AVec(0, b.LinearVelocity.Y);
                if (rb.gravityScale != 0)
                    b.ApplyForce(new AVec(Gravity.X * rb.gravityScale * b.Mass, Gravity.Y * rb.gravityScale * b.Mass));
            }
        }
        bool keepStill = KeepFarShapesStill;
        GatherDynamicProxies(keepStill ? dt : -1f);
        for (int i = 0; i < staticCount; i++)
        {
            ref var s = ref statics[i];
            s.placement.Read(s.transform, out float x, out float y, out float rot);
            if (s.resting) { RestOrWake(ref s, x, y, rot); continue; }
            if (s.bodyX != x || s.bodyY != y || s.bodyRotation != rot)
            {
                if (keepStill && StartResting(ref s, x, y, rot)) continue;
                MoveStatic(ref s, x, y, rot);
            }
        }
        // An empty world has nothing to solve (and stepping it still allocates).
        if (bodies.Count > 0 || colliders.Count > 0) world.Step(dt);
        foreach (var rb in bodies)
        {
            if (rb.bodyType == RigidbodyType2D.Static) continue;
            var b = rb.body!;
            var z = rb.transform.Position.Z;
            var np = new Vector3(b.Position.X, b.Position.Y, z);
            if (rb.freezePositionX && rb.bodyType == RigidbodyType2D.Dynamic)
            {
                // Undo whatever sideways push the step's contacts gave.
                np.X = rb.transform.Position.X;
                b.SetTransform(new AVec(np.X, b.Position.Y), b.Rotation);
                b.LinearVelocity = new AVec(0, b.LinearVelocity.Y);
            }
            if (rb.bodyType == RigidbodyType2D.Kinematic && b.LinearVelocity.X == 0 && b.LinearVelocity.Y == 0 && b.AngularVelocity == 0)
            {
                rb.syncedPosition = rb.transform.Position;
                rb.syncedRotation = rb.transform.RotationZ;
                continue;
            }
            rb.transform.Position = np;
            if (!rb.freezeRotation)
            {
                var e = rb.transform.EulerAngles;
                rb.transform.EulerAngles = new Vector3(e.X, e.Y, b.Rotation * Mathf.Rad2Deg);
            }
            rb.syncedPosition = rb.transform.Position;
            rb.syncedRotation = rb.transform.RotationZ;
        }
    }

    // ----- static shapes far from every dynamic body -----
    // Moving a static shape costs a broadphase reinsertion and a search for new pairs, on every step, for each of
    // the dozens of pieces scrolling through a Prime level, though a static shape can only ever meet a dynamic body.
    // So a moved static shape whose boxes are far from every dynamic body rests: it stays where it is in the
    // broadphase, and the fat box the broadphase would have given it is worked out beside it by the broadphase's
    // own rule (a new fat box only once the shape leaves the old one). When a dynamic body comes within reach, or a
    // new moving shape's box meets it, the shape is first put back exactly as it would be (its body where the last step
    // left it, that fat box), then moved on as usual. Its proxy is never removed, so the proxy numbers, which order
    // the pairs found together, stay what they would be; a resting shape has no contacts and could find none, so
    // every contact, with its begin and end, comes at the same step and in the same order as if it had been moved.

    /// <summary>Let static shapes far from every moving body rest (tests compare with it off).</summary>
    public bool KeepFarShapesStill { get; set; } = true;
    /// <summary>How many static shapes are resting now.</summary>
    public int RestingShapes { get { int n = 0; for (int i = 0; i < staticCount; i++) if (statics[i].resting) n++; return n; } }

    /// <summary>A shape with a static body of its own, as the step's sweep sees it.</summary>
    private struct StaticShape
    {
        public Collider2D collider;
        public Transform transform;
        public StaticPlacement placement;
        public ABody body;
        // Its proxy's number, and whether it is the fixture's only one (a shape's own body never changes them).
        public int proxy;
        public bool oneProxy;
        // Where the body was last placed, and the fat box its proxy got there (the sweep looks at these instead of
        // asking the body and the broadphase; only this world moves a static body).
        public float bodyX, bodyY, bodyRotation;
        public AABox heldBox;
        // A resting shape is left where it is in the broadphase: these hold the box the broadphase would have
        // given it by now, the tight box that fat box was made from, the box it still holds, and the placement
        // the shape would have.
        public bool resting;
        public AABox restingBox, restingBoxMadeFrom, restingHeld;
        public float restingX, restingY, restingRotation;
        // The shape's box about its placement, for the angle it was last worked out for (pieces never turn).
        public bool boundsKnown;
        public ShapeBounds bounds;

        public void SyncedWithBody(IBroadPhase broadPhase)
        {
            var at = body.Position;
            bodyX = at.X; bodyY = at.Y; bodyRotation = body.Rotation;
            broadPhase.GetFatAABB(proxy, out heldBox);
        }
    }

    // ----- a moved static shape's new pairs -----
    // Moving a static body asks the broadphase for new pairs at once: it searches every proxy with the shape's new fat
    // box and offers each one it meets, in the order of their numbers, to the contact manager. A static body can
    // only ever pair with a dynamic one (the manager turns down every other pair before it changes anything), so
    // when the shape is the only proxy waiting in the broadphase, its pairs are the dynamic proxies whose fat boxes
    // meet its own, offered in the same order, and the neighbours the manager would turn down are never looked at.

    private (int proxy, AABox box)[] dynamicProxies = new (int, AABox)[8];
    private int dynamicProxyCount;

    /// <summary>Let a moved static shape find its pairs among the dynamic proxies (tests compare with it off).</summary>
    public bool PairStaticsWithDynamicOnly { get; set; } = true;
    /// <summary>How many moves of static shapes found their pairs that way.</summary>
    public int StaticMovesPairedDirectly { get; private set; }

    /// <summary>
    /// The dynamic bodies' proxies and fat boxes, by proxy number (they stay put while the static shapes move), and,
    /// given a step's length, their reach in that step (<see cref="ReachMargin"/>, in the same walk).
    /// </summary>
    private void GatherDynamicProxies(float reachDt = -1f)
    {
        dynamicProxyCount = 0;
        bool measure = reachDt >= 0f;
        if (measure) reachCount = 0;
        var broadPhase = world.ContactManager.BroadPhase;
        foreach (var rb in bodies)
        {
            var b = rb.body!;
            if (b.BodyType != ABodyType.Dynamic) continue;
            float margin = measure ? ReachMargin(b, reachDt) : 0f;
            for (int f = 0; f < b.FixtureList.Count; f++)
            {
                var fixture = b.FixtureList[f];
                for (int k = 0; k < fixture.ProxyCount; k++)
                {
                    int id = fixture.Proxies[k].ProxyId;
                    broadPhase.GetFatAABB(id, out var box);
                    if (measure) AddReach(box, margin);
                    if (dynamicProxyCount == dynamicProxies.Length)
                    {
                        // Not Array.Resize: over the library's box it has no ahead-of-time copy, and the step that
                        // first met a ninth dynamic body compiled it (1.1-1.6 ms frames in Prime).
                        var more = new (int proxy, AABox box)[dynamicProxies.Length * 2];
                        Array.Copy(dynamicProxies, more, dynamicProxyCount);
                        dynamicProxies = more;
                    }
                    int at = dynamicProxyCount++;
                    while (at > 0 && dynamicProxies[at - 1].proxy > id) { dynamicProxies[at] = dynamicProxies[at - 1]; at--; }
                    dynamicProxies[at] = (id, box);
                }
            }
        }
    }

    /// <summary>Moves a static shape's body to its placement, with the pairs the move finds, as its body's own move would.</summary>
    private void MoveStatic(ref StaticShape s, float x, float y, float rotation)
    {
        if (!PairStaticsWithDynamicOnly || !s.oneProxy || broadPhase.Waiting != 0)
        {
            s.body.SetTransform(new AVec(x, y), rotation);
            s.SyncedWithBody(broadPhase);
            return;
        }
        if (PlaceStaticBodiesDirectly) PlaceStatic(ref s, x, y, rotation);
        else
        {
            var at = new AVec(x, y);
            s.body.SetTransformIgnoreContacts(ref at, rotation);
            s.SyncedWithBody(broadPhase);
        }
        // Still inside its fat box: the broadphase would have had nothing to look for.
        if (broadPhase.Waiting == 0) return;
        broadPhase.ForgetWaiting();
        StaticMovesPairedDirectly++;
        int proxy = s.proxy;
        var addPair = world.ContactManager.OnBroadphaseCollision;
        for (int i = 0; i < dynamicProxyCount; i++)
        {
            ref var d = ref dynamicProxies[i];
            if (!AABox.TestOverlap(ref d.box, ref s.heldBox)) continue;
            addPair(Math.Min(d.proxy, proxy), Math.Max(d.proxy, proxy));
        }
    }

    // ----- a moved static shape's body and proxy -----
    // The body's own move (SetTransformIgnoreContacts) works the turn out from the angle again, and its fixture
    // works out the shape's box twice over (before and after, at the same placement) from the shape's corners,
    // through the fixture, its list, its shape and the shape's corner list: a dozen objects far apart in memory
    // for each of the pieces near the player on every step. The entry already knows the shape's box about its
    // placement and the turn for its angle, so the body gets the same figures and the broadphase the same box
    // from the entry alone.

    /// <summary>Let a moved static shape's body and proxy be placed from its entry (tests compare with it off).</summary>
    public bool PlaceStaticBodiesDirectly { get; set; } = true;
    /// <summary>How many moves of static shapes were placed that way.</summary>
    public int StaticBodiesPlacedDirectly { get; private set; }

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_xf")]
    private static extern ref ATransform BodyPlacement(ABody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "_sweep")]
    private static extern ref ASweep BodySweep(ABody body);

    /// <summary>
    /// What the body's SetTransformIgnoreContacts does for a static body with one fixture of one proxy (checked by
    /// the caller; a shape's own body holds its one fixture): its placement and sweep set, then its proxy moved to
    /// the shape's box there.
    /// </summary>
    private void PlaceStatic(ref StaticShape s, float x, float y, float rotation)
    {
        StaticBodiesPlacedDirectly++;
        var tight = TightBox(ref s, x, y, rotation);
        ref var xf = ref BodyPlacement(s.body);
        xf.q = s.bounds.Turn;
        xf.p = new AVec(x, y);
        ref var sweep = ref BodySweep(s.body);
        sweep.C = ATransform.Multiply(ref sweep.LocalCenter, ref xf);
        sweep.A = rotation;
        sweep.C0 = sweep.C;
        sweep.A0 = rotation;
        broadPhase.MoveProxy(s.proxy, ref tight, AVec.Zero);
        s.bodyX = x; s.bodyY = y; s.bodyRotation = rotation;
        broadPhase.GetFatAABB(s.proxy, out s.heldBox);
    }

    /// <summary>
    /// A new body asks the broadphase for the pairs of every proxy waiting there; when that is one static shape's
    /// (in a Prime spawn frame, the shape made just before), its pairs are offered here from the dynamic proxies,
    /// as the search would offer them, and the body's own request finds nothing waiting.
    /// </summary>
    private void PairWaitingStaticShape()
    {
        if (!PairStaticsWithDynamicOnly || broadPhase.Waiting != 1) return;
        int proxy = broadPhase.WaitingAt(0);
        if (proxy < 0 || broadPhase.GetProxy(proxy).Fixture.Body.BodyType != ABodyType.Static) return;
        broadPhase.ForgetWaiting();
        WaitingShapesPairedDirectly++;
        GatherDynamicProxies();
        broadPhase.GetFatAABB(proxy, out var box);
        var addPair = world.ContactManager.OnBroadphaseCollision;
        for (int i = 0; i < dynamicProxyCount; i++)
        {
            ref var d = ref dynamicProxies[i];
            if (AABox.TestOverlap(ref d.box, ref box)) addPair(Math.Min(d.proxy, proxy), Math.Max(d.proxy, proxy));
        }
    }

    /// <summary>How many static shapes waiting for their pairs when a body was made found them that way.</summary>
    public int WaitingShapesPairedDirectly { get; private set; }

    private void AddStatic(Collider2D c)
    {
        if (staticCount == statics.Length) Array.Resize(ref statics, statics.Length * 2);
        var fixture = c.fixture!;
        statics[staticCount] = new StaticShape { collider = c, transform = c.transform, body = c.ownBody!, proxy = fixture.Proxies[0].ProxyId, oneProxy = fixture.ProxyCount == 1 };
        statics[staticCount].SyncedWithBody(world.ContactManager.BroadPhase);
        staticCount++;
    }

    private void RemoveStatic(Collider2D c)
    {
        for (int i = 0; i < staticCount; i++)
        {
            if (statics[i].collider != c) continue;
            Array.Copy(statics, i + 1, statics, i, staticCount - i - 1);
            statics[--staticCount] = default;
            return;
        }
    }

    private AABox[] reach = new AABox[8];
    private int reachCount;

    /// <summary>
    /// The boxes within which a dynamic body may find a pair with a static shape during this step:
    /// its fat boxes, widened by what it can travel in a step (its speed, plus what gravity or a kick can add) and
    /// room to spare. A kinematic body never pairs with a static one (the contact manager turns every such pair
    /// down), so the shapes near Prime's bubbles alone rest too.
    /// </summary>
    private static float ReachMargin(ABody b, float dt) => 2f + 3f * (b.LinearVelocity.Length() + 25f) * dt;

    private void AddReach(in AABox box, float margin)
    {
        if (reachCount == reach.Length)
        {
            var more = new AABox[reach.Length * 2]; // not Array.Resize, as for the dynamic proxies
            Array.Copy(reach, more, reachCount);
            reach = more;
        }
        reach[reachCount++] = new AABox(new AVec(box.LowerBound.X - margin, box.LowerBound.Y - margin), new AVec(box.UpperBound.X + margin, box.UpperBound.Y + margin));
    }

    private bool WithinReach(in AABox box)
    {
        for (int i = 0; i < reachCount; i++)
        {
            ref var r = ref reach[i];
            if (box.LowerBound.X <= r.UpperBound.X && r.LowerBound.X <= box.UpperBound.X
                && box.LowerBound.Y <= r.UpperBound.Y && r.LowerBound.Y <= box.UpperBound.Y) return true;
        }
        return false;
    }

    /// <summary>The shape's tight box placed at (x, y, rotation), as the broadphase computes it when the body is moved there.</summary>
    private static AABox TightBox(ref StaticShape s, float x, float y, float rotation)
    {
        if (!s.boundsKnown || rotation != s.bounds.Angle) { s.bounds = ShapeBounds.Measure(s.collider.fixture!, rotation); s.boundsKnown = true; }
        return s.bounds.At(x, y);
    }

    private static readonly AVec Extension = new(nkast.Aether.Physics2D.Settings.AABBExtension, nkast.Aether.Physics2D.Settings.AABBExtension);

    private static AABox Fattened(in AABox tight) => new(tight.LowerBound - Extension, tight.UpperBound + Extension);

    private static bool Same(in AABox a, in AABox b) => a.LowerBound == b.LowerBound && a.UpperBound == b.UpperBound;

    /// <summary>
    /// A moved static shape with no contacts, far from every moving body, rests instead of moving, from a step
    /// at which the move would give its proxy a new fat box (so that box is known exactly).
    /// </summary>
    private bool StartResting(ref StaticShape s, float x, float y, float rotation)
    {
        // Most moved shapes are near a moving body: the box their proxy holds tells, without a look at the shape.
        if (WithinReach(s.heldBox)) return false;
        if (!s.oneProxy || s.body.ContactList != null) return false;
        broadPhase.GetFatAABB(s.proxy, out var held);
        if (WithinReach(held)) return false;
        var tight = TightBox(ref s, x, y, rotation);
        if (held.Contains(ref tight) || WithinReach(tight)) return false;
        s.resting = true;
        s.restingHeld = held;
        s.restingBox = Fattened(tight);
        s.restingBoxMadeFrom = tight;
        s.restingX = x; s.restingY = y; s.restingRotation = rotation;
        return true;
    }

    /// <summary>What moving the body there would do to its proxy: a new fat box only once the tight box leaves the old one.</summary>
    private static void MoveResting(ref StaticShape s, float x, float y, float rotation, AABox tight)
    {
        if (!s.restingBox.Contains(ref tight)) { s.restingBox = Fattened(tight); s.restingBoxMadeFrom = tight; }
        s.restingX = x; s.restingY = y; s.restingRotation = rotation;
    }

    private void RestOrWake(ref StaticShape s, float x, float y, float rotation)
    {
        bool moved = x != s.restingX || y != s.restingY || rotation != s.restingRotation;
        var tight = moved ? TightBox(ref s, x, y, rotation) : default;
        // The box the broadphase still holds counts too: a moving body's search finds the shape there.
        if (!WithinReach(s.restingHeld) && !WithinReach(moved ? tight : s.restingBox))
        {
            if (moved) MoveResting(ref s, x, y, rotation, tight);
            return;
        }
        Wake(ref s);
        if (moved) s.body.SetTransform(new AVec(x, y), rotation);
        s.SyncedWithBody(world.ContactManager.BroadPhase);
    }

    /// <summary>Puts a resting shape back as it would be: its body where it was last moved to, its proxy in that fat box.</summary>
    private void Wake(ref StaticShape s)
    {
        s.resting = false;
        var at = new AVec(s.restingX, s.restingY);
        s.body.SetTransformIgnoreContacts(ref at, s.restingRotation);
        var broadPhase = world.ContactManager.BroadPhase;
        int proxy = s.proxy;
        broadPhase.GetFatAABB(proxy, out var held);
        if (Same(held, s.restingBox)) { s.SyncedWithBody(broadPhase); return; }
        // The broadphase keeps a fat box that still holds the shape, so it is sent out of that box first.
        var away = new AABox(held.UpperBound + new AVec(1f, 1f), held.UpperBound + new AVec(2f, 2f));
        broadPhase.MoveProxy(proxy, ref away, AVec.Zero);
        var made = s.restingBoxMadeFrom;
        broadPhase.MoveProxy(proxy, ref made, AVec.Zero);
        s.SyncedWithBody(broadPhase);
    }

    /// <summary>
    /// A new moving shape finds its pairs by its fat box: the resting shapes whose box (the one they would have,
    /// or the one still held) meets it are put back first, to be found together with it, as they would be.
    /// </summary>
    private void WakeUnder(AFixture moving)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        for (int k = 0; k < moving.ProxyCount; k++)
        {
            broadPhase.GetFatAABB(moving.Proxies[k].ProxyId, out var box);
            for (int i = 0; i < staticCount; i++)
            {
                ref var s = ref statics[i];
                if (s.resting && (AABox.TestOverlap(ref s.restingBox, ref box) || AABox.TestOverlap(ref s.restingHeld, ref box))) Wake(ref s);
            }
        }
    }

    /// <summary>Delivers the queued contact begins and ends to the components of both objects.</summary>
    internal void Dispatch()
    {
        if (events.Count == 0) return;
        dispatching.Clear();
        dispatching.AddRange(events);
        events.Clear();
        foreach (var (a, b, begin) in dispatching)
        {
            if (a.destroyed || b.destroyed) continue;
            bool trigger = a.isTrigger || b.isTrigger;
            Deliver(a, b, trigger, begin);
            Deliver(b, a, trigger, begin);
        }
    }

    private static void Deliver(Collider2D own, Collider2D other, bool trigger, bool begin)
    {
        var go = own.gameObject;
        if (go.destroyed) return;
        Collision2D? collision = trigger ? null : new Collision2D(own, other);
        SendTo(go, other, collision, trigger, begin);
        var rbObject = own.carrier?.gameObject;
        if (rbObject != null && rbObject != go) SendTo(rbObject, other, collision, trigger, begin);
    }

    private static void SendTo(GameObject go, Collider2D other, Collision2D? collision, bool trigger, bool begin)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled || !go.activeInHierarchy) continue;
            try
            {
                if (trigger) { if (begin) c.OnTriggerEnter2D(other); else c.OnTriggerExit2D(other); }
                else { if (begin) c.OnCollisionEnter2D(collision!); else c.OnCollisionExit2D(collision!); }
            }
            catch (Exception e) { GameHost.ReportException(c, trigger ? "trigger" : "collision", e); }
        }
    }
}

/// <summary>
/// A shape's tight box about its body's placement, for one angle: the box the shape itself computes at a
/// placement (x, y) at that angle, to the bit, without reading the shape again. The shape turns each of its
/// points and then adds the placement, so its lowest x is the lowest turned x plus x (rounding keeps the order),
/// then it takes off its skin.
/// </summary>
internal struct ShapeBounds
{
    public float Angle;
    private AComplex turn;
    private float lowX, lowY, highX, highY, skin;
    private bool byShape; // a kind of shape not worked out here: it computes its own box
    private AFixture? fixture;

    /// <summary>The turn for <see cref="Angle"/>, as the body works it out.</summary>
    public readonly AComplex Turn => turn;

    public static ShapeBounds Measure(AFixture fixture, float angle)
    {
        // The turn as the body computes it from the same angle.
        var turn = AComplex.One;
        turn.Phase = angle;
        var b = new ShapeBounds { Angle = angle, turn = turn, byShape = true, fixture = fixture };
        if (fixture.Shape is nkast.Aether.Physics2D.Collision.Shapes.PolygonShape polygon && polygon.Vertices.Count > 0)
        {
            var v = polygon.Vertices;
            (b.lowX, b.lowY) = Turned(turn, v[0]);
            (b.highX, b.highY) = (b.lowX, b.lowY);
            for (int k = 1; k < v.Count; k++)
            {
                var (x, y) = Turned(turn, v[k]);
                if (x < b.lowX) b.lowX = x;
                if (x > b.highX) b.highX = x;
                if (y < b.lowY) b.lowY = y;
                if (y > b.highY) b.highY = y;
            }
            b.skin = polygon.Radius;
            b.byShape = false;
        }
        else if (fixture.Shape is nkast.Aether.Physics2D.Collision.Shapes.CircleShape circle)
        {
            (b.lowX, b.lowY) = Turned(turn, circle.Position);
            (b.highX, b.highY) = (b.lowX, b.lowY);
            b.skin = circle.Radius;
            b.byShape = false;
        }
        return b;
    }

    /// <summary>The tight box with the body at (x, y).</summary>
    public readonly AABox At(float x, float y)
    {
        if (byShape)
        {
            var xf = new ATransform(new AVec(x, y), turn);
            fixture!.Shape.ComputeAABB(out var box, ref xf, fixture.Proxies[0].ChildIndex);
            return box;
        }
        return new AABox(new AVec((lowX + x) - skin, (lowY + y) - skin), new AVec((highX + x) + skin, (highY + y) + skin));
    }

    /// <summary>A point turned about the body's origin, as the body's transform turns it before adding its position.</summary>
    private static (float x, float y) Turned(AComplex q, AVec v) => (q.R * v.X - q.i * v.Y, q.i * v.X + q.R * v.Y);
}

/// <summary>
/// Where a static shape is, read without its transform while only its root's position changed: a shape on a
/// root, or on a root's direct child, keeps the root (and its slot, when the root keeps its position in a
/// <see cref="PositionBlock"/>), the root's <see cref="Transform.ShapeVersion"/>, the shape's angle and, on a child,
/// the child's offset from the root's position. Every other change of the placement counts in that version (code
/// that places transforms goes through their setters, and a block's owner moves only its root members there), so
/// while it holds the figures are the transform's own.
/// </summary>
internal struct StaticPlacement
{
    private Transform? root;
    private PositionBlock? block;
    private int blockSlot, blockMoves, version;
    private bool onChild;
    private float offsetX, offsetY, angle;

    /// <summary>
    /// The world x and y and the angle in radians of <paramref name="t"/>, to the bit what the transform gives;
    /// true when they came from what was kept, without reading the transform.
    /// </summary>
    public bool Read(Transform t, out float x, out float y, out float rotation)
    {
        var r = root;
        if (r != null)
        {
            int v;
            float rx, ry;
            var b = block;
            if (b != null && b.Moves == blockMoves)
            {
                v = b.shapeVersions[blockSlot];
                ref var at = ref b.positions[blockSlot];
                rx = at.X; ry = at.Y;
            }
            else
            {
                v = r.ShapeVersion;
                var at = r.LocalPosition;
                rx = at.X; ry = at.Y;
                RememberBlock(r);
            }
            // (A root at exactly zero is read from the transform: its matrix may carry the other zero there.)
            if (v == version && (!onChild || (rx != 0f && ry != 0f)))
            {
                x = onChild ? offsetX + rx : rx;
                y = onChild ? offsetY + ry : ry;
                rotation = angle;
                return true;
            }
        }
        var p = t.Position;
        x = p.X; y = p.Y;
        rotation = t.RotationZ * Mathf.Deg2Rad;
        Remember(t);
        return false;
    }

    private void Remember(Transform t)
    {
        root = null;
        var parent = t.Parent;
        if (parent == null) onChild = false;
        else if (parent.Parent == null && t.block == null)
        {
            // A child's position is its local position through the root's matrix, whose translation is the root's
            // position (turned or not), added last: the same product without it, plus the position, is the same
            // figure (adding -0 keeps every figure as it is).
            var m = parent.WorldMatrix();
            m.M31 = -0f; m.M32 = -0f;
            var lp = t.LocalPosition;
            var o = Vector2.Transform(new Vector2(lp.X, lp.Y), m);
            offsetX = o.X; offsetY = o.Y;
            onChild = true;
        }
        else return; // deeper: read from the transform each time
        var r = onChild ? parent! : t;
        version = r.ShapeVersion;
        angle = t.RotationZ * Mathf.Deg2Rad;
        RememberBlock(r);
        root = r;
    }

    private void RememberBlock(Transform r)
    {
        block = r.block;
        blockSlot = block != null ? block.slotOf[r.handle] : 0;
        blockMoves = block != null ? block.Moves : 0;
    }
}

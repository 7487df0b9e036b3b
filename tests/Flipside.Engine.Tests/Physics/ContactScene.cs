namespace Flipside.Engine.Tests.Physics;

/// <summary>
/// What the contact-order tests build their scenes from: pieces that scroll as Prime's do, round bodies, and a
/// journal of every contact event with its frame, so that two runs of a scene can be compared line for line.
/// </summary>
internal static class ContactScene
{
    /// <summary>Slides its object to the left every frame, as Prime's pieces scroll.</summary>
    public sealed class Slide : Component
    {
        public float speed;
        protected internal override void Update() => transform.Translate(new Vector3(-speed * Time.deltaTime, 0f, 0f));
    }

    /// <summary>Writes each contact event its object gets, with the frame and, on entering, the push to the bit.</summary>
    public sealed class Journal : Component
    {
        public List<string> events = null!;
        private string Now => $"{GameHost.Current!.Clock.FrameCount} {name}";
        protected internal override void OnCollisionEnter2D(Collision2D c) => events.Add($"{Now} enter {c.gameObject.name} {c.relativeVelocity.X:R} {c.relativeVelocity.Y:R}");
        protected internal override void OnCollisionExit2D(Collision2D c) => events.Add($"{Now} exit {c.gameObject.name}");
        protected internal override void OnTriggerEnter2D(Collider2D other) => events.Add($"{Now} trigger {other.gameObject.name}");
        protected internal override void OnTriggerExit2D(Collider2D other) => events.Add($"{Now} leave {other.gameObject.name}");
    }

    /// <summary>A static box that slides left: a tall trigger (a gate) or a low solid one (a bump), or as tall as asked.</summary>
    public static GameObject Piece(string name, float x, float y, float speed, bool trigger, List<string> events, float height = 0f)
    {
        var go = new GameObject(name);
        go.transform.Position = new Vector3(x, y, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.6f, height > 0f ? height : trigger ? 1.4f : 0.5f);
        box.isTrigger = trigger;
        go.AddComponent<Slide>().speed = speed;
        go.AddComponent<Journal>().events = events;
        return go;
    }

    /// <summary>A weightless round body of the given kind.</summary>
    public static Rigidbody2D Body(string name, Vector3 at, RigidbodyType2D type, bool trigger, List<string> events)
    {
        var go = new GameObject(name);
        go.transform.Position = at;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = 0f;
        var shape = go.AddComponent<CircleCollider2D>();
        shape.radius = 0.3f;
        shape.isTrigger = trigger;
        go.AddComponent<Journal>().events = events;
        return rb;
    }

    /// <summary>A weightless solid ball that the pieces push.</summary>
    public static Rigidbody2D Ball(string name, Vector3 at, List<string> events)
        => Body(name, at, RigidbodyType2D.Dynamic, trigger: false, events);
}

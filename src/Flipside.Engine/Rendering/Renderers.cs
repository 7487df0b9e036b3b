namespace Flipside.Engine;

/// <summary>Draws a sprite in the world at its object's transform, tinted with a colour of four floats.</summary>
public sealed class SpriteRenderer : Component
{
    private Sprite? picture;
    private Vector2 drawnSize;

    // Both change the drawn shape, which the view's culling keeps per root (see Transform.ShapeVersion).
    public Sprite? sprite
    {
        get => picture;
        set { if (!ReferenceEquals(picture, value)) { picture = value; ownTransform?.ShapeChanged(); } }
    }
    public Color color = Color.White;
    public bool flipX, flipY;
    /// <summary>Higher orders draw on top.</summary>
    public int sortingOrder;
    /// <summary>Drawn size in world units; zero means the sprite's natural size.</summary>
    public Vector2 size
    {
        get => drawnSize;
        set { if (drawnSize != value) { drawnSize = value; ownTransform?.ShapeChanged(); } }
    }

    public Vector2 DrawSize => size != Vector2.Zero ? size : sprite?.WorldSize ?? Vector2.One;

    protected internal override void OnEnable() => GameHost.AddDrawable(this);
    protected internal override void OnDisable() => GameHost.RemoveDrawable(this);
}

/// <summary>
/// The view: an orthographic camera looking at its transform's x/y. Its z rotation turns the whole world.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Rgb(30, 30, 40);
    public bool orthographic = true;

    protected internal override void OnEnable() => GameHost.Current?.Cameras.Add(this);
    protected internal override void OnDisable() => GameHost.Current?.Cameras.Remove(this);

    /// <summary>The first enabled camera of an active object tagged "MainCamera", else the first camera.</summary>
    public static Camera? main
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            Camera? any = null;
            var cameras = host.Cameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.gameObject.tag == "MainCamera") return c;
                any ??= c;
            }
            return any;
        }
    }

    /// <summary>Width over height of the view (the letterboxed window keeps 9:16).</summary>
    public float aspect => Screen.width / (float)Math.Max(1, Screen.height);

    /// <summary>Canvas reference pixels (origin bottom-left) to world coordinates.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float h = orthographicSize * 2, w = h * aspect;
        var local = new Vector2((screen.X / Canvas.Reference.X - 0.5f) * w, (screen.Y / Canvas.Reference.Y - 0.5f) * h);
        float a = transform.EulerAngles.Z * Mathf.Deg2Rad;
        var rotated = new Vector2(local.X * MathF.Cos(a) - local.Y * MathF.Sin(a), local.X * MathF.Sin(a) + local.Y * MathF.Cos(a));
        var p = transform.Position;
        return new Vector3(p.X + rotated.X, p.Y + rotated.Y, screen.Z);
    }

    /// <summary>World coordinates to canvas reference pixels (origin bottom-left).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        float h = orthographicSize * 2, w = h * aspect;
        var p = transform.Position;
        var d = new Vector2(world.X - p.X, world.Y - p.Y);
        float a = -transform.EulerAngles.Z * Mathf.Deg2Rad;
        var r = new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        return new Vector3((r.X / w + 0.5f) * Canvas.Reference.X, (r.Y / h + 0.5f) * Canvas.Reference.Y, world.Z);
    }
}

/// <summary>The window's size in pixels (headless: the default window size).</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public static int width => GameHost.Current?.ScreenSize.X ?? DefaultWidth;
    public static int height => GameHost.Current?.ScreenSize.Y ?? DefaultHeight;
}

/// <summary>An animation controller holding named parameters; scenes and renderers read them.</summary>
public sealed class Animator : Component
{
    // Made at the first write, and a copy makes its own here rather than through the copier's reflection:
    // the two tables cost a spawn frame 50-100 µs that way, though a template's are empty.
    [NonCloned] private Dictionary<string, float>? values;
    [NonCloned] private HashSet<string>? triggers;
    public string currentState = "";
    public float speed = 1f;

    public void SetBool(string name, bool value) => (values ??= new())[name] = value ? 1 : 0;
    public bool GetBool(string name) => values != null && values.TryGetValue(name, out var v) && v != 0;
    public void SetFloat(string name, float value) => (values ??= new())[name] = value;
    public float GetFloat(string name) => values != null && values.TryGetValue(name, out var v) ? v : 0;
    public void SetInteger(string name, int value) => (values ??= new())[name] = value;
    public int GetInteger(string name) => values != null && values.TryGetValue(name, out var v) ? (int)v : 0;
    public void SetTrigger(string name) => (triggers ??= new()).Add(name);
    public void ResetTrigger(string name) => triggers?.Remove(name);
    /// <summary>Consumes a trigger: true once after it was set.</summary>
    public bool TakeTrigger(string name) => triggers != null && triggers.Remove(name);
    public void Play(string state) => currentState = state;
    internal override void ResetRuntimeState() { }

    internal override void OnCloned(Func<object?, object?> map)
    {
        values = values is { Count: > 0 } ? new Dictionary<string, float>(values) : null;
        triggers = triggers is { Count: > 0 } ? new HashSet<string>(triggers) : null;
    }
}

namespace Flipside.Scenes.Kit;

/// <summary>
/// A backdrop layer that scrolls: copies of one seamless picture side by side, moving left at a speed (world
/// units per second of scaled time) and wrapping round, so the row never ends. Slower layers read as farther.
/// </summary>
public sealed class ScrollingBackdrop : Component
{
    /// <summary>World units per second; negative scrolls right.</summary>
    public float speed = 1f;
    /// <summary>Width of one copy in world units (the copies touch).</summary>
    public float tileWidth = 10f;

    /// <summary>Builds a layer of <paramref name="copies"/> copies centred on x = 0 at height <paramref name="y"/>.</summary>
    public static ScrollingBackdrop Create(string name, Sprite picture, Vector2 size, float y, float speed, int sortingOrder, int copies = 3, Color? tint = null)
    {
        var go = new GameObject(name);
        go.transform.Position = new Vector3(0, y, 0);
        var layer = go.AddComponent<ScrollingBackdrop>();
        layer.speed = speed;
        layer.tileWidth = size.X;
        for (int i = 0; i < copies; i++)
        {
            var tile = go.AddChild($"{name} {i}");
            tile.transform.LocalPosition = new Vector3((i - (copies - 1) / 2f) * size.X, 0, 0);
            var sr = tile.AddComponent<SpriteRenderer>();
            sr.sprite = picture;
            sr.size = size;
            sr.sortingOrder = sortingOrder;
            sr.color = tint ?? Color.White;
        }
        return layer;
    }

    protected override void Update()
    {
        int n = transform.ChildCount;
        if (n == 0 || tileWidth <= 0) return;
        float dx = speed * Time.deltaTime;
        float span = tileWidth * n, half = span / 2;
        for (int i = 0; i < n; i++)
        {
            var child = transform.GetChild(i);
            var p = child.LocalPosition;
            p.X -= dx;
            // Past one end of the row: to the other end, keeping the copies touching.
            if (p.X < -half) p.X += span;
            else if (p.X >= half) p.X -= span;
            child.LocalPosition = p;
        }
    }
}

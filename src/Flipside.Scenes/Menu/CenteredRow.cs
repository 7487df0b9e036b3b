namespace Flipside.Scenes;

/// <summary>
/// Keeps a row of tiles closed up: the tiles that are shown stand side by side, centred, at a fixed spacing, so a
/// reward that is gone for good (a FOLLOW button once used) leaves no hole.
/// </summary>
public sealed class CenteredRow : Component
{
    public List<RectTransform> tiles = new();
    public float spacing = 200f;
    public float y;

    private int laidOutFor = -1;

    public int Shown { get; private set; }

    protected override void LateUpdate()
    {
        int shown = 0, mask = 0;
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i] != null && tiles[i].gameObject.activeSelf) { shown++; mask |= 1 << i; }
        if (mask == laidOutFor) return;
        laidOutFor = mask;
        Shown = shown;
        float x = -(shown - 1) * spacing / 2f;
        foreach (var tile in tiles)
        {
            if (tile == null || !tile.gameObject.activeSelf) continue;
            tile.anchoredPosition = new Vector2(x, y);
            x += spacing;
        }
    }
}

/// <summary>A loot box's OPEN button looks disabled while its box cools down (the press still only logs the refusal).</summary>
public sealed class LootBoxButtonLook : Component
{
    public Flipside.Game.Rewards.CooldownLootBox box = null!;
    public Image face = null!;
    public TextLabel? caption;
    public Color readyColor, coolingColor;
    /// <summary>Frames between two looks at the stored moment (it is text to parse).</summary>
    public int every = 10;

    private int wait;

    public bool LooksReady { get; private set; } = true;

    protected override void OnEnable() => wait = 0; // right away when the panel opens

    protected override void Update()
    {
        if (wait-- > 0) return;
        wait = every;
        bool ready = box.GetRemainingCooldownTime() <= TimeSpan.Zero;
        if (ready == LooksReady && face.color == (ready ? readyColor : coolingColor)) return;
        LooksReady = ready;
        face.color = ready ? readyColor : coolingColor;
        if (caption != null) caption.color = ready ? Color.White : Color.White.WithAlpha(0.45f);
    }
}

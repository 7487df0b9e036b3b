namespace Flipside.Game.Prime;

/// <summary>
/// Ticks every scrolling piece of the level in one pass, in the order the pieces were created, right after
/// the level's own tick (it sits on the level's object): each piece does exactly what its own frame tick
/// would, while the frame walks one compact list instead of dispatching two thousand ticks. Added to the
/// level's object by the first piece that starts; the level is found once, here, not by each piece.
/// </summary>
public sealed class ScrollingStrip : Component
{
    public Level? level;
    private readonly List<ScrollingPiece> pieces = new();
    private GameHost? host;
    [ThreadStatic] private static ScrollingStrip? current;

    /// <summary>The strip of the piece's level (made on first use), with the piece added in creation order; null without a level.</summary>
    public static ScrollingStrip? Join(ScrollingPiece piece)
    {
        var strip = current;
        if (strip == null || strip.IsDestroyed || strip.host != GameHost.Current || strip.level == null || strip.level.IsDestroyed)
        {
            var level = FindFirstObjectByType<Level>();
            if (level == null) return null;
            strip = level.GetComponent<ScrollingStrip>() ?? level.gameObject.AddComponent<ScrollingStrip>();
            strip.level = level;
            strip.host = GameHost.Current;
            current = strip;
        }
        strip.Add(piece);
        return strip;
    }

    private void Add(ScrollingPiece piece)
    {
        // Pieces start in creation order almost always; one that started late goes where its own tick would be.
        int i = pieces.Count;
        while (i > 0 && pieces[i - 1].CreationOrder > piece.CreationOrder) i--;
        pieces.Insert(i, piece);
    }

    protected override void Update()
    {
        var list = pieces;
        int n = list.Count, gone = 0;
        for (int i = 0; i < n; i++)
        {
            // A few pieces ahead, ask for the piece, then for its object, transform and sprite, which its step reads.
            if (i + 12 < n) CacheHint.Prefetch(list[i + 12]);
            if (i + 6 < n) { var a = list[i + 6]; CacheHint.Prefetch(a.gameObject); CacheHint.Prefetch(a.transform); if (a.spriteRenderer is { } sr) CacheHint.Prefetch(sr); }
            var p = list[i];
            if (p.IsDestroyed) { gone++; continue; }
            if (!p.IsTicking) continue;
            try { p.Step(); }
            catch (Exception e) { GameHost.ReportException(p, "Update", e); }
        }
        // Pieces leave the list once a quarter of it is gone, not on every frame that removes one.
        if (gone > 0 && gone * 4 >= n) list.RemoveAll(static p => p.IsDestroyed);
    }
}

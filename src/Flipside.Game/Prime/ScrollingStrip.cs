using Flipside.Game.Profile;

namespace Flipside.Game.Prime;

/// <summary>
/// Ticks every scrolling piece of the level in one pass, in the order the pieces were created, right after
/// the level's own tick (it sits on the level's object): each piece does exactly what its own frame tick
/// would, while the frame walks compact arrays instead of dispatching two thousand ticks. The pieces'
/// positions live side by side in the strip's <see cref="Pieces"/> block (their transforms read them there),
/// with what the step needs beside them, so a frame of the level's pace touches a piece's component, object
/// or sprite only when something happens to it (a pace step, its shapes going off, leaving, a phase's tint).
/// Added to the level's object by the first piece that starts; the level is found once, here, not by each piece.
/// </summary>
public sealed class ScrollingStrip : Component
{
    public Level? level;
    private readonly PositionBlock block = new();
    // What each piece's step reads and writes besides its position, by the block's slot.
    private Entry[] entries = new Entry[64];
    // The pace and death flag last handed to the pieces; a piece whose entry is stale has not got them yet.
    private int givenSpeedBits;
    private bool givenDead, given;
    private GameHost? host;
    [ThreadStatic] private static ScrollingStrip? current;

    // Three bytes a piece: the walk reads one entry for each of thousands of pieces every frame, cold after the draw.
    private struct Entry
    {
        /// <summary>The piece has not got the pace and death flag last handed out (it joined since, or was passed over).</summary>
        public bool Stale;
        public bool ShapesOff;
        /// <summary>The tint this step gave the piece's sprite (1 the first phase's, 2 the second's; 0 none yet).</summary>
        public byte Tint;
    }

    /// <summary>
    /// The pieces in creation order, with their positions (local; a root piece's is its world position) and
    /// states side by side: a read-only view for whoever walks them all (culling, for one). Only the strip moves them.
    /// </summary>
    public PositionBlock Pieces => block;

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
        int n = block.Count, i = n;
        while (i > 0 && block.Member(i - 1).CreationOrder > piece.CreationOrder) i--;
        if (n == entries.Length) Array.Resize(ref entries, n * 2);
        if (i < n) Array.Copy(entries, i, entries, i + 1, n - i);
        entries[i] = new Entry { Stale = true, ShapesOff = piece.shapesOff };
        block.Insert(i, piece);
    }

    protected override void Update()
    {
        var lv = level;
        var profile = MainManager.Instance;
        int speedBits = lv is null ? 0 : BitConverter.SingleToInt32Bits(lv.levelSpeed);
        bool handOut = false;
        if (lv is not null && (!given || speedBits != givenSpeedBits || lv.playerDead != givenDead))
        {
            handOut = true;
            given = true;
            givenSpeedBits = speedBits;
            givenDead = lv.playerDead;
        }
        // After the player's death (each piece at its own dead pace), or without a profile, every piece takes its own step.
        if (lv is null || lv.playerDead || profile is null) StepEach(handOut);
        else StepAll(lv.levelSpeed, profile, handOut);

        // Pieces leave the block once a quarter of it is gone, not on every frame that removes one.
        int gone = block.GoneCount;
        if (gone > 0 && gone * 4 >= block.Count) RemoveGone();
    }

    /// <summary>
    /// The pieces' step at the level's pace, over the arrays: what <see cref="ScrollingFamily.Step"/> does for a
    /// piece on a root object, in the same order and with the same float operations, so positions stay the same
    /// to the bit; a piece on a child object takes its own step.
    /// </summary>
    private void StepAll(float speed, MainManager profile, bool handOut)
    {
        var delta = new Vector3(-speed * Time.deltaTime, 0f, 0f);
        bool map1 = profile.map1, map2 = profile.map2;
        byte tint = map1 && !map2 ? (byte)1 : !map1 && map2 ? (byte)2 : (byte)0;
        var positions = block.Positions;
        var states = block.States;
        var ents = entries;
        int n = positions.Length;
        for (int i = 0; i < n; i++)
        {
            byte state = states[i];
            if (state != (PositionBlock.Ticking | PositionBlock.Root))
            {
                if ((state & (PositionBlock.Ticking | PositionBlock.Gone)) == PositionBlock.Ticking) StepOne(i);
                else if (handOut) ents[i].Stale = true;
                continue;
            }
            ref var e = ref ents[i];
            if (handOut || e.Stale)
            {
                var p = Piece(i);
                p.speed = speed;
                p.playerDead = false;
                e.Stale = false;
            }
            ref var at = ref positions[i];
            at += delta;
            float x = at.X;
            if (!e.ShapesOff && x < ScrollingFamily.BehindPlayer) { e.ShapesOff = true; Act(i, ShapesOff); }
            if (map1 && x < ScrollingFamily.Phase1Threshold) Act(i, Leave);
            if (map2 && x < ScrollingFamily.Phase2Threshold) Act(i, Leave);
            if (tint != 0 && e.Tint != tint) { e.Tint = tint; Act(i, tint == 1 ? TintFirst : TintSecond); }
        }
    }

    private const int ShapesOff = 0, Leave = 1, TintFirst = 2, TintSecond = 3;

    // What a piece's step does now and then, on the piece itself.
    private void Act(int slot, int what)
    {
        var p = Piece(slot);
        try
        {
            switch (what)
            {
                case ShapesOff:
                    p.shapesOff = true;
                    ScrollingFamily.SwitchShapesOff(p.gameObject);
                    break;
                case Leave:
                    Destroy(p.gameObject);
                    break;
                default:
                    var sprite = p.spriteRenderer;
                    if (sprite is null) break;
                    var color = what == TintFirst ? p.color1 : p.color2;
                    if (sprite.color != color) sprite.color = color;
                    break;
            }
        }
        catch (Exception e) { GameHost.ReportException(p, "Update", e); }
    }

    private void StepEach(bool handOut)
    {
        var states = block.States;
        for (int i = 0; i < states.Length; i++)
        {
            if ((states[i] & (PositionBlock.Ticking | PositionBlock.Gone)) == PositionBlock.Ticking) StepOne(i);
            else if (handOut) entries[i].Stale = true;
        }
    }

    /// <summary>The piece's own step (it reads and writes its fields), with the strip's entry kept in line.</summary>
    private void StepOne(int slot)
    {
        var p = Piece(slot);
        ref var e = ref entries[slot];
        try { p.Step(); }
        catch (Exception ex) { GameHost.ReportException(p, "Update", ex); }
        e.ShapesOff = p.shapesOff;
        // Its fields now hold the level's pace and death flag, and its sprite whatever tint the step left.
        e.Stale = false;
        e.Tint = 0;
    }

    private ScrollingPiece Piece(int slot) => (ScrollingPiece)block.Member(slot);

    private void RemoveGone()
    {
        var states = block.States;
        int k = 0;
        for (int i = 0; i < states.Length; i++)
            if ((states[i] & PositionBlock.Gone) == 0) entries[k++] = entries[i];
        block.RemoveGone();
    }

    protected override void OnDestroy() => block.Clear();
}

using Flipside.Game.Profile;

namespace Flipside.Game.Prime;

/// <summary>
/// The steps that obstacles, gold and jump pads share on every frame tick: move towards negative x at the
/// level's pace (or their own pace after the player's death), leave once past the phase's threshold, and take
/// the phase's tint.
/// </summary>
internal static class ScrollingFamily
{
    public const float Phase1Threshold = -50f;
    public const float Phase2Threshold = -2050f;

    /// <summary>
    /// Left of this x an object is behind the player for good (the player keeps its x): its contact shapes are
    /// switched off, so the physics world holds only what can still be touched, while the object scrolls on.
    /// </summary>
    public const float BehindPlayer = -8f;

    /// <summary>Moves, destroys when past the threshold, tints; the pace chosen is the caller's.</summary>
    public static void Step(Component self, float v, SpriteRenderer? sprite, Color color1, Color color2, ref bool shapesOff)
    {
        var t = self.transform;
        t.Translate(new Vector3(-v * Time.deltaTime, 0f, 0f));

        var profile = MainManager.Instance;
        float x = t.Position.X;
        if (!shapesOff && x < BehindPlayer)
        {
            shapesOff = true;
            SwitchShapesOff(self.gameObject);
        }
        if (profile.map1 && x < Phase1Threshold) Component.Destroy(self.gameObject);
        if (profile.map2 && x < Phase2Threshold) Component.Destroy(self.gameObject);

        if (sprite is null) return;
        if (profile.map1 && !profile.map2) { if (sprite.color != color1) sprite.color = color1; }
        else if (!profile.map1 && profile.map2) { if (sprite.color != color2) sprite.color = color2; }
    }

    /// <summary>Switches off every contact shape of the object and its children (it is behind the player for good).</summary>
    public static void SwitchShapesOff(GameObject o)
    {
        foreach (var shape in o.GetComponentsInChildren<Collider2D>(true)) shape.enabled = false;
    }

    /// <summary>The object's own sprite, else the first one among its children.</summary>
    public static SpriteRenderer? FindSprite(Component self)
        => self.GetComponent<SpriteRenderer>() ?? self.GetComponentInChildren<SpriteRenderer>(true);

    /// <summary>Hangs an object spawned in the upper half from the ceiling.</summary>
    public static void TurnOver(Component self) => self.transform.Rotate(new Vector3(0f, 0f, 180f));
}

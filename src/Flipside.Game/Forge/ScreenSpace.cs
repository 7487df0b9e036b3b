namespace Flipside.Game.Forge;

/// <summary>
/// Where an object sits, for the Forge effects. UI objects are placed by their rectangle (canvas pixels,
/// y up from the bottom-left, the same space as the pointer), world objects by their transform.
/// </summary>
internal static class ScreenSpace
{
    /// <summary>The object's place in its parent: the anchored position for UI, the local position otherwise.</summary>
    public static Vector3 GetLocal(GameObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) return obj.transform.LocalPosition;
        return new Vector3(rt.anchoredPosition, obj.transform.LocalPosition.Z);
    }

    public static void SetLocal(GameObject obj, Vector3 value)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) { obj.transform.LocalPosition = value; return; }
        rt.anchoredPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>The object's position on the screen (canvas pixels) for UI, its world position otherwise.</summary>
    public static Vector3 GetWorld(GameObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        return rt == null ? obj.transform.Position : new Vector3(rt.Position, 0);
    }

    public static void SetWorld(GameObject obj, Vector3 value)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt == null) { obj.transform.Position = value; return; }
        rt.Position = new Vector2(value.X, value.Y);
    }
}

namespace Flipside.Scenes;

/// <summary>Extra rewards offered in the Forge scene (the rewarded-ad button joins here).</summary>
public static class ForgeRewards
{
    public static void Build(Scene scene, Transform canvas, Vector2 coinLabelPosition) { }
}

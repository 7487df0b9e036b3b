namespace Flipside.Scenes;

/// <summary>Builds the scene (not laid out yet: a title and a way back).</summary>
public static class ForgeScene
{
    public static void Build(Scene scene)
    {
        Placeholder.Build(scene, "Forge mode", Color.Rgb(90, 60, 30));
        var canvas = GameObject.FindFirstObjectByType<Canvas>();
        ForgeRewards.Build(scene, canvas!.transform, new Vector2(0, 0));
    }
}

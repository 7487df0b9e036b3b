namespace Flipside.Scenes;

/// <summary>Builds the scene (not laid out yet: a title and a way back).</summary>
public static class DinoScene
{
    public static void Build(Scene scene)
    {
        Placeholder.Build(scene, "Dino runner", Color.Rgb(230, 220, 200));
    }
}

namespace Flipside.Scenes;

/// <summary>Builds the scene (not laid out yet: a title and a way back).</summary>
public static class PursuitScenes
{
    public static void Build(Scene scene, int variant)
    {
        Placeholder.Build(scene, $"Pursuit mode {variant}", Color.Rgb(40, 40, 70));
    }
}

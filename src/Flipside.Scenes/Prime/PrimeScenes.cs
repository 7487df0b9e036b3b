namespace Flipside.Scenes;

/// <summary>Builds the scene (not laid out yet: a title and a way back).</summary>
public static class PrimeScenes
{
    public static void Build(Scene scene, int map)
    {
        Placeholder.Build(scene, $"Prime mode — map {map}", Color.Rgb(52, 120, 200));
    }
}

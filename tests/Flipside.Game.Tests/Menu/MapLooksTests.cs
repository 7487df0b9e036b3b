using Flipside.Scenes;
using Flipside.Scenes.Prime;

namespace Flipside.Game.Tests.Menu;

/// <summary>The maps panel's previews and the Prime maps they open look alike: the WINTER map is the snowy one.</summary>
public class MapLooksTests
{
    private static float Distance(Color a, Color b)
        => MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    private static float Unlike((string Name, Color Sky, Color SkyLow, Color Ground, Color Accent) preview, PrimeLook look)
        => Distance(preview.Sky, look.SkyTop) + Distance(preview.SkyLow, look.SkyBottom) + Distance(preview.Ground, look.Surface);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_preview_is_closest_to_the_map_it_opens(int map)
    {
        var preview = MenuArt.Maps[map - 1];
        var closest = Enumerable.Range(1, 4).OrderBy(m => Unlike(preview, PrimeLook.For(m))).First();
        Assert.True(closest == map, $"the preview \"{preview.Name}\" looks most like Prime map {closest} ({PrimeLook.For(closest).Title}), but opens map {map} ({PrimeLook.For(map).Title})");
    }

    [Fact]
    public void The_winter_button_opens_the_glacier_map()
    {
        // Through the real menu: the tile that reads WINTER, pressed, loads a map built with the glacier look.
        var t = WholeGame.Start(g => g.Host.Prefs.SetInt("map4Int", 1));
        t.Input.Click("PlayButton");
        t.Frames(1);
        var winter = GameObject.FindObjectsByType<Button>().Single(b => b.transform.Find("Name")?.gameObject.GetComponent<TextLabel>()?.text.EndsWith("WINTER") == true);
        t.Input.Click(winter.gameObject.name);
        t.Frames(3);
        Assert.InRange(t.Host.ActiveScene.buildIndex, 1, 4);
        var sky = GameObject.FindFirstObjectByType<Flipside.Game.Prime.Level>()!.camera.backgroundColor;
        var built = Enumerable.Range(1, 4).Select(PrimeLook.For).Single(l => l.SkyBottom == sky);
        Assert.Equal(WallStyle.Glacier, built.Style);
    }
}

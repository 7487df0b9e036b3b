using System.Text.Json;

namespace Flipside.Desktop.Tests;

/// <summary>The real executable in a real window: screenshots and scripted input.</summary>
[Collection("display")]
public class WindowTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public WindowTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    private Game.Result RunWindow(params string[] args)
    {
        var r = Game.Run(args, display.Display);
        if (r.ExitCode != 0) output.WriteLine(r.Stderr);
        return r;
    }

    [Fact]
    public void The_menu_screenshot_shows_the_title_in_its_colour_where_the_title_is()
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var shot = Path.Combine(dir, "s.png");
        var dump = Path.Combine(dir, "d.json");
        var r = RunWindow("--frames", "60", "--fixed-dt", "--seed", "7", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--dump", dump);
        Assert.Equal(0, r.ExitCode);

        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 100, $"only {png.DistinctColors()} colours: a blank or flat picture");

        var title = new SceneProbe(0, frames: 60).Title();
        var (x0, y0, x1, y1) = SceneProbe.InScreenshot(title.rectTransform);
        int inTitle = png.CountNear(x0, y0, x1, y1, SceneProbe.Rgb(title.color), 24);
        Assert.True(inTitle > 300, $"the title's colour {SceneProbe.Rgb(title.color)} covers only {inTitle} pixels of its box ({x0},{y0})-({x1},{y1})");
        // and it is the title that is drawn there, not the colour everywhere
        int below = png.CountNear(0, 700, 540, 960, SceneProbe.Rgb(title.color), 24);
        Assert.True(below < inTitle, "the title's colour is all over the picture");

        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Equal(60, json.RootElement.GetProperty("frame").GetInt32());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    public void Other_scenes_draw_a_full_picture_with_their_main_label(int scene)
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var shot = Path.Combine(dir, "s.png");
        var r = RunWindow("--scene", scene.ToString(), "--frames", "30", "--fixed-dt", "--seed", "3", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 100, $"scene {scene}: only {png.DistinctColors()} colours");
        // The 9:16 window is all view: no letterbox bars at its edges.
        foreach (var (x, y) in new[] { (0, 480), (539, 480), (270, 0), (270, 959) })
            Assert.NotEqual((0, 0, 0), (png[x, y].r, png[x, y].g, png[x, y].b));

        var probe = new SceneProbe(scene, frames: 30, seed: 3);
        Assert.Equal(scene, probe.Host.ActiveScene.buildIndex);
        var label = probe.Title();
        var (x0, y0, x1, y1) = SceneProbe.InScreenshot(label.rectTransform);
        int n = png.CountNear(x0, y0, x1, y1, SceneProbe.Rgb(label.color), 24);
        Assert.True(n > 40, $"scene {scene}: the label \"{label.PlainText}\" in {SceneProbe.Rgb(label.color)} shows only {n} pixels in ({x0},{y0})-({x1},{y1})");
    }

    [Fact]
    public void A_script_drives_the_window_as_it_drives_the_headless_game()
    {
        if (!display.Available(output)) return;
        var button = new SceneProbe(0).FirstButton();
        var c = button.GetComponent<RectTransform>()!.ScreenCenter();
        var dir = Game.TempDir();
        var script = Path.Combine(dir, "input.txt");
        // Scripts use top-left reference pixels.
        File.WriteAllText(script, $"# press the first button\n5 tap {c.X:0} {1920 - c.Y:0}\n");
        string[] Common(string dump, string data) => new[] { "--frames", "40", "--seed", "11", "--no-browser", "--input", script, "--dump", dump, "--data-dir", data };

        var headless = Game.Run(Common(Path.Combine(dir, "h.json"), Path.Combine(dir, "hd")).Prepend("--headless"));
        Assert.Equal(0, headless.ExitCode);
        var window = RunWindow(Common(Path.Combine(dir, "w.json"), Path.Combine(dir, "wd")).Prepend("--fixed-dt").ToArray());
        Assert.Equal(0, window.ExitCode);

        using var h = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "h.json")));
        using var w = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "w.json")));
        Assert.Equal(h.RootElement.GetProperty("scene").GetInt32(), w.RootElement.GetProperty("scene").GetInt32());
        Assert.Equal(ActivePaths(h), ActivePaths(w));
    }

    private static string[] ActivePaths(JsonDocument d)
        => d.RootElement.GetProperty("objects").EnumerateArray()
            .Where(o => o.GetProperty("activeInHierarchy").GetBoolean())
            .Select(o => o.GetProperty("path").GetString()!).Order(StringComparer.Ordinal).ToArray();
}

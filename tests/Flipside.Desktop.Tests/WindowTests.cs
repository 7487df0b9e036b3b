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
        var log = json.RootElement.GetProperty("log").EnumerateArray().Select(l => (level: l.GetProperty("level").GetString(), text: l.GetProperty("text").GetString()!)).ToArray();
        // No sound device here: one warning, nothing else. The TTF is found, so no font warning.
        Assert.True(log.Count(l => l.text.StartsWith("audio:")) <= 1);
        Assert.DoesNotContain(log, l => l.text.StartsWith("fonts:"));
        Assert.DoesNotContain(log, l => l.level == "error");
        Assert.Contains(log, l => l.text.StartsWith("window: first frame drawn"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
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
    public void Without_fontconfig_the_built_in_font_draws_the_text_after_one_warning()
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var shot = Path.Combine(dir, "s.png");
        var dump = Path.Combine(dir, "d.json");
        // A PATH without fc-match: the game cannot ask fontconfig for a font.
        var env = new Dictionary<string, string> { ["PATH"] = dir };
        var r = Game.Run(new[] { "--frames", "20", "--fixed-dt", "--screenshot", shot, "--dump", dump, "--data-dir", Path.Combine(dir, "data") }, display.Display, env: env);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        var warnings = json.RootElement.GetProperty("log").EnumerateArray()
            .Where(l => l.GetProperty("level").GetString() == "warning" && l.GetProperty("text").GetString()!.StartsWith("fonts:")).ToArray();
        Assert.Single(warnings);
        Assert.True(Png.Read(shot).DistinctColors() > 50);
    }

    [Theory]
    [InlineData(1280, 960)]  // wide: bars left and right
    [InlineData(360, 800)]   // narrow and tall: bars above and below
    public void Any_window_size_keeps_the_view_at_nine_by_sixteen_with_bars(int w, int h)
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var shot = Path.Combine(dir, "s.png");
        var r = RunWindow("--window-size", $"{w}x{h}", "--frames", "60", "--fixed-dt", "--seed", "7", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"));
        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(shot);
        Assert.Equal((w, h), (png.Width, png.Height));
        var box = Flipside.Desktop.Window.Letterbox.Fit(w, h);
        int vx0 = (int)box.OffsetX, vy0 = (int)box.OffsetY, vx1 = vx0 + box.ViewWidth, vy1 = vy0 + box.ViewHeight;
        Assert.Equal(9f / 16f, box.ViewWidth / (float)box.ViewHeight, 2);
        // Bars are black; the view is not.
        int barPixels = w > h * 9 / 16 ? vx0 * h * 2 : vy0 * w * 2;
        int black = png.CountNear(0, 0, w, h, (0, 0, 0), 0);
        Assert.True(black >= barPixels, $"{black} black pixels, the bars alone have {barPixels}");
        int blackInView = png.CountNear(vx0 + 2, vy0 + 2, vx1 - 2, vy1 - 2, (0, 0, 0), 0);
        Assert.True(blackInView < (vx1 - vx0) * (vy1 - vy0) / 10, $"{blackInView} black pixels inside the view");
        // The title sits where the letterbox puts it, undistorted.
        var title = new SceneProbe(0, frames: 60).Title();
        var (x0, y0, x1, y1) = SceneProbe.InScreenshot(title.rectTransform, box);
        int inTitle = png.CountNear(x0, y0, x1, y1, SceneProbe.Rgb(title.color), 24);
        float area = (x1 - x0) * (y1 - y0);
        Assert.True(inTitle > area * 0.04f, $"the title's colour covers only {inTitle} pixels of its box ({x0},{y0})-({x1},{y1})");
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

/// <summary>The window's own input: real pointer and key events on the display reach the game, mapped into reference pixels.</summary>
[Collection("display")]
public class WindowInputTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public WindowInputTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    [Fact]
    public void Mouse_clicks_and_typing_arrive_in_reference_pixels()
    {
        if (!display.Available(output)) return;
        using var x = XTest.Open(display.Display!);
        if (x == null)
        {
            if (DisplayFixture.Required) Assert.Fail("libX11/libXtst are needed to send input to the window");
            output.WriteLine("SKIPPED: no XTest on this display");
            return;
        }
        var dir = Game.TempDir();
        var rec = Path.Combine(dir, "rec.txt");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Game.Dll, "--frames", "600", "--fixed-dt", "--scene", "9", "--record", rec, "--data-dir", Path.Combine(dir, "data"), "--no-browser" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        using var game = System.Diagnostics.Process.Start(psi)!;
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            (int x, int y)? origin = null;
            // A loaded machine can take a while to open the window: wait up to 30 s for it.
            for (int i = 0; i < 600 && origin == null && !game.HasExited; i++) { Thread.Sleep(50); origin = x.FindWindow("Flipside"); }
            Assert.True(origin != null, "the game's window never appeared");
            // Raylib centres its window once it is up: ask where it is after the game has started drawing.
            Thread.Sleep(700);
            origin = x.FindWindow("Flipside") ?? origin;
            // Window pixel (135, 240) of the 540 × 960 window is reference (270, 1440).
            x.MoveTo(origin.Value.x + 135, origin.Value.y + 240);
            Thread.Sleep(200);
            x.Button(true);
            Thread.Sleep(150);
            x.Button(false);
            Thread.Sleep(200);
            x.Key('q');
            Thread.Sleep(200);
            x.Key(0xff0d); // Return
        }
        finally
        {
            // The recording is written when the run ends after its frames.
            if (!game.WaitForExit(60_000)) { game.Kill(entireProcessTree: true); game.WaitForExit(); }
        }
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(rec), "the game ended without writing its recording");
        var frames = Replay.Load(rec).Frames;
        var down = frames.FirstOrDefault(f => f.Down);
        Assert.NotNull(down);
        Assert.Equal(270, down!.Pointer.X, 0);
        Assert.Equal(1440, down.Pointer.Y, 0);
        int downAt = frames.IndexOf(down);
        Assert.Contains(frames.Skip(downAt), f => f.Up && !f.Held);
        Assert.Contains(frames, f => f.Typed == "q");
        Assert.Contains(frames, f => f.KeysDown.Contains(KeyCode.Q));
        Assert.Contains(frames, f => f.KeysDown.Contains(KeyCode.Enter));
    }
}

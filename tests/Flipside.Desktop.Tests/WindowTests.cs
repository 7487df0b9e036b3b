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

    [Fact]
    public void A_first_launch_draws_its_first_frame_name_card_included_from_pictures_baked_while_the_window_opened()
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var dump = Path.Combine(dir, "d.json");
        var r = RunWindow("--frames", "1", "--seed", "7", "--data-dir", Path.Combine(dir, "data"), "--dump", dump);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        // The first launch's first frame opens the name card, whose pictures the scene's build does not show.
        Assert.Contains(json.RootElement.GetProperty("objects").EnumerateArray(),
            o => o.GetProperty("path").GetString() == "Canvas/nameInputPanel" && o.GetProperty("activeInHierarchy").GetBoolean());
        var line = json.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()!)
            .Single(t => t.StartsWith("window: start-up:"));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) pictures and (\d+) masks rasterised in it");
        Assert.True(m.Success, line);
        Assert.Equal(("0", "0"), (m.Groups[1].Value, m.Groups[2].Value));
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
    public void The_Forges_second_level_shows_a_picture_baked_ahead_not_one_rasterised_in_the_level_ups_draw()
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var dump = Path.Combine(dir, "d.json");
        var input = Path.Combine(dir, "taps.txt");
        // 110 strikes, one every second frame: past the 100 clicks of the iron ingot.
        File.WriteAllLines(input, Enumerable.Range(0, 110).Select(i => $"{10 + 2 * i} key Space"));
        var r = RunWindow("--scene", "8", "--frames", "240", "--fixed-dt", "--seed", "3", "--input", input, "--data-dir", Path.Combine(dir, "data"), "--dump", dump);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        Assert.Contains(json.RootElement.GetProperty("objects").EnumerateArray(),
            o => o.GetProperty("path").GetString() == "Canvas/Level 2" && o.GetProperty("activeInHierarchy").GetBoolean());
        var line = json.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()!)
            .Single(t => t.StartsWith("window: ") && t.Contains(" frames, median frame time"));
        var m = System.Text.RegularExpressions.Regex.Match(line, @"(\d+) pictures rasterised while drawing");
        Assert.True(m.Success, line);
        Assert.Equal("0", m.Groups[1].Value);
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

    [Fact]
    public void A_busy_Prime_frame_submits_only_the_quads_that_reach_the_view()
    {
        var dir = Game.TempDir();
        var bench = Path.Combine(dir, "bench.json");
        var taps = Path.Combine(dir, "taps.txt");
        File.WriteAllLines(taps, Enumerable.Range(0, 100).Select(i => $"{30 + 40 * i} key Space"));
        // The busiest state reaches past the view on every side: pieces entering and leaving, wizards above it.
        var r = Game.Run(new[] { "--scene", "1", "--seed", "3", "--frames", "4000", "--input", taps, "--bench", bench, "--bench-frames", "5",
            "--data-dir", Path.Combine(dir, "data") }, display.Display, env: new Dictionary<string, string> { ["FLIPSIDE_BENCH_STATE"] = "prime-busiest" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(bench));
        // The floor keeps of the last frame's quads those that reach the view: here that is every one submitted.
        int submitted = doc.RootElement.GetProperty("quadsPerFrame").GetInt32(), reaching = doc.RootElement.GetProperty("floorQuads").GetInt32();
        Assert.True(reaching > 50, $"{reaching} quads reach the view");
        Assert.Equal(reaching, submitted);
    }

    [Fact]
    public void In_the_window_an_unusable_data_folder_is_still_a_bad_argument()
    {
        if (!display.Available(output)) return;
        // A folder that passes the argument checks but whose lock cannot be taken (its lock file is a folder).
        var data = Path.Combine(Game.TempDir(), "data");
        Directory.CreateDirectory(Path.Combine(data, "flipside.lock"));
        // The host (and with it the data folder) is made on a worker while the window opens: its refusal must
        // still end the run as a bad argument, not as a crash nor as a game without a store.
        var r = Game.Run(new[] { "--frames", "5", "--data-dir", data }, display.Display);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"flipside: cannot use the data folder {data}", r.Stderr);
        Assert.Contains("usage: flipside", r.Stderr);
        Assert.DoesNotContain("crashed", r.Stderr);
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

/// <summary>
/// The window's own input: real pointer and key events on the display reach the game, mapped into reference
/// pixels, and every press counts, however short. Each step waits on the game's own lines ("input: ...", "menu:
/// Esc closed ...") or on its files, never on a guess of how long the machine takes.
/// </summary>
[Collection("display")]
public class WindowInputTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public WindowInputTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    private XTest? OpenX()
    {
        if (!display.Available(output)) return null;
        var x = XTest.Open(display.Display!);
        if (x != null) return x;
        if (DisplayFixture.Required) Assert.Fail("libX11/libXtst are needed to send input to the window");
        output.WriteLine("SKIPPED: no XTest on this display");
        return null;
    }

    private bool XdotoolAvailable()
    {
        if (LiveGame.HasXdotool) return true;
        if (DisplayFixture.Required) Assert.Fail("xdotool is needed to send quick presses to the window (.ci/run installs it)");
        output.WriteLine("SKIPPED: xdotool is not installed");
        return false;
    }

    private static string[] Args(string dir, params string[] more)
        => more.Concat(new[] { "--frames", "1000000", "--data-dir", Path.Combine(dir, "data"), "--no-browser", "--seed", "3" }).ToArray();

    [Fact]
    public void Mouse_clicks_and_typing_arrive_in_reference_pixels()
    {
        using var x = OpenX();
        if (x == null) return;
        var dir = Game.TempDir();
        var rec = Path.Combine(dir, "rec.txt");
        using var game = new LiveGame(display.Display!, Args(dir, "--scene", "9", "--record", rec));
        var origin = game.WindowOrigin(x);
        // Window pixel (135, 240) of the 540 × 960 window is reference (270, 1440).
        x.MoveTo(origin.x + 135, origin.y + 240);
        x.Button(true);
        game.WaitFor("input: pointer down");
        x.Button(false);
        game.WaitFor("input: pointer up");
        x.Key('q');
        game.WaitFor("input: key Q pressed");
        x.Key(0xff0d); // Return
        game.WaitFor("input: key Enter pressed");
        // The recording is written as the game exits.
        Assert.Equal(0, game.CloseAndWait(x));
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

    private const int Quick = 100;

    private static int StoredInt(string dir, string key)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "data", "prefs.json")));
        return json.RootElement.GetProperty("entries").TryGetProperty(key, out var e) ? e.GetProperty("value").GetInt32() : 0;
    }

    [Theory]
    [InlineData("space")]
    [InlineData("mouse")]
    public void Every_quick_press_strikes_in_Forge(string how)
    {
        using var x = OpenX();
        if (x == null || !XdotoolAvailable()) return;
        var dir = Game.TempDir();
        using var game = new LiveGame(display.Display!, Args(dir, "--scene", "8"));
        var origin = game.WindowOrigin(x);
        // Over the piece on the anvil (reference 540, 710 from the top), clear of every button.
        x.MoveTo(origin.x + 270, origin.y + 355);
        if (how == "space")
            // No hold: each release follows its press at once, 2 ms to the next press (the display's clock
            // counts milliseconds, and the window library drops a second press of one key in the same one).
            game.Xdotool("key", "--delay", "0", "--repeat", Quick.ToString(), "--repeat-delay", "2", "space");
        else
            game.Xdotool(Enumerable.Repeat(new[] { "mousedown", "1", "mouseup", "1" }, Quick).SelectMany(a => a).ToArray());
        game.WaitFor(how == "space" ? "input: key Space pressed" : "input: pointer up", Quick);
        Assert.Equal(0, game.CloseAndWait(x));
        Assert.Equal(Quick, StoredInt(dir, "ClickerClicks"));
    }

    [Fact]
    public void Every_quick_Esc_closes_the_menu_panel_it_was_pressed_on()
    {
        using var x = OpenX();
        if (x == null || !XdotoolAvailable()) return;
        var dir = Game.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        // A returning player: no name card.
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), """{ "version": 1, "entries": { "playerName": { "kind": "text", "value": "Alex" } } }""");
        var probe = new SceneProbe(0);
        var settings = probe.Host.AllObjects.First(g => g.name == "SettingsButton").GetComponent<RectTransform>()!;
        var (x0, y0, x1, y1) = SceneProbe.InScreenshot(settings);
        // Real time steps: the cover's and the promotion's seconds pass in real seconds however slowly frames come.
        using var game = new LiveGame(display.Display!, Args(dir));
        var origin = game.WindowOrigin(x);
        game.WaitFor("loading: the cover lifted");
        x.MoveTo(origin.x + (x0 + x1) / 2, origin.y + (y0 + y1) / 2);
        for (int i = 1; i <= Quick; i++)
        {
            game.Xdotool("mousedown", "1", "mouseup", "1");
            game.WaitFor("input: pointer up", i); // the press opened the settings in the frame that took it
            if (i % 5 == 0)
            {
                // Every fifth panel opened brings the promotion over it; Esc closes it once its close button shows.
                game.WaitFor("promotion: the close button is shown", i / 5);
                game.Xdotool("key", "--delay", "0", "Escape");
                game.WaitFor("menu: Esc closed adPanel", i / 5);
            }
            game.Xdotool("key", "--delay", "0", "Escape");
            game.WaitFor("menu: Esc closed settingsPanel", i);
        }
        Assert.Equal(Quick, game.Count("menu: Esc closed settingsPanel"));
        Assert.Equal(Quick / 5, game.Count("menu: Esc closed adPanel"));
        Assert.Equal(0, game.CloseAndWait(x));
    }
}

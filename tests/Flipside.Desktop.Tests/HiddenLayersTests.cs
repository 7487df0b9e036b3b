using System.Text.Json;
using System.Text.RegularExpressions;
using Flipside.Desktop.Window;

namespace Flipside.Desktop.Tests;

/// <summary>
/// The window leaves out what the player cannot see (everything under a full-view opaque picture, the clear
/// middle of outlines, the middle of a button's lip under its opaque face) and draws the same pixels.
/// </summary>
[Collection("display")]
public class HiddenLayersTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public HiddenLayersTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    /// <summary>Opaque as the window's bake finds it: the picture rasterised at its texture scale, every alpha 255.</summary>
    private static bool Opaque(Sprite s) => Textures.AllOpaque(SpriteRasterizer.Rasterize(s, Textures.ScaleFor(s), out _, out _));

    [Theory]
    [InlineData(0, 1, "loadingPanel")]   // a first launch: the loading cover hides the menu and its sky
    [InlineData(0, 400, "Backdrop")]     // the cover has lifted: the translucent name card's shade hides nothing
    [InlineData(8, 1, "Background")]     // the Forge's brick wall, mortar painted in
    [InlineData(1, 1, null)]             // Prime: the world shows, nothing covers it
    [InlineData(5, 1, null)]
    public void The_frame_starts_at_the_last_picture_that_hides_the_whole_view(int scene, int frames, string? cover)
    {
        var probe = new SceneProbe(scene, frames);
        var order = probe.Host.Events.DrawOrder;
        int i = Renderer.LastCover(order, Opaque);
        Assert.Equal(cover, i < 0 ? null : order[i].gameObject.name);
    }

    [Fact]
    public void A_translucent_or_turned_picture_over_the_whole_view_covers_nothing()
    {
        var probe = new SceneProbe(8);
        var order = probe.Host.Events.DrawOrder;
        var wall = (Image)order[Renderer.LastCover(order, Opaque)];
        wall.color = Color.White.WithAlpha(0.99f);
        Assert.Equal(-1, Renderer.LastCover(order, Opaque));
        wall.color = Color.White;
        wall.transform.LocalEulerAngles = new Vector3(0, 0, 1);
        Assert.Equal(-1, Renderer.LastCover(order, Opaque));
        wall.transform.LocalEulerAngles = Vector3.Zero;
        wall.rectTransform.anchoredPosition = new Vector2(1, 0);
        Assert.Equal(-1, Renderer.LastCover(order, Opaque));
        wall.rectTransform.anchoredPosition = Vector2.Zero;
        var picture = wall.sprite;
        wall.sprite = new Sprite("pane with clear corners", 90, 160).Add(new RectOp(0, 0, 90, 160, Color.White, 12));
        Assert.Equal(-1, Renderer.LastCover(order, Opaque));
        wall.sprite = picture;
        Assert.Equal(wall, order[Renderer.LastCover(order, Opaque)]);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(30, 6)]
    [InlineData(36, 8)]
    [InlineData(60, 12)]
    public void A_rounded_mask_knows_its_middle_is_clear_for_a_ring_and_opaque_for_a_fill(int radius, int outline)
    {
        int border = Math.Max(radius, outline) + 2, size = border * 2 + 2;
        var ring = SpriteRasterizer.RoundedMask(size, radius, outline, ring: true);
        var fill = SpriteRasterizer.RoundedMask(size, radius, outline, ring: false);
        Assert.True(Textures.PlainCentre(ring, size, border, 0));
        Assert.True(Textures.PlainCentre(fill, size, border, 255));
        Assert.False(Textures.PlainCentre(ring, size, border, 255));
        Assert.False(Textures.PlainCentre(fill, size, border, 0));
    }

    [Theory]
    [InlineData("cover", 0, 150, "1080x1920")]   // first launch, the loading cover over the menu
    [InlineData("menu", 0, 400, "540x960")]      // a returning player's menu: outlined cards, buttons with lips
    [InlineData("modes", 0, 360, "540x960")]     // its modes panel: the locked entries' faces are half transparent
    [InlineData("forge", 8, 240, "540x960")]     // tapping and trading: pressed buttons, the opaque wall
    [InlineData("prime", 1, 240, "540x960")]     // the world under the score's panels, flipping
    // Under the dark shades of the pause and game-over cards: the world's pictures (the sun, the hills) reach out
    // from under the card, the shade over them.
    [InlineData("prime-paused", 1, 120, "1080x1920")]
    [InlineData("prime-interstitial", 1, 3600, "540x960")]
    [InlineData("pursuit-paused", 5, 130, "1080x1920")]
    [InlineData("dino-game-over", 9, 700, "540x960")]
    [InlineData("dino-paused", 9, 130, "1080x1920")]
    public void Leaving_out_what_is_hidden_or_clear_changes_no_pixel(string what, int scene, int frames, string size)
    {
        if (!display.Available(output)) return;
        var (lean, leanQuads, leanPixels, scissored) = Shot(what, scene, frames, size, drawHidden: false);
        var (full, fullQuads, fullPixels, _) = Shot(what, scene, frames, size, drawHidden: true);
        Assert.Equal((full.Width, full.Height), (lean.Width, lean.Height));
        int differ = 0;
        for (int i = 0; i < full.Pixels.Length; i += 4)
            if (full.Pixels[i] != lean.Pixels[i] || full.Pixels[i + 1] != lean.Pixels[i + 1] || full.Pixels[i + 2] != lean.Pixels[i + 2]) differ++;
        Assert.True(differ == 0, $"{what}: {differ} pixels differ");
        Assert.True(leanPixels < fullPixels, $"{what}: {leanPixels} pixels filled, {fullPixels} with what is hidden");
        // Under the shades a panel cuts a quad into the pieces around it, which may add quads.
        if (!GalleryMoment(what)) Assert.True(leanQuads < fullQuads, $"{what}: {leanQuads} quads drawn, {fullQuads} with what is hidden");
        // A picture partly under a panel (the cover, the sky, the wall, the dino's sun and hills) is drawn whole in the
        // scissor of each piece around the panel.
        if (what is "cover" or "menu" or "forge" or "dino-game-over") Assert.True(scissored > 0, $"{what}: no picture drawn in a scissor");
    }

    private static bool GalleryMoment(string what) => what.EndsWith("-paused") || what.EndsWith("-game-over") || what.EndsWith("-interstitial");

    private (Png shot, int quads, long pixels, int scissored) Shot(string what, int scene, int frames, string size, bool drawHidden)
    {
        var dir = Game.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        bool galleryMoment = GalleryMoment(what);
        // The gallery's moments at the gallery's seed.
        var args = new List<string> { "--scene", scene.ToString(), "--frames", frames.ToString(), "--fixed-dt", "--seed", galleryMoment ? "5" : "3", "--no-browser",
            "--window-size", size, "--data-dir", data, "--screenshot", Path.Combine(dir, "s.png"), "--dump", Path.Combine(dir, "d.json") };
        if (what is "menu" or "modes")
            // A returning player: no name card, whose caret blinks by the wall clock.
            File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "version": 1, "entries": { "playerName": { "kind": "text", "value": "Alex" } } }""");
        if (galleryMoment)
        {
            // A returning player with a wallet, as the gallery shoots these moments.
            File.WriteAllText(Path.Combine(data, "prefs.json"), """
                { "version": 1, "entries": { "playerName": { "kind": "text", "value": "Alex" }, "goldCoinCount": { "kind": "int", "value": 1250 },
                  "dıamondCount": { "kind": "int", "value": 340 }, "emeraldCount": { "kind": "int", "value": 160 },
                  "MenuClickCount": { "kind": "int", "value": 0 }, "bestScore": { "kind": "float", "value": 42.5 } } }
                """);
            // Pause with the key (the dino's pause is its button). Untouched, map 1 dies at frames 1201, 2374 and
            // 3456 with these restarts, and the third death of a session brings the interstitial.
            var script = what switch
            {
                "dino-paused" => "100 click Pause\n",
                "prime-interstitial" => "1260 click Restart1\n2430 click Restart1\n",
                _ when what.EndsWith("-paused") => "100 key Escape\n",
                _ => "",
            };
            File.WriteAllText(Path.Combine(dir, "input.txt"), script);
            args.AddRange(new[] { "--input", Path.Combine(dir, "input.txt") });
        }
        if (what == "modes")
        {
            var script = Path.Combine(dir, "input.txt");
            File.WriteAllText(script, "310 click ModPaneliniAc\n");
            args.AddRange(new[] { "--input", script });
        }
        if (what == "prime")
        {
            var script = Path.Combine(dir, "input.txt");
            File.WriteAllLines(script, Enumerable.Range(1, frames / 40).Select(k => $"{k * 40} key Space"));
            args.AddRange(new[] { "--input", script });
        }
        if (what == "forge")
        {
            var script = Path.Combine(dir, "input.txt");
            var taps = Enumerable.Range(1, frames / 6).Select(k => (frame: k * 6, line: $"{k * 6} tap 540 670"));
            var trades = Enumerable.Range(0, frames / 30).Select(k => (frame: k * 30 + 15, line: $"{k * 30 + 15} click ExecuteTrade {k % 8}"));
            File.WriteAllLines(script, taps.Concat(trades).OrderBy(e => e.frame).Select(e => e.line));
            args.AddRange(new[] { "--input", script });
        }
        // Uncapped: the frames are fixed steps whatever the rate, so the run need not wait for the display.
        var env = new Dictionary<string, string> { ["FLIPSIDE_DRAW_HIDDEN"] = drawHidden ? "1" : "0", ["FLIPSIDE_UNCAPPED"] = "1" };
        var r = Game.Run(args, display.Display, env: env);
        if (r.ExitCode != 0) output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "d.json")));
        var line = json.RootElement.GetProperty("log").EnumerateArray().Select(l => l.GetProperty("text").GetString()!)
            .Single(t => t.StartsWith("window: ") && t.Contains("median frame time"));
        var m = Regex.Match(line, @"(\d+) quads in the last frame over (\d+) pixels \((\d+) in a scissor\)");
        Assert.True(m.Success, line);
        return (Png.Read(Path.Combine(dir, "s.png")), int.Parse(m.Groups[1].Value), long.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value));
    }
}

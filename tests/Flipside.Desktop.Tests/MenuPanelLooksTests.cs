namespace Flipside.Desktop.Tests;

/// <summary>How the menu's panels look in the real window, checked on its screenshot.</summary>
[Collection("display")]
public class MenuPanelLooksTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public MenuPanelLooksTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    [Fact]
    public void The_mode_entries_keep_a_plain_face_above_their_pictures_and_titles()
    {
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // A returning player with every mode unlocked, so the three entries are drawn at full strength.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{ "version": 1, "entries": { "playerName": { "kind": "text", "value": "Alex" }, "TotalPlayTime": { "kind": "float", "value": 900 }, "MenuClickCount": { "kind": "int", "value": 0 } } }""");
        var script = Path.Combine(dir, "input.txt");
        File.WriteAllText(script, "310 click ModPaneliniAc\n");
        var shot = Path.Combine(dir, "s.png");
        var r = Game.Run(new[] { "--frames", "340", "--fixed-dt", "--seed", "5", "--no-browser", "--data-dir", data, "--input", script, "--screenshot", shot }, display.Display);
        if (r.ExitCode != 0) output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);
        var png = Png.Read(shot);

        var probe = new SceneProbe(0);
        for (int mode = 1; mode <= 3; mode++)
        {
            var entry = GameObject.FindIncludingInactive($"Mod{mode}_Sec")!.transform;
            RectTransform Child(string name) => entry.Children.Single(c => c.gameObject.name == name).gameObject.GetComponent<RectTransform>()!;
            var (ex0, ey0, ex1, ey1) = SceneProbe.InScreenshot(entry.gameObject.GetComponent<RectTransform>()!);
            var (px0, py0, _, _) = SceneProbe.InScreenshot(Child("Picture"));
            var (_, ty0, tx1, _) = SceneProbe.InScreenshot(Child("Title"));
            // The face's own colour, read in its plain lower margin (a hovered entry is tinted as a whole).
            var face = MostCommon(png, px0, ey1 - 8, tx1, ey1 - 5);
            // Between the entry's upper edge and its picture and title the face must stay that colour: no band.
            int top = ey0 + 5, bottom = Math.Min(py0, ty0) - 1;
            Assert.True(bottom - top >= 6, $"mode {mode}: no room above the picture ({top}..{bottom})");
            int area = (bottom - top) * (tx1 - px0);
            int plain = png.CountNear(px0, top, tx1, bottom, face, 10);
            Assert.True(plain > area * 0.9, $"mode {mode}: only {plain} of {area} pixels above the picture and title are the face's colour {face}");
        }
    }

    private static (int r, int g, int b) MostCommon(Png png, int x0, int y0, int x1, int y1)
    {
        var counts = new Dictionary<(int, int, int), int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = png[x, y];
                var k = ((int)p.r, (int)p.g, (int)p.b);
                counts[k] = counts.GetValueOrDefault(k) + 1;
            }
        return counts.MaxBy(kv => kv.Value).Key;
    }
}

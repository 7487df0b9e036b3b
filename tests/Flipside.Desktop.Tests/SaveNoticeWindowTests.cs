/*
 * Takes a screenshot of the game with its data folder free and another with the folder locked by
 * the test, then compares the top of the two pictures. Both the yellowish text and the darkening
 * behind it are measured against the first shot, so what the menu itself draws there cancels out.
 */
using Flipside.Engine.Storage;

namespace Flipside.Desktop.Tests;

/// <summary>The player hears about saving in the window itself: a copy that cannot save shows the notice over
/// the scene.</summary>
[Collection("display")]
public class SaveNoticeWindowTests
{
    private readonly DisplayFixture display;
    private readonly ITestOutputHelper output;

    public SaveNoticeWindowTests(DisplayFixture display, ITestOutputHelper output) { this.display = display; this.output = output; }

    private static readonly (int r, int g, int b) NoticeText = (255, 226, 120);

    private (int text, double bandBrightness) TopOfTheWindow(string dir, string name)
    {
        var shot = Path.Combine(dir, name + ".png");
        // Seed, frame count and time step are fixed so that the two shots differ by the notice and
        // not by the moment they were taken.
        var r = Game.Run(new[] { "--frames", "60", "--fixed-dt", "--seed", "7", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data") }, display.Display);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = Png.Read(shot);
        double sum = 0;
        // Mean brightness (0 to 255) of the ten rows 2 to 11 over the full width, hence the
        // division by 10 * Width.
        for (int y = 2; y < 12; y++)
            for (int x = 0; x < png.Width; x++) { var p = png[x, y]; sum += (p.r + p.g + p.b) / 3.0; }
        return (png.CountNear(0, 0, png.Width, 90, NoticeText, 40), sum / (10 * png.Width));
    }

    [Fact]
    public void A_copy_that_cannot_save_says_so_over_the_menu()
    {
        // Without a display the test returns early and counts as passed.
        if (!display.Available(output)) return;
        var dir = Game.TempDir();
        try
        {
            // Must come before the lock is taken, since both runs use the same data folder.
            var plain = TopOfTheWindow(dir, "plain");
            // This test holds the folder as a first copy would: the game started now is the second one.
            using (var first = DataFolderLock.TryTake(Path.Combine(dir, "data")))
            {
                Assert.NotNull(first);
                var told = TopOfTheWindow(dir, "told");
                output.WriteLine($"notice text pixels {plain.text} -> {told.text}, band brightness {plain.bandBrightness:0} -> {told.bandBrightness:0}");
                Assert.True(told.text > plain.text + 150, $"the notice's text shows in {told.text} pixels at the top, against {plain.text} without it");
                // Relative to the plain shot: a band at 120 must drop below 90.
                Assert.True(told.bandBrightness < plain.bandBrightness * 0.75, $"the notice's dark band is missing (brightness {told.bandBrightness:0} against {plain.bandBrightness:0})");
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

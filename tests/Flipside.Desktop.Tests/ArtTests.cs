/*
 * Draws the art kit's recipes into raw pixels on the CPU and samples one point of each, so no
 * window is needed. A second test compares sprite references and counts of drawing operations, to
 * show that equal requests share one picture and that a character leaves the plain circle it
 * resembles alone.
 */
using Flipside.Desktop.Window;
using Flipside.Scenes.Kit;

namespace Flipside.Desktop.Tests;

/// <summary>The art kit's recipes rasterise into pictures of the expected colour where their body is.</summary>
public class ArtTests
{
    /// <summary>
    /// The height fraction runs downwards from the top row: the gradient is sampled at 0.02 and
    /// expects its first colour, blue. It also fills its corner, hence the only false.
    /// </summary>
    public static TheoryData<string, Sprite, float, float, int, int, int, bool> Recipes => new()
    {
        // name, sprite, body point (0..1 of the picture), expected colour near there, whether the top-left corner stays clear
        { "coin", Art.Coin(96), 0.3f, 0.5f, 255, 196, 40, true },
        { "gem", Art.Gem(96, Color.Rgb(60, 200, 255)), 0.5f, 0.55f, 60, 200, 255, true },
        { "star", Art.Star(96, Color.Rgb(255, 220, 60)), 0.5f, 0.62f, 255, 220, 60, true },
        { "cloud", Art.Cloud(160, 90, Color.White), 0.55f, 0.7f, 255, 255, 255, true },
        { "hills", Art.Hills(400, 120, Color.Rgb(80, 170, 90)), 0.5f, 0.62f, 80, 170, 90, true },
        { "spikes", Art.Spikes(200, 60, 4, Color.Rgb(170, 170, 190)), 0.15f, 0.9f, 170, 170, 190, true },
        { "gradient", Art.Gradient(20, 100, Color.Rgb(0, 0, 255), Color.Rgb(255, 0, 0)), 0.5f, 0.02f, 0, 0, 255, false },
        { "character", Art.Character(120, Color.Rgb(240, 120, 60)), 0.5f, 0.2f, 240, 120, 60, true },
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void A_recipe_draws_its_body_in_its_colour(string name, Sprite sprite, float u, float v, int r, int g, int b, bool clearCorner)
    {
        var px = SpriteRasterizer.Rasterize(sprite, 1, out int w, out int h);
        // A fraction of 1 would land one past the edge, so both are clamped. In a picture 96 wide,
        // 0.3 gives column 28.
        int x = Math.Min(w - 1, (int)(u * w)), y = Math.Min(h - 1, (int)(v * h));
        int i = (y * w + x) * 4;
        Assert.True(px[i + 3] == 255, $"{name}: ({x},{y}) is not solid (alpha {px[i + 3]})");
        // The worst channel counts, not the sum; 48 leaves room for shading and highlights.
        int d = Math.Max(Math.Abs(px[i] - r), Math.Max(Math.Abs(px[i + 1] - g), Math.Abs(px[i + 2] - b)));
        Assert.True(d <= 48, $"{name}: ({x},{y}) is ({px[i]},{px[i + 1]},{px[i + 2]}), far from ({r},{g},{b})");
        if (clearCorner) Assert.Equal(0, px[3]);
    }

    [Fact]
    public void Characters_are_cached_pictures_of_their_own()
    {
        var plain = Art.Circle(120, Color.Rgb(240, 120, 60));
        // Counted before any character is made: a face drawn onto the shared circle would raise
        // this number.
        int before = plain.Ops.Count;
        var happy = Art.Character(120, Color.Rgb(240, 120, 60));
        var sad = Art.Character(120, Color.Rgb(240, 120, 60), Art.Mood.Sad);
        Assert.Same(happy, Art.Character(120, Color.Rgb(240, 120, 60)));
        Assert.NotSame(happy, sad);
        Assert.Equal(before, plain.Ops.Count);
        Assert.True(happy.Ops.Count > before);
    }
}

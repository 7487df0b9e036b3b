using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>The real menu's sky: shooting stars keep coming for as long as the menu stays open.</summary>
public class MenuBackdropTests
{
    [Fact]
    public void Shooting_stars_keep_crossing_the_sky_after_the_first_pass()
    {
        var t = WholeGame.Start();
        int stars = GameObject.Find("Backdrop")!.transform.ChildCount;
        Assert.True(stars > 5);
        var seenOnScreen = new HashSet<int>();
        for (int second = 0; second < 90; second++)
        {
            t.Frames(60);
            if (second < 60) continue;
            // In the last half minute (long after every star's first pass) stars are still there and on screen.
            var backdrop = GameObject.Find("Backdrop")!.transform;
            Assert.Equal(stars, backdrop.ChildCount);
            for (int i = 0; i < backdrop.ChildCount; i++)
            {
                // The star's centre inside the 1080 x 1920 view, on both axes: a star low enough but off to the side is not seen.
                var p = backdrop.GetChild(i).gameObject.GetComponent<RectTransform>()!.anchoredPosition;
                if (Math.Abs(p.X) < 540 && Math.Abs(p.Y) < 960) seenOnScreen.Add(i);
            }
        }
        Assert.True(seenOnScreen.Count >= stars / 2, $"only {seenOnScreen.Count} of {stars} stars crossed the screen in the last 30 s");
    }
}

namespace Flipside.Engine.Tests.UI;

/// <summary>
/// The event system keeps its list of graphics from frame to frame while nothing changes: every change that
/// moves what is hit or drawn after the first frame is seen on the next one.
/// </summary>
public class RaycastListTests
{
    private sealed class Taps : IInputSource
    {
        public bool tap;
        public void Sample(InputFrame frame, int n) { if (tap) frame.Tap(new Vector2(540, 960)); }
    }

    private static GameObject Button(Transform? parent, string name, List<string> hits)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick.AddListener(() => hits.Add(name));
        return go;
    }

    [Theory]
    [InlineData("enable the image", "Low", "Late")]
    [InlineData("add the button", "Low", "Late")]
    [InlineData("parent it under the canvas", "Low", "Late")]
    [InlineData("move it to the back", "Late", "Low")]
    [InlineData("sort its canvas under", "Late", "Low")]
    [InlineData("activate its panel", "Low", "Late")]
    [InlineData("destroy the button", "Late", "Low")]
    public void AChangeAfterTheFirstFrameIsHitOnTheNext(string change, string before, string after)
    {
        var hits = new List<string>();
        var taps = new Taps { tap = true };
        Transform? canvas = null;
        Canvas? upper = null;
        GameObject? late = null;
        var f = new Fixture(s =>
        {
            canvas = Engine.Canvas.Create("Canvas", 0).transform;
            Button(canvas, "Low", hits);
            switch (change)
            {
                case "enable the image": late = Button(canvas, "Late", hits); late.GetComponent<Image>()!.enabled = false; break;
                case "parent it under the canvas": late = Button(null, "Late", hits); break;
                case "move it to the back": late = Button(canvas, "Late", hits); break;
                case "sort its canvas under": upper = Engine.Canvas.Create("Upper", 1); late = Button(upper.transform, "Late", hits); break;
                case "activate its panel":
                    var panel = new GameObject("Panel", canvas);
                    panel.SetActive(false);
                    late = Button(panel.transform, "Late", hits);
                    break;
                case "destroy the button": late = Button(canvas, "Late", hits); break;
            }
        });
        f.Host.InputSources.Add(taps);
        f.Frames(2);
        Assert.Equal(new[] { before, before }, hits);
        switch (change)
        {
            case "enable the image": late!.GetComponent<Image>()!.enabled = true; break;
            case "add the button": Button(canvas, "Late", hits); break;
            case "parent it under the canvas": late!.transform.SetParent(canvas, false); break;
            case "move it to the back": late!.transform.SetAsFirstSibling(); break;
            case "sort its canvas under": upper!.sortingOrder = -1; break;
            case "activate its panel": late!.transform.Parent!.gameObject.SetActive(true); break;
            case "destroy the button": GameObject.Destroy(late); break;
        }
        hits.Clear();
        f.Frames(change == "destroy the button" ? 1 : 0); // a destroy is done at the end of the frame it was asked in
        hits.Clear();
        f.Frames(2);
        Assert.Equal(new[] { after, after }, hits);
    }

    [Fact]
    public void AGroupFadedOutAndLetThroughLeavesTheDrawListAndComesBack()
    {
        CanvasGroup? group = null;
        Image? image = null;
        var f = new Fixture(s =>
        {
            var canvas = Engine.Canvas.Create().transform;
            var panel = new GameObject("Panel", canvas);
            group = panel.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            image = new GameObject("Picture", panel.transform).AddComponent<Image>();
        });
        f.Frames(2);
        Assert.Contains(image!, f.Host.Events.DrawOrder);
        group!.alpha = 0f;
        f.Frames(1);
        Assert.DoesNotContain(image!, f.Host.Events.DrawOrder);
        f.Frames(1);
        Assert.DoesNotContain(image!, f.Host.Events.DrawOrder);
        group.alpha = 0.5f;
        f.Frames(1);
        Assert.Contains(image!, f.Host.Events.DrawOrder);
    }
}

/*
 * Drives a small scene frame by frame and checks which button a tap reaches, how often the event
 * system rebuilds its lists, and what its draw order contains. Buttons lie on top of each other
 * and append their name to a shared list when clicked, so the names tell which one was uppermost.
 * The first test makes changes that must show in the hits, the second makes changes that must
 * leave the Builds counter alone, and the last two follow DrawOrder through a scene reload and a
 * fading group.
 */
namespace Flipside.Engine.Tests.UI;

/// <summary>
/// The event system keeps its list of graphics from frame to frame while nothing changes: every change that
/// moves what is hit or drawn after the first frame is seen on the next one.
/// </summary>
public class RaycastListTests
{
    /// <summary>
    /// While tap is true, each sample taps the same point, which lies within the buttons made
    /// below, so a run of frames yields one name per frame.
    /// </summary>
    private sealed class Taps : IInputSource
    {
        public bool tap;
        public void Sample(InputFrame frame, int n) { if (tap) frame.Tap(new Vector2(540, 960)); }
    }

    /// <summary>
    /// Gives each button the same centred place and size, so under canvases they overlap completely
    /// and only drawing order decides which is hit. A null parent leaves the button outside any
    /// canvas.
    /// </summary>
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
    [InlineData("activate the world object holding its canvas", "Low", "Late")]
    [InlineData("copy a button under the canvas", "Low", "Late")]
    [InlineData("copy a world object holding its canvas", "Low", "Late")]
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
            // Prepares the state before the change; the switch further down makes the change
            // itself. The "add" and "copy" rows have no case here because they start with Low
            // alone. A misspelt name would match no case and pass silently through either switch,
            // so the strings must equal those in the attributes.
            switch (change)
            {
                case "enable the image": late = Button(canvas, "Late", hits); late.GetComponent<Image>()!.enabled = false; break;
                case "parent it under the canvas": late = Button(null, "Late", hits); break;
                case "move it to the back": late = Button(canvas, "Late", hits); break;
                // Order 1 puts this canvas above the first one at 0, so Late is hit; changing it
                // to -1 later puts it below and Low is hit.
                case "sort its canvas under": upper = Engine.Canvas.Create("Upper", 1); late = Button(upper.transform, "Late", hits); break;
                case "activate its panel":
                    var panel = new GameObject("Panel", canvas);
                    panel.SetActive(false);
                    late = Button(panel.transform, "Late", hits);
                    break;
                case "destroy the button": late = Button(canvas, "Late", hits); break;
                case "activate the world object holding its canvas":
                    // The holder is a plain object with no canvas of its own, so showing it has to
                    // be noticed through the canvas beneath it.
                    var holder = new GameObject("World");
                    holder.SetActive(false);
                    upper = Engine.Canvas.Create("Upper", 1);
                    upper.transform.SetParent(holder.transform, false);
                    Button(upper.transform, "Late", hits);
                    break;
            }
        });
        // Templates are made outside the scene, as a builder's are.
        var buttonTemplate = new Template("Late", root => Button(null, "Late", hits).transform.SetParent(root.transform, false));
        var worldTemplate = new Template("World", root =>
        {
            var inner = Engine.Canvas.Create("Upper", 1);
            inner.transform.SetParent(root.transform, false);
            Button(inner.transform, "Late", hits);
        });
        f.Host.InputSources.Add(taps);
        f.Frames(2);
        // Two frames without a change: the second must give the same hit from the list as it stood
        // after the first.
        Assert.Equal(new[] { before, before }, hits);
        switch (change)
        {
            case "enable the image": late!.GetComponent<Image>()!.enabled = true; break;
            case "add the button": Button(canvas, "Late", hits); break;
            case "parent it under the canvas": late!.transform.SetParent(canvas, false); break;
            // Among siblings the later one is drawn on top, so becoming the first puts Late under
            // Low.
            case "move it to the back": late!.transform.SetAsFirstSibling(); break;
            case "sort its canvas under": upper!.sortingOrder = -1; break;
            case "activate its panel": late!.transform.Parent!.gameObject.SetActive(true); break;
            case "destroy the button": GameObject.Destroy(late); break;
            case "activate the world object holding its canvas": upper!.transform.Parent!.gameObject.SetActive(true); break;
            case "copy a button under the canvas": Component.Instantiate(buttonTemplate, canvas); break;
            case "copy a world object holding its canvas": Component.Instantiate(worldTemplate); break;
        }
        hits.Clear();
        f.Frames(change == "destroy the button" ? 1 : 0); // a destroy is done at the end of the frame it was asked in
        // Drops the tap of the extra destroy frame, during which Late may still have been there to
        // hit. For the other changes no frame has run since the last clear, so the very next frame
        // must already show the change.
        hits.Clear();
        f.Frames(2);
        Assert.Equal(new[] { after, after }, hits);
    }

    /// <summary>
    /// Has nothing to draw or hit, so adding, hiding or copying it gives the lists no reason to
    /// change.
    /// </summary>
    private sealed class Ticker : Component { protected internal override void Update() { } }

    [Theory]
    [InlineData("copy a world object")]
    [InlineData("destroy a world object")]
    [InlineData("hide a world object")]
    [InlineData("show a world object")]
    [InlineData("disable a world component")]
    [InlineData("add a world component")]
    [InlineData("parent a world object")]
    [InlineData("move a world object to the back")]
    public void WhatHappensOutsideTheCanvasesLeavesTheListsAsTheyWere(string change)
    {
        var hits = new List<string>();
        GameObject? world = null, other = null;
        // The child makes the copy a small tree, so objects below the copied root are covered as
        // well.
        var template = new Template("Coin", root => { root.AddComponent<Ticker>(); root.AddChild("Shine").AddComponent<Ticker>(); });
        var f = new Fixture(s =>
        {
            Button(Engine.Canvas.Create("Canvas", 0).transform, "Low", hits);
            world = new GameObject("World");
            world.AddComponent<Ticker>();
            other = new GameObject("Other");
            // Gives Other a child ahead of World. Without it World would already be the first
            // sibling, and moving it to the back would change nothing.
            new GameObject("First", other.transform);
            // These two rows need a different start: an object must be hidden before it can be
            // shown, and must have a sibling before it can be moved behind it.
            if (change == "show a world object") world.SetActive(false);
            if (change == "move a world object to the back") world.transform.SetParent(other.transform, false);
        });
        f.Host.InputSources.Add(new Taps { tap = true });
        f.Frames(2);
        // Read after two frames so that the builds caused by the new scene are already included.
        int builds = f.Host.Events.Builds;
        switch (change)
        {
            case "copy a world object": Component.Instantiate(template, new Vector3(3, 0, 0), Vector3.Zero); break;
            case "destroy a world object": GameObject.Destroy(world); break;
            case "hide a world object": world!.SetActive(false); break;
            case "show a world object": world!.SetActive(true); break;
            case "disable a world component": world!.GetComponent<Ticker>()!.enabled = false; break;
            case "add a world component": world!.AddComponent<Ticker>(); break;
            case "parent a world object": world!.transform.SetParent(other!.transform, true); break;
            case "move a world object to the back": world!.transform.SetAsFirstSibling(); break;
        }
        f.Frames(3);
        Assert.Equal(builds, f.Host.Events.Builds);
        // Two frames before the change and three after, with no clearing between, give five hits.
        // This shows that taps were still handled while the build count stood still.
        Assert.Equal(5, hits.Count(h => h == "Low"));
    }

    [Fact]
    public void AfterASceneReloadTheListsFollowItsChangesAgain()
    {
        // A whole scene's unload counts its changes once, not for each object; the reloaded scene's own changes
        // must be seen again as they were before it.
        var hits = new List<string>();
        var f = new Fixture(s =>
        {
            var canvas = Engine.Canvas.Create("Canvas", 0).transform;
            Button(canvas, "Low", hits);
            Button(canvas, "Late", hits);
        });
        f.Host.InputSources.Add(new Taps { tap = true });
        f.Frames(2);
        Assert.Equal(new[] { "Late", "Late" }, hits);
        // Fetched before the reload, because afterwards the same name finds the new object.
        var oldLate = GameObject.Find("Late")!.GetComponent<Image>()!;
        SceneManager.LoadScene(0);
        f.Frames(2);
        // Checks both sides of the reload: the old image must be gone from the draw order and the
        // new one, under the same name, must be in it.
        Assert.DoesNotContain(oldLate, f.Host.Events.DrawOrder);
        var late = GameObject.Find("Late")!;
        var lateImage = late.GetComponent<Image>()!;
        Assert.Contains(lateImage, f.Host.Events.DrawOrder);
        hits.Clear();
        f.Frames(2);
        Assert.Equal(new[] { "Late", "Late" }, hits);
        GameObject.Destroy(late);
        f.Frames(1);
        Assert.DoesNotContain(lateImage, f.Host.Events.DrawOrder);
        // Discards the tap from the frame in which Late was destroyed; the two frames after it
        // must both reach Low.
        hits.Clear();
        f.Frames(2);
        Assert.Equal(new[] { "Low", "Low" }, hits);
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
            // With raycasts let through, the picture matters to the lists only for drawing, so
            // once alpha is 0 as well there is no reason left to keep it.
            group.blocksRaycasts = false;
            image = new GameObject("Picture", panel.transform).AddComponent<Image>();
        });
        f.Frames(2);
        // The picture is listed although it takes no hits, so DrawOrder is more than a list of
        // what can be tapped.
        Assert.Contains(image!, f.Host.Events.DrawOrder);
        group!.alpha = 0f;
        f.Frames(1);
        Assert.DoesNotContain(image!, f.Host.Events.DrawOrder);
        // A second frame with nothing changed: the picture must stay out, not only be missing in
        // the frame that followed the fade.
        f.Frames(1);
        Assert.DoesNotContain(image!, f.Host.Events.DrawOrder);
        // Half visible is enough to be drawn again, and one frame must be enough to bring the
        // picture back.
        group.alpha = 0.5f;
        f.Frames(1);
        Assert.Contains(image!, f.Host.Events.DrawOrder);
    }
}

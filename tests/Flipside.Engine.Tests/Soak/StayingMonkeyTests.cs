namespace Flipside.Engine.Tests.Soak;

/// <summary>The soak monkey that stays in its scene: a way out restarts the scene, and is not pressed again.</summary>
public class StayingMonkeyTests
{
    private static int pressedOut, pressedStay;

    private static void Screen(Scene s)
    {
        var canvas = Canvas.Create().transform;
        // Nearly the whole screen leads out, so random taps and clicks find it at once.
        Button("Leave", canvas, new Vector2(0, 200), new Vector2(1080, 1500), () => { pressedOut++; SceneManager.LoadScene(1); });
        Button("Stay", canvas, new Vector2(0, -850), new Vector2(1080, 200), () => pressedStay++);
    }

    private static void Button(string name, Transform parent, Vector2 pos, Vector2 size, Action onClick)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), pos, size);
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick.AddListener(onClick);
    }

    [Fact]
    public void A_button_that_leaves_the_scene_restarts_it_once_and_is_never_pressed_again()
    {
        pressedOut = pressedStay = 0;
        var f = new Fixture(Screen, new SceneDefinition(1, "elsewhere", _ => new GameObject("elsewhere")));
        f.Host.StayInScene = 0;
        var monkey = new MonkeyInput(f.Host, seed: 11, staysInScene: true);
        f.Host.InputSources.Add(monkey);

        f.Frames(3000);

        Assert.Equal(0, f.Host.ActiveScene.buildIndex);
        Assert.Equal(1, pressedOut);
        Assert.Equal(1, f.Host.LeavesRefused);
        Assert.Equal(2, f.Host.ScenesLoaded); // the start and the one restart
        Assert.Equal(["Canvas/Leave"], monkey.LeavingButtons);
        Assert.True(pressedStay > 20, $"the monkey went on playing the scene ({pressedStay} presses)");
    }

    [Fact]
    public void Without_staying_the_same_monkey_leaves()
    {
        pressedOut = pressedStay = 0;
        var f = new Fixture(Screen, new SceneDefinition(1, "elsewhere", _ => new GameObject("elsewhere")));
        f.Host.InputSources.Add(new MonkeyInput(f.Host, seed: 11));
        f.Frames(3000);
        Assert.Equal(1, f.Host.ActiveScene.buildIndex);
    }
}

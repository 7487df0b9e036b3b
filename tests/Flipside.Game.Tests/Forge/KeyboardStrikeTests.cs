using Flipside.Game.Effects;
using Flipside.Game.Forge;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Forge;

/// <summary>The real Forge scene: a strike with Space shows its "+1" on the ore, not wherever the mouse rests.</summary>
public class KeyboardStrikeTests
{
    [Theory]
    [InlineData(100f, 300f)]   // over the market
    [InlineData(1000f, 1800f)] // the top-right corner
    public void A_space_strike_floats_its_text_from_the_piece_being_forged(float mouseX, float mouseY)
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Start();
        SceneManager.LoadScene(8);
        t.Frames(2);
        t.Input.Next(f => { f.MovePointer(new Vector2(mouseX, mouseY)); f.PressKey(KeyCode.Space); });
        t.Frames(1);
        var piece = Component.FindFirstObjectByType<ClickerManager>()!.GetActiveLevelObject()!;
        var at = piece.GetComponent<RectTransform>()!.Position;
        var plusOne = Component.FindObjectsByType<TextLabel>().Single(l => l.gameObject.name == "FloatingText" && l.text == "+1");
        var p = plusOne.rectTransform.Position;
        Assert.True(Vector2.Distance(at, p) < 200f, $"the +1 appeared at {p}, the ore is at {at}");
    }
}

/// <summary>The real Forge scene: every press between two frames is a strike, from the keyboard and the mouse alike.</summary>
public class QuickStrikeTests
{
    private static (TestHost t, ClickerManager clicker) Forge()
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Start();
        SceneManager.LoadScene(8);
        t.Frames(2);
        return (t, Component.FindFirstObjectByType<ClickerManager>()!);
    }

    // The piece on the anvil, in reference pixels from the bottom-left: clear of every button.
    private static readonly Vector2 Anvil = new(540, 1210);

    public static TheoryData<string, int> Cases() => new()
    {
        { "Space", 1 }, { "Space", 3 }, { "Up", 2 }, { "Space+Up", 2 },
        { "mouse", 1 }, { "mouse", 4 },
        { "mouse+Space", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Presses_that_began_and_ended_between_two_frames_each_strike(string how, int presses)
    {
        var (t, clicker) = Forge();
        int before = clicker.TotalClicks;
        t.Input.Next(f =>
        {
            f.MovePointer(Anvil);
            for (int i = 0; i < presses; i++)
                foreach (var part in how.Split('+'))
                {
                    if (part == "mouse") { f.PressPointer(Anvil); f.ReleasePointer(); }
                    else { var key = part == "Up" ? KeyCode.Up : KeyCode.Space; f.SetKey(key, true); f.SetKey(key, false); }
                }
        });
        t.Frames(1);
        int expected = how == "Space+Up" || how == "mouse+Space" ? presses * 2 : presses;
        Assert.Equal(before + expected, clicker.TotalClicks);
    }

    [Fact]
    public void A_press_held_from_the_last_frame_then_let_go_and_pressed_again_strikes_once_more_and_stays_pressed()
    {
        var (t, clicker) = Forge();
        int before = clicker.TotalClicks;
        t.Input.Next(f => f.PressPointer(Anvil));   // down, held
        t.Frames(1);
        t.Input.Next(f => { f.ReleasePointer(); f.PressPointer(Anvil); f.ReleasePointer(); f.PressPointer(Anvil); });
        t.Frames(1);
        // the first press completes, the second is a click of its own, the third is still down
        Assert.Equal(before + 2, clicker.TotalClicks);
        t.Input.Next(f => f.ReleasePointer());
        t.Frames(1);
        Assert.Equal(before + 3, clicker.TotalClicks);
    }
}

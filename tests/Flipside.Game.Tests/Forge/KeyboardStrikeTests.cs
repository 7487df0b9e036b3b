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

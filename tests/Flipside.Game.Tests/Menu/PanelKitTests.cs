/*
 * Looks up the panels of the real scenes by name, mostly without opening them, and compares
 * colours, anchors and titles with the shared Palette and Ui values. Boot starts the menu and
 * loads another scene if asked; Find and Card then fetch a panel and its card, and fail with the
 * missing name. One test works by clicks instead, opening and closing four panels in turn in the
 * same menu.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Scenes;
using Flipside.Scenes.Kit;

namespace Flipside.Game.Tests.Menu;

/// <summary>
/// Every panel of the real menu is one style: the same shade, a card of the palette's face and edge, the title on
/// a ribbon, the red X in the card's corner; the pause cards of the modes wear the same ribbon.
/// </summary>
public class PanelKitTests
{
    private static TestHost Boot(int scene = 0)
    {
        // The statics are reset before isFirstLaunch is set, so that the reset cannot undo it.
        Pursuit.PursuitFixture.ResetStatics();
        AwesomeLoadingPanel.isFirstLaunch = false;
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", "Bob");
        t.Start(0);
        t.Frames(1);
        if (scene != 0)
        {
            SceneManager.LoadScene(scene);
            t.Frames(2);
            // Stops here if the load went wrong, before a test searches the wrong scene.
            Assert.Equal(scene, SceneManager.GetActiveScene().buildIndex);
        }
        return t;
    }

    private static GameObject Find(string name) => GameObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object named \"{name}\"");
    private static Transform Card(GameObject panel) => panel.transform.Find("Card") ?? throw new Xunit.Sdk.XunitException($"{panel.name} has no card");

    /// <summary>
    /// A null title means that the card must have no ribbon; a null closeName just means that no
    /// close button is checked.
    /// </summary>
    [Theory]
    [InlineData("mapsPanel", "CHOOSE A MAP", "mapPanelQuit")]
    [InlineData("shopPanel", "CHARACTERS", "ShopQuitButton")]
    [InlineData("shop2Panel", "SKILLS", "Shop2QuitButton")]
    [InlineData("modSecimPaneli", "PURSUIT MODES", "ModPaneliniKapat")]
    [InlineData("settingsPanel", "SETTINGS", "SettingsQuitButton")]
    [InlineData("panelquit", "NEWS", null)]
    [InlineData("menupanel", "HOW TO PLAY", null)]
    [InlineData("calendarPanel", "REWARD CALENDAR", "ClosePanel calendarPanel")]
    [InlineData("lootBoxPanel", "LOOT BOXES", "ClosePanel lootBoxPanel")]
    [InlineData("rewardPanel", "BOX OPENED!", null)]
    [InlineData("adPanel", null, "CloseAdPanel")]
    [InlineData("resetConfirmPanel", null, null)]
    [InlineData("nameInputPanel", null, null)]
    public void AMenuPanelIsTheKitsModal(string panelName, string? title, string? closeName)
    {
        Boot();
        var panel = Find(panelName);
        Assert.Equal(Palette.Dim, panel.GetComponent<Image>()!.color);
        var card = Card(panel).gameObject.GetComponent<Image>()!;
        Assert.Equal(Palette.CardFace, card.color);
        Assert.Equal(Palette.CardEdge, card.outlineColor);

        var ribbon = card.transform.Find("TitleBar");
        if (title == null) Assert.Null(ribbon);
        else
        {
            Assert.NotNull(ribbon);
            Assert.Equal(Palette.CardEdge, ribbon!.gameObject.GetComponent<Image>()!.outlineColor);
            Assert.Equal(title, ribbon.Find("Title")!.gameObject.GetComponent<TextLabel>()!.text);
        }

        if (closeName == null) return;
        var close = Find(closeName);
        // The X hangs on the card and not on the shade behind it, so it moves with the card.
        Assert.Same(card.transform, close.transform.Parent);
        Assert.Equal(Palette.Red, close.GetComponent<Image>()!.color);
        Assert.Equal("X", close.transform.Find("Text")!.gameObject.GetComponent<TextLabel>()!.text);
        var rt = close.GetComponent<RectTransform>()!;
        // Equal anchors on both ends pin the button to the corner at a fixed size, whatever the
        // size of the card.
        Assert.Equal(Ui.TopRight, rt.anchorMin);
        Assert.Equal(Ui.TopRight, rt.anchorMax);
    }

    [Fact]
    public void EveryRedXOfTheMenuClosesItsOwnPanel()
    {
        var t = Boot();
        // All four rounds share one menu, so a panel that failed to close could lie over the
        // button that opens the next.
        foreach (var (open, panel, close) in new[]
        {
            ("openPanel calendarPanel", "calendarPanel", "ClosePanel calendarPanel"),
            ("openPanel lootBoxPanel", "lootBoxPanel", "ClosePanel lootBoxPanel"),
            ("ShopButton", "shopPanel", "ShopQuitButton"),
            ("SettingsButton", "settingsPanel", "SettingsQuitButton"),
        })
        {
            t.Input.Click(open);
            t.Frames(2);
            Assert.True(Find(panel).activeInHierarchy, $"{open} did not open {panel}");
            t.Input.Click(close);
            t.Frames(2);
            Assert.False(Find(panel).activeInHierarchy, $"{close} did not close {panel}");
        }
    }

    /// <summary>
    /// One scene for each kind of run: Prime, Pursuit and the dino runner.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void APauseCardWearsTheRibbon(int scene)
    {
        Boot(scene);
        // The pause panel is still closed; Find reaches it because inactive objects are searched
        // too.
        var card = Card(Find("pausePanel"));
        Assert.Equal(Palette.CardEdge, card.gameObject.GetComponent<Image>()!.outlineColor);
        Assert.Equal("PAUSED", card.Find("TitleBar/Title")!.gameObject.GetComponent<TextLabel>()!.text);
    }
}

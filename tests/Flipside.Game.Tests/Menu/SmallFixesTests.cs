/*
 * Plays through the menu, a Prime map and a Pursuit map by clicking objects by name, then checks
 * what is shown and what is kept. Launch is the common entry: it sets the statics, seeds the
 * preferences and starts the real scenes. Passing the same folder to two launches stands for
 * quitting and starting again, while tests that need only one launch pass null. Later scenes are
 * loaded by build index on the running host.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Prime;
using Flipside.Game.Profile;
using Flipside.Game.Pursuit;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Menu;

/// <summary>
/// The selected character kept across launches, the rewarded ad showing what it pays, cooling loot boxes looking
/// it, the reward row closing up, and the push skill's seconds clear of its icon: all in the real scenes.
/// </summary>
public class SmallFixesTests
{
    /// <summary>
    /// The statics are set on each launch because they live as long as the process, not the host,
    /// and an earlier test may have changed them. The callback runs after the default name is
    /// stored, so it can replace it, and before Start, so the scenes read the seeded values.
    /// </summary>
    private static TestHost Launch(string? dir, Action<TestHost>? prefs = null)
    {
        AwesomeLoadingPanel.isFirstLaunch = false;
        ModSecimSistemi.aktifModHafizasi = 1;
        var t = new TestHost(dir, GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", "Bob");
        prefs?.Invoke(t);
        t.Start();
        t.Frames(2);
        return t;
    }

    [Fact]
    public void TheSelectedCharacterIsTheOneOfTheNextLaunchAndItPlays()
    {
        var dir = Directory.CreateTempSubdirectory("flipside-character").FullName;
        TestHost? again = null;
        try
        {
            var t = Launch(dir, t => t.Host.Prefs.SetInt("goldCoinCount", 300));
            t.Input.Click("ShopButton");
            t.Frames(2);
            t.Input.Click("SonrakiKarakter"); // the next character's page
            t.Frames(2);
            t.Input.Click("Chunky"); // buys and selects character 1
            t.Frames(2);
            Assert.Equal(1, MainManager.Instance.boiNumber);
            // This must come before the second launch, which reads the same folder and would
            // otherwise race with what is still being written.
            t.Host.Prefs.Close(); // the app quits

            again = Launch(dir);
            Assert.Equal(1, MainManager.Instance.boiNumber);
            Assert.True(GameObject.FindIncludingInactive("chunkyIcon")!.activeSelf, "the shop marks the kept character");
            SceneManager.LoadScene(1);
            again.Frames(3);
            var level = Component.FindFirstObjectByType<Level>()!;
            // A spawned copy bears its prefab's name plus "(Clone)", so the name tells which entry
            // of bois is being played.
            Assert.Equal(level.bois[1].name + "(Clone)", Component.FindFirstObjectByType<Player>()!.gameObject.name);
        }
        finally
        {
            again?.Host.Prefs.Close(); // its writer is done with the folder before the folder goes
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(3, "circleInt", 3)]   // owned: kept
    [InlineData(3, "triInt", 0)]      // not owned (another one is): the default
    [InlineData(99, "circleInt", 0)]  // no such character
    [InlineData(-4, "circleInt", 0)]
    public void AStoredSelectionCountsOnlyForAnOwnedCharacter(int stored, string owned, int expected)
    {
        Launch(null, t => { t.Host.Prefs.SetInt(MainManager.SelectedCharacterKey, stored); t.Host.Prefs.SetInt(owned, 1); });
        Assert.Equal(expected, MainManager.Instance.boiNumber);
        // The fallback must be written back as well as used: a stored 99 becomes 0 in the
        // preferences too. The default of -1 would expose a missing key.
        Assert.Equal(expected, Prefs.GetInt(MainManager.SelectedCharacterKey, -1));
    }

    [Fact]
    public void WatchAdShowsTheClickerCoinItPays()
    {
        Launch(null);
        var icon = GameObject.Find("OdulluReklamGoster")!.transform.Find("Icon")!.gameObject.GetComponent<Image>()!;
        Assert.Same(ForgeArt.ClickerCoin, icon.sprite);
        Assert.Same(ForgeArt.ClickerCoin, GameObject.Find("CoinIcon")!.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void ACoolingLootBoxsOpenButtonLooksDisabledAndAReadyOneDoesNot()
    {
        // Only the plain box gets a stored time. The gold one is set cooling by claiming it below,
        // and the diamond one is left untouched and so must look ready.
        var t = Launch(null, t => t.Host.Prefs.SetString("LastLootBoxTime", Engine.Storage.StoredTime.ToText(DateTime.Now.AddHours(-30))));
        t.Input.Click("openPanel lootBoxPanel");
        t.Frames(2);
        t.Input.Click("ClaimGoldLootBox");
        t.Frames(2);
        t.Input.Click("CloseRewardPanel");
        t.Frames(12);
        // The colours are compared with the component's own fields, so a new palette does not
        // break the test.
        LootBoxButtonLook Look(string claim) => GameObject.Find(claim)!.GetComponent<LootBoxButtonLook>()!;
        Assert.False(Look("ClaimGoldLootBox").LooksReady);
        Assert.Equal(Look("ClaimGoldLootBox").coolingColor, GameObject.Find("ClaimGoldLootBox")!.GetComponent<Image>()!.color);
        Assert.True(Look("ClaimDiamondLootBox").LooksReady);
        Assert.True(Look("ClaimLootBox").LooksReady); // opened 30 hours ago: its 24 have passed
        Assert.Equal(Look("ClaimLootBox").readyColor, GameObject.Find("ClaimLootBox")!.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// Counts as tiles only the active children with a Button, sorted so that their order in the
    /// hierarchy does not matter. The row is centred on 0 with a step of 200, so n tiles start at
    /// -(n - 1) * 100: five at -400, four at -300, three at -200.
    /// </summary>
    private static float[] ShownTileXs() => GameObject.Find("RewardsRow")!.transform.Children
        .Where(c => c.gameObject.activeSelf && c.gameObject.GetComponent<Button>() != null)
        .Select(c => c.gameObject.GetComponent<RectTransform>()!.anchoredPosition.X).OrderBy(x => x).ToArray();

    [Fact]
    public void TheRewardRowClosesUpOnceTheFollowRewardsAreTaken()
    {
        var t = Launch(null);
        Assert.Equal(new[] { -400f, -200f, 0f, 200f, 400f }, ShownTileXs());
        t.Input.Click("YouTubeAndEmerald.OnButtonClick");
        t.Frames(2);
        Assert.Equal(new[] { -300f, -100f, 100f, 300f }, ShownTileXs());

        SceneManager.LoadScene(0); // the shared flag hides the other one on the next visit
        t.Frames(3);
        Assert.Equal(new[] { -200f, 0f, 200f }, ShownTileXs());
    }

    [Fact]
    public void ThePushSkillsSecondsTakeTheIconsPlace()
    {
        Flipside.Game.Tests.Pursuit.PursuitFixture.ResetStatics();
        var t = Launch(null);
        SceneManager.LoadScene(5);
        t.Frames(2);
        GameObject.FindWithTag("Player")!.tag = "Untagged"; // nothing ends this run
        var skill = Component.FindFirstObjectByType<SkillButton>()!;
        var icon = skill.transform.Find("Icon")!.gameObject;
        var digit = skill.transform.Find("CooldownText")!.gameObject;
        Assert.True(icon.activeSelf);
        t.Input.Click("UseSkill");
        t.Frames(2);
        Assert.True(digit.activeSelf);
        Assert.False(icon.activeSelf, "the seconds are drawn over the icon");
        // Allows up to twelve seconds for the cooldown. It stops as soon as the time reaches zero,
        // and the extra frame after it lets the button swap the digit for the icon.
        Assert.True(t.RunUntil(() => skill.CooldownRemaining <= 0f, 60 * 12));
        t.Frames(1);
        Assert.True(icon.activeSelf);
        Assert.False(digit.activeSelf);
    }
}

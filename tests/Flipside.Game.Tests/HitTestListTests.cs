using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Tests.Prime;
using Flipside.Scenes;

namespace Flipside.Game.Tests;

/// <summary>
/// The event system builds its list of what the pointer can hit again only when the UI changed: the real menus'
/// buttons are hit as they are shown, hidden and moved, while Prime's stream of spawns and destroys in the world
/// leaves the list standing.
/// </summary>
public class HitTestListTests
{
    private static void Click(TestHost t, string button) { t.Input.Click(button); t.Frames(1); }
    private static bool Shown(string name) => (GameObject.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}")).activeInHierarchy;

    [Theory]
    [InlineData("ShopButton", "shopPanel", "ShopQuitButton")]
    [InlineData("Shop2Button", "shop2Panel", "Shop2QuitButton")]
    [InlineData("SettingsButton", "settingsPanel", "SettingsQuitButton")]
    [InlineData("PlayButton", "mapsPanel", "mapPanelQuit")]
    [InlineData("ModPaneliniAc", "modSecimPaneli", "ModPaneliniKapat")]
    public void AMenuPanelsCloseButtonIsHitOnceItShowsAndItsOpenerOnceItHides(string opener, string panel, string close)
    {
        var t = WholeGame.Start();
        for (int round = 0; round < 2; round++)
        {
            // A click goes through the hit-test at the button's centre: a stale list sends it to what lay there before.
            Click(t, opener);
            Assert.True(Shown(panel), $"{opener} did not open {panel} (round {round})");
            t.Frames(30);
            Click(t, close);
            t.Frames(30);
            Assert.False(Shown(panel), $"{close} did not close {panel} (round {round})");
        }
        Assert.Equal(0, t.Host.ActiveScene.buildIndex);
    }

    [Fact]
    public void AForgeNumberPutUnderTheCanvasAtRunTimeJoinsTheListOnTheNextFrame()
    {
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Start(0);
        t.Frames(1);
        SceneManager.LoadScene(8);
        t.Frames(2);
        t.Input.Tap(new Vector2(540, 1250)); // over the level object: a strike, and its number floats up there
        t.Frames(1);
        var number = GameObject.FindObjectsByType<TextLabel>().Single(l => l.gameObject.name == "FloatingText");
        t.Frames(1);
        Assert.Contains(number, t.Host.Events.DrawOrder);
    }

    [Fact]
    public void PrimesSpawnsAndDestroysInTheWorldLeaveTheListStanding()
    {
        // Phase 2 from the start: an obstacle and a row of coins every half second, pieces leaving behind the player.
        var run = PrimeRun.Start(beforeStart: r =>
        {
            r.Level.tileMap.transform.Position = new Vector3(-2100f, 0f, 0f);
            r.Spawner.initialSpawnInterval = r.Spawner.currentSpawnInterval = r.Spawner.minimumSpawnInterval;
        });
        var host = run.T.Host;
        run.Player.respawned = true; // what the player meets is taken away instead of ending the run
        run.T.Frames(480); // past the flip hint's fade
        int builds = host.Events.Builds, grew = 0, shrank = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (frame % 40 == 30) run.Tap();
            int before = host.LiveObjectCount;
            run.T.Frames(1);
            if (host.LiveObjectCount > before) grew++;
            if (host.LiveObjectCount < before) shrank++;
        }
        Assert.True(grew >= 10 && shrank >= 8, $"the live objects grew in {grew} frames and shrank in {shrank} of 600");
        // The HUD's labels change their texts, which the list does not hold; nothing in a canvas's tree changed.
        Assert.Equal(builds, host.Events.Builds);
    }
}

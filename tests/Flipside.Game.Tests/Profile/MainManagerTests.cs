/*
 * Checks how MainManager loads the player's profile from the preference store, derives flags and
 * map locks from it, and writes it back as frames pass. Menu builds a host with a menu scene
 * holding the manager and a bare second scene to leave for. Tests that need stored values put them
 * in before Start, since that is when the manager reads them; the others change fields on
 * MainManager.Instance, run frames and look at Prefs.
 */
using Flipside.Game.Profile;

namespace Flipside.Game.Tests.Profile;

public class MainManagerTests
{
    /// <summary>
    /// Every key the profile must keep in the store. The second holds a dotless ı, so copy it
    /// rather than retype it: with a plain i it names a different key.
    /// </summary>
    private static readonly string[] ProfileKeys =
    {
        "goldCoinCount", "dıamondCount", "emeraldCount", "bestScore", "weightCount", "hammerInt", "popperInt", "airJumpInt",
        "defaultInt", "chunkyInt", "triInt", "circleInt", "newcInt", "newcInt2", "newcInt3", "newcInt4", "newcInt5", "newcInt6",
        "map2Int", "map3Int", "map4Int",
    };

    /// <summary>
    /// The extra action runs in the menu scene after the manager has been added.
    /// </summary>
    private static TestHost Menu(Action<Scene>? more = null) => new(
        new SceneDefinition(0, "menu", s => { new GameObject("MainManager").AddComponent<MainManager>(); more?.Invoke(s); }),
        new SceneDefinition(1, "map", s => new GameObject("level")));

    [Fact]
    public void FirstRunStartsEmptyWithTheDefaultCharacterAndLockedMaps()
    {
        var t = Menu().Start();
        var p = MainManager.Instance;
        Assert.NotNull(p);
        Assert.Equal((0, 0, 0, 0f, 0), (p.goldCoinCount, p.dıamondCount, p.emeraldCount, p.bestScore, p.weightCount));
        Assert.True(p.defaultBoi);
        Assert.Equal(0, p.boiNumber);
        // The numbers and the default character are already there after Start; the locks and the
        // stored keys are checked only after a tick.
        t.Frames(1);
        Assert.True(p.map2Lock && p.map3Lock && p.map4Lock);
        Assert.False(p.hammer || p.bubblePopper || p.airJump || p.chunkyBoi);
        foreach (var key in ProfileKeys) Assert.True(Prefs.HasKey(key), key);
        Assert.Equal(21, ProfileKeys.Length);
        // HasKey says nothing of the kind, and bestScore has to be stored as a float.
        Assert.Equal(Engine.Storage.PreferenceKind.Float, PreferenceKindOf("bestScore"));
    }

    /// <summary>
    /// Single throws when the key is missing, so a lost key fails the test here as well.
    /// </summary>
    private static Engine.Storage.PreferenceKind PreferenceKindOf(string key)
        => Prefs.Store.Snapshot().Single(e => e.Key == key).Kind;

    [Fact]
    public void LoadsEveryKeyAndDerivesFlagsAndLocks()
    {
        // Built but not started, so the values below are in the store before the manager reads it.
        var t = Menu();
        var store = t.Host.Prefs;
        store.SetInt("goldCoinCount", 120);
        store.SetInt("dıamondCount", 7);
        store.SetInt("diamondCount", 99); // the plain-i spelling is another key
        store.SetInt("hammerInt", 2);     // any positive counter owns the skill
        store.SetInt("map2Int", 1);
        store.SetInt("map3Int", 2);       // only exactly 1 unlocks a map
        store.SetInt("triInt", 1);
        t.Start();
        var p = MainManager.Instance;
        Assert.Equal(120, p.goldCoinCount);
        Assert.Equal(7, p.dıamondCount);
        Assert.True(p.map2Lock, "locks are derived on the first frame tick");
        t.Frames(1);
        Assert.True(p.hammer);
        Assert.True(p.triBoi);
        Assert.False(p.map2Lock);
        Assert.True(p.map3Lock);
        // map4Int was never stored, and a missing counter leaves its map locked just as the 2 does
        // for map 3.
        Assert.True(p.map4Lock);
    }

    [Fact]
    public void BestScoreFollowsTheRunAndNeverFalls()
    {
        var t = Menu().Start();
        var p = MainManager.Instance;
        p.score = 42.5f;
        // A single tick both raises bestScore to the score and stores it.
        t.Frames(1);
        Assert.Equal(42.5f, Prefs.GetFloat("bestScore"));
        // A lower score afterwards must change neither the field nor the stored value.
        p.score = 3;
        t.Frames(1);
        Assert.Equal(42.5f, p.bestScore);
        Assert.Equal(42.5f, Prefs.GetFloat("bestScore"));
    }

    [Fact]
    public void ReloadingTheMenuKeepsTheRegisteredProfile()
    {
        var t = Menu().Start();
        var first = MainManager.Instance;
        t.Frames(1);
        first.goldCoinCount = 500;
        SceneManager.LoadScene(1);
        // The registered manager has to outlive its own scene; it goes on ticking here with the
        // 500.
        t.Frames(2);
        SceneManager.LoadScene(0);
        t.Frames(1);
        // The copy read 500 from the store, but even a stale copy must never write over the instance.
        first.goldCoinCount = 650;
        t.Frames(3);
        Assert.Same(first, MainManager.Instance);
        // The reloaded menu built a second manager, which must be gone by now, leaving the first
        // as the only writer.
        Assert.Single(GameObject.FindObjectsByType<MainManager>());
        Assert.Equal(650, Prefs.GetInt("goldCoinCount"));
    }

    [Fact]
    public void AfterDeleteAllTheProfileKeysComeBackOnTheNextTick()
    {
        var t = Menu().Start();
        var p = MainManager.Instance;
        p.goldCoinCount = 33;
        // These three keys are not the profile's. They are stored to show that the manager
        // restores only its own after the wipe.
        Prefs.SetInt("ClickerCoins", 5);
        Prefs.SetFloat("HighScore", 12);
        Prefs.SetString("playerName", "Ada");
        t.Frames(1);
        Prefs.DeleteAll();
        // Looked at before a tick can run, to prove that the wipe really took the key away.
        Assert.False(Prefs.HasKey("goldCoinCount"));
        // The fields in memory are the source: goldCoinCount is still 33 there, so 33 is what
        // comes back.
        t.Frames(1);
        Assert.Equal(33, Prefs.GetInt("goldCoinCount"));
        foreach (var key in ProfileKeys) Assert.True(Prefs.HasKey(key), key);
        Assert.False(Prefs.HasKey("ClickerCoins"));
        Assert.False(Prefs.HasKey("HighScore"));
        Assert.False(Prefs.HasKey("playerName"));
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("set to another number")]
    [InlineData("set to a text")]
    [InlineData("all deleted")]
    public void AProfileKeyChangedByAnotherWriterIsPutBackOnTheNextTick(string change)
    {
        var t = Menu().Start();
        var p = MainManager.Instance;
        p.goldCoinCount = 33;
        p.boiNumber = 0;
        t.Frames(3); // ticks with nothing new to write
        // Every case leaves the field at 33 and disturbs only the store. The text case also
        // changes the kind of the entry, which is why the kind is checked below along with the
        // number.
        switch (change)
        {
            case "deleted": Prefs.DeleteKey("goldCoinCount"); break;
            case "set to another number": Prefs.SetInt("goldCoinCount", 99); break;
            case "set to a text": Prefs.SetString("goldCoinCount", "lots"); break;
            case "all deleted": Prefs.DeleteAll(); break;
        }
        t.Frames(1);
        Assert.Equal(Engine.Storage.PreferenceKind.Int, PreferenceKindOf("goldCoinCount"));
        Assert.Equal(33, Prefs.GetInt("goldCoinCount"));
        foreach (var key in ProfileKeys) Assert.True(Prefs.HasKey(key), key);
        // And a tick with nothing new changes nothing in the store.
        long changes = Prefs.Store.Changes;
        // The counter was read after the repairing tick, so any write by an idle tick would move
        // it.
        t.Frames(2);
        Assert.Equal(changes, Prefs.Store.Changes);
        // After idle ticks a real change must still be noticed and stored.
        p.goldCoinCount = 34;
        t.Frames(1);
        Assert.Equal(34, Prefs.GetInt("goldCoinCount"));
    }

    [Fact]
    public void TheProfileSurvivesARestartThroughTheStoreFile()
    {
        // Both hosts are given this one folder, which is how the second finds what the first
        // stored.
        var dir = Directory.CreateTempSubdirectory("flipside-profile").FullName;
        // Declared outside the try so that the finally block can reach it; it stays null if the
        // first session fails.
        TestHost? again = null;
        try
        {
            var t = new TestHost(dir, new SceneDefinition(0, "menu", s => new GameObject("MainManager").AddComponent<MainManager>())).Start();
            MainManager.Instance.emeraldCount = 9;
            MainManager.Instance.newcInt6 = 1;
            t.Frames(2);
            again = new TestHost(dir, new SceneDefinition(0, "menu", s => new GameObject("MainManager").AddComponent<MainManager>())).Start();
            again.Frames(1);
            Assert.Equal(9, MainManager.Instance.emeraldCount);
            // newcBoi6 is not stored itself: it follows from the newcInt6 of 1 that the first
            // session left.
            Assert.True(MainManager.Instance.newcBoi6);
        }
        finally
        {
            again?.Host.Prefs.Close(); // its writer is done with the folder before the folder goes
            Directory.Delete(dir, true);
        }
    }
}

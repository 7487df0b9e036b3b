/*
 * Boots the real scenes and checks what a newcomer sees in them: Boot starts the menu and, for a
 * non-zero index, goes on to that scene. The texts are read from labels looked up by name, hidden
 * ones included. The last test needs no host: it measures the drawing operations of map 2's wall
 * bands through Top.
 */
using Flipside.Game.Effects;
using Flipside.Game.Menu;
using Flipside.Game.Prime;
using Flipside.Scenes;
using Flipside.Scenes.Prime;

namespace Flipside.Game.Tests.Menu;

/// <summary>What a new player is told: the flip hint in Prime, How to Play for every mode, play buttons that say which mode they start, and hazards alone looking like hazards.</summary>
public class OnboardingTests
{
    private static TestHost Boot(int scene)
    {
        // With the flag off and a name stored, neither the loading panel nor the name prompt
        // stands in the way.
        AwesomeLoadingPanel.isFirstLaunch = false;
        ModSecimSistemi.aktifModHafizasi = 1;
        var t = new TestHost(GameScenes.Catalog.Scenes.ToArray());
        t.Host.Prefs.SetString("playerName", "Bob");
        t.Start();
        t.Frames(1);
        if (scene != 0) { SceneManager.LoadScene(scene); t.Frames(2); }
        return t;
    }

    private static string Text(string path) => GameObject.FindIncludingInactive(path)!.GetComponentInChildren<TextLabel>(includeInactive: true)!.text;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void APrimeRunOpensWithTheFlipHintThatFadesAway(int map)
    {
        var t = Boot(map);
        var hint = GameObject.FindIncludingInactive("FlipHint")!;
        Assert.True(hint.activeInHierarchy);
        Assert.Equal("TAP, SPACE OR UP TO FLIP", hint.GetComponent<TextLabel>()!.text);
        // 480 frames, eight seconds at 60 a second, by which time the hint is switched off.
        t.Frames(60 * 8);
        Assert.False(hint.activeInHierarchy);
    }

    [Fact]
    public void TheFlipHintGoesWhenTheRunEnds()
    {
        var t = Boot(1);
        // Keeps other obstacles away, so that the spike placed on the player is what ends the run.
        Component.FindFirstObjectByType<SpawnManager>()!.enabled = false;
        var player = Component.FindFirstObjectByType<Player>()!;
        var spike = new GameObject("Spike") { tag = "Spike" };
        spike.transform.Position = player.transform.Position;
        spike.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        var level = Component.FindFirstObjectByType<Level>()!;
        Assert.True(t.RunUntil(() => level.deathPanel.activeSelf, 120));
        t.Frames(1);
        Assert.False(GameObject.FindIncludingInactive("FlipHint")!.activeInHierarchy);
    }

    [Fact]
    public void HowToPlayTellsEveryModeAndThePlayButtonsSayWhichTheyStart()
    {
        Boot(0);
        string help = GameObject.FindIncludingInactive("menupanel")!.transform.Find("Card/Body")!.gameObject.GetComponent<TextLabel>()!.text;
        foreach (var mode in new[] { "PRIME", "PURSUIT", "FORGE", "DINO" }) Assert.Contains(mode, help);
        Assert.Contains("PRIME", Text("PlayButton"));
        // These three start scenes 5, 6 and 7, the variants of Pursuit.
        foreach (var go in new[] { "mod2button", "mod3button", "mod4button" }) Assert.Contains("PURSUIT", Text(go));
    }

    /// <summary>The highest point (smallest y, the sprite's y runs down) that a shape of a band reaches.</summary>
    private static float Top(ShapeOp op) => op switch
    {
        RectOp r => r.Y,
        EllipseOp e => e.CY - e.RY,
        PolygonOp p => p.Points.Min(v => v.Y),
        LineOp l => Math.Min(l.A.Y, l.B.Y),
        ArcOp a => a.CY - a.Radius,
        _ => float.MinValue,
    };

    /// <summary>
    /// y grows downwards, so a shape stays in the rock as long as its top is not less than BandLip.
    /// A kind of shape that Top does not know yields float.MinValue and fails here, so a new one
    /// has to be added there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MapTwosWallsKeepTheirCrystalsInTheRockNotInTheCorridor(bool section2)
    {
        var look = PrimeLook.For(2);
        foreach (var band in new[] { PrimeArt.FloorBand(look, section2), PrimeArt.CeilingBand(look, section2) })
            Assert.All(band.Ops, op => Assert.True(Top(op) >= PrimeArt.BandLip, $"{op} rises above the walking surface"));
    }
}

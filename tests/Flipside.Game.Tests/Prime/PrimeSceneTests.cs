/*
 * Checks the scenes that PrimeScenes builds against what the Prime code expects of them. The first
 * test walks through the objects and references of each of the four maps, with Tree reaching into
 * the nested parts of the spawner's templates. The others look at the map styles, at the tile
 * strip around its jump back, at the top speed of the heaviest player and at the fallback for an
 * unknown character. Except for the style comparison, they read a live run from PrimeRun.Start, so
 * the components have already started when they are inspected.
 */
using Flipside.Game.Prime;
using Flipside.Scenes;

namespace Flipside.Game.Tests.Prime;

public class PrimeSceneTests
{
    /// <summary>
    /// Yields the object itself first and then its descendants, depth first, so a tag or component
    /// on a nested child of a template is found as well as one on its root.
    /// </summary>
    private static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        foreach (var c in root.transform.Children) foreach (var d in Tree(c.gameObject)) yield return d;
    }

    public static TheoryData<int> Maps => new() { 1, 2, 3, 4 };

    [Theory]
    [MemberData(nameof(Maps))]
    public void EachMapHoldsWhatTheRunNeeds(int map)
    {
        var run = PrimeRun.Start(map).NoSpawns();
        var level = run.Level;
        var s = run.Spawner;

        // The run has to begin in its first phase; the gold test in PlayerTests gets the second by
        // moving this strip to -2100.
        Assert.True(level.tileMap.transform.Position.X > -2000f);
        Assert.Equal(PrimeScenes.ViewSize, level.camera.orthographicSize, 3);
        Assert.Equal("camera", level.camera.gameObject.name);
        var walls = GameObject.FindGameObjectsWithTag("Wall");
        Assert.Contains(walls, w => w.transform.Position.Y < 0 && w.GetComponent<Collider2D>() != null);
        Assert.Contains(walls, w => w.transform.Position.Y > 0 && w.GetComponent<Collider2D>() != null);

        Assert.Equal(10, level.bois.Count);
        // List order matters: the index in bois is the profile's boiNumber, so players[2] is the
        // character chosen by 2.
        var players = level.bois.Select(b => b.Root.GetComponent<Player>()!).ToList();
        Assert.All(level.bois, b => Assert.Equal("Player", b.Root.tag));
        // Comparing the whole list of indices proves two things at once: character 2 has the flag
        // and no other character does.
        Assert.Equal(new[] { 2 }, Enumerable.Range(0, 10).Where(i => players[i].tri));
        Assert.Equal(new[] { 3 }, Enumerable.Range(0, 10).Where(i => players[i].circle));
        // Told apart at a glance: each has its own picture and its own body colour.
        var sprites = level.bois.Select(b => b.Root.GetComponent<SpriteRenderer>()!.sprite!).ToList();
        Assert.Equal(10, sprites.Select(x => x.Id).Distinct().Count());
        Assert.Equal(10, Flipside.Scenes.Kit.CharacterCatalog.Entries.Select(c => c.Colour).Distinct().Count());

        Assert.True(s.map1obstaclePrefabs.Count >= 2 && s.map2obstaclePrefabs.Count >= 2);
        // The tags of both obstacle lists are pooled, so a hazard may appear in either one.
        // Superset lets further tags through and fails only when one of the five is missing.
        var tags = s.map1obstaclePrefabs.Concat(s.map2obstaclePrefabs).SelectMany(t => Tree(t.Root)).Select(g => g.tag).ToHashSet();
        Assert.Superset(new HashSet<string> { "Chain", "Gas", "Spike", "Wooden Crate", "Jump Pad 2" }, tags);
        Assert.Contains(s.map1obstaclePrefabs.Concat(s.map2obstaclePrefabs), t => Tree(t.Root).Any(g => g.GetComponent<JumpPad2>() != null));
        Assert.Equal("Gold", s.goldPrefab.Root.tag);
        Assert.True(s.goldPrefab.Root.GetComponent<Gold>()!.col.isTrigger);
        Assert.Equal("Jump Pad", s.jumpPad.Root.tag);
        var wizard = s.wizardLizard.Root.GetComponent<LizardWizard>()!;
        Assert.Equal("Wizard Projectile", wizard.wizardProjectile.Root.tag);
        Assert.Equal("Bubble", wizard.bubbleProjectile.Root.tag);
        Assert.True(s.spawnPoints.Count >= 2);
        Assert.Contains(s.spawnPoints, p => p.Position.Y > 0);
        Assert.Contains(s.spawnPoints, p => p.Position.Y < 0);

        // Each button's name doubles as the name of the Level method it calls, so map 3 needs a
        // button "Restart3" bound to Restart3. Renaming either side alone breaks the pair.
        Assert.All(new[] { "Pause", "Resume", "Restart" + map, "Menu" }, name =>
        {
            // Inactive objects are included, so a button inside a closed panel is found too.
            var button = GameObject.FindObjectsByType<Button>(true).First(b => b.gameObject.name == name);
            Assert.Equal(name, button.onClick.GetPersistentMethodName(0));
            Assert.Same(level, button.onClick.GetPersistentTarget(0));
        });
        Assert.Equal("deathPanel", level.deathPanel.name);
        Assert.Equal("deathPanel2", level.deathPanel2.name);
        Assert.Equal("scoreText", level.scoreText.gameObject.name);
        Assert.NotSame(level.musicSlider, level.soundSlider);
        Assert.NotNull(GameObject.Find(Flipside.Scenes.DeathAds.ObjectName));
    }

    [Fact]
    public void TheFourMapsLookDifferent()
    {
        var looks = Enumerable.Range(1, 4).Select(Flipside.Scenes.Prime.PrimeLook.For).ToList();
        // Four distinct values out of four means that no two maps share a style; a single repeat
        // would give 3.
        Assert.Equal(4, looks.Select(l => l.Style).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.SkyTop).Distinct().Count());
        Assert.Equal(4, looks.Select(l => l.Surface).Distinct().Count());
    }

    [Fact]
    public void TheStripsSecondSectionRepeatsEvery1925Units()
    {
        var run = PrimeRun.Start().NoSpawns();
        var tiles = run.Level.tileMap.transform.Children
            .Select(t => (x: t.LocalPosition.X, y: t.LocalPosition.Y, sprite: t.gameObject.GetComponent<SpriteRenderer>()!.sprite!))
            .ToList();
        // What the view can show just before the jump from -4000 (local x about 4000) ...
        var before = tiles.Where(t => t.x > 3985 && t.x < 4025).ToList();
        // Guards the loop below, which would pass without checking anything if no tile lay in the
        // range.
        Assert.NotEmpty(before);
        foreach (var t in before)
        {
            // ... is what it shows just after landing at -2075 (local x 1925 less).
            var after = tiles.Single(o => MathF.Abs(o.x - (t.x - 1925f)) < 0.01f && o.y == t.y);
            Assert.Same(t.sprite, after.sprite);
        }
        // And the strip covers the view all the way from its start to the jump.
        float start = -run.Level.tileMap.transform.Position.X;
        Assert.Contains(tiles, t => t.x - 5.5f <= start);
        Assert.Contains(tiles, t => t.x + 5.5f >= 4016f);
    }

    [Fact]
    public void TheHeaviestCrossingStaysUnderThePhysicsSpeedCap()
    {
        // Character 1 with three weights has the highest gravity in the table, 100, and so the
        // fastest crossing.
        var run = PrimeRun.Start(profile: p => { p.boiNumber = 1; p.weightCount = 3; }).NoSpawns();
        run.T.Frames(5);
        run.Tap();
        float fastest = 0f;
        for (int i = 0; i < 40; i++)
        {
            run.T.Frames(1);
            fastest = MathF.Max(fastest, MathF.Abs(run.Player.playerRb.velocity.Y));
        }
        // Having reached the ceiling, the player has finished the crossing inside the 40 sampled
        // frames, so the peak is among the samples.
        Assert.True(run.Player.transform.Position.Y > 1.5f);
        // The lower bound shows that a real fall was measured; the upper one keeps the speed below
        // the cap, where it would be clipped.
        Assert.InRange(fastest, 30f, 99f);
    }

    [Fact]
    public void AStoredCharacterWithoutATemplatePlaysTheDefaultOne()
    {
        // There are ten templates, 0 to 9, so 42 points at none and the run must fall back to
        // character 0.
        var run = PrimeRun.Start(profile: p => p.boiNumber = 42).NoSpawns();
        Assert.StartsWith("Boi 0", run.Player.gameObject.name);
    }
}

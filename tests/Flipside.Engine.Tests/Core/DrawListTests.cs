/*
 * Checks the host's incrementally kept Drawables against a fresh walk of the whole scene. A seeded
 * run of random spawns, destroys and toggles changes the scene, one frame is run after each
 * change, and the two sets must then be equal. A scene load at the end must leave just the new
 * scene's drawable.
 */
namespace Flipside.Engine.Tests.Core;

public class DrawListTests
{
    /// <summary>What drawing used to find by walking the whole scene: enabled drawables on active objects.</summary>
    private static HashSet<Component> Walked(GameHost host)
    {
        var set = new HashSet<Component>();
        foreach (var go in host.AllObjects)
        {
            if (go.IsDestroyed || !go.activeInHierarchy) continue;
            // The "or" alternatives belong to the type pattern, so the destroyed and enabled
            // checks apply to all three types.
            foreach (var c in go.Components)
                if (!c.IsDestroyed && c.enabled && c is SpriteRenderer or ParticleSystem or Image) set.Add(c);
        }
        return set;
    }

    [Fact]
    public void TheDrawListHoldsExactlyTheEnabledDrawablesOfActiveObjectsThroughSpawnsDestroysAndToggles()
    {
        var template = new Template("Coin", root =>
        {
            root.AddComponent<SpriteRenderer>();
            root.AddChild("Glow").AddComponent<ParticleSystem>();
        });
        // Only Sky is drawable at first: Hidden has its renderer disabled, and Icon is enabled but
        // sits under an inactive panel.
        var f = new Fixture(s =>
        {
            var panel = new GameObject("Panel");
            panel.AddChild("Icon").AddComponent<Image>();
            new GameObject("Sky").AddComponent<SpriteRenderer>();
            new GameObject("Hidden").AddComponent<SpriteRenderer>().enabled = false;
            panel.SetActive(false);
        }, new SceneDefinition(1, "other", s => new GameObject("Ground").AddComponent<SpriteRenderer>()));
        var host = f.Host;
        var rng = new Random(11);
        var spawned = new List<GameObject>();
        for (int step = 0; step < 400; step++)
        {
            // With nothing spawned, cases 2 to 4 match no arm and the step just runs a frame.
            switch (rng.Next(6))
            {
                case 0 or 1: spawned.Add(Component.Instantiate(template, new Vector3(step, 0, 0), Vector3.Zero)); break;
                // Leaves the list at once, so that no later step toggles an object already
                // destroyed.
                case 2 when spawned.Count > 0: { int i = rng.Next(spawned.Count); GameObject.Destroy(spawned[i]); spawned.RemoveAt(i); break; }
                case 3 when spawned.Count > 0: { var go = spawned[rng.Next(spawned.Count)]; go.SetActive(!go.activeSelf); break; }
                case 4 when spawned.Count > 0: { var sr = spawned[rng.Next(spawned.Count)].GetComponent<SpriteRenderer>()!; sr.enabled = !sr.enabled; break; }
                // The panel is inactive half the time, so the lookup has to include inactive
                // objects.
                case 5: { var panel = GameObject.FindIncludingInactive("Panel")!; panel.SetActive(!panel.activeSelf); break; }
            }
            f.Frames(1);
            Assert.Equal(Walked(host), host.Drawables.ToHashSet());
            // The set comparison above hides duplicates; this catches a component listed twice.
            Assert.Equal(host.Drawables.Count, host.Drawables.Distinct().Count());
        }
        // The random toggles may have left the panel hidden; showing it makes sure an Image is
        // really covered.
        GameObject.FindIncludingInactive("Panel")!.SetActive(true);
        f.Frames(1);
        Assert.Contains(host.Drawables, c => c is Image);
        Assert.Equal(Walked(host), host.Drawables.ToHashSet());

        SceneManager.LoadScene(1);
        f.Frames(1);
        Assert.Equal(Walked(host), host.Drawables.ToHashSet());
        Assert.Equal("Ground", Assert.Single(host.Drawables).gameObject.name);
    }
}

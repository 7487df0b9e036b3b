namespace Flipside.Engine.Tests.Physics;

using static ContactScene;

/// <summary>
/// A static shape made while the shape made just before still waits for its pairs finds that one's pairs among the
/// dynamic proxies instead of through the broadphase's search. Every contact must come at the same step, in the
/// same order, with the same push, as when the broadphase searches: the same spawns are played with it on and off.
/// </summary>
public class WaitingShapePairsTests
{
    private sealed record Outcome(List<string> Events, int PairedDirectly, Vector3 Ball);

    /// <summary>
    /// Every few frames a row of pieces is spawned at once, on and around a ball, a weightless trigger body (as a
    /// wizard's spell, on the ball) and a kinematic one (as a bubble), and goes again a little later.
    /// </summary>
    private static Outcome RowsSpawnOnMovingBodies(bool direct)
    {
        var events = new List<string>();
        var pieces = new Template[3];
        for (int k = 0; k < pieces.Length; k++)
        {
            int kind = k;
            pieces[k] = new Template($"piece {k}", go =>
            {
                var box = go.AddComponent<BoxCollider2D>();
                box.size = new Vector2(0.6f + 0.3f * kind, 0.8f);
                box.isTrigger = kind != 1;
                go.AddComponent<Journal>().events = events;
            });
        }
        Rigidbody2D? ball = null;
        var f = new Fixture(s =>
        {
            ball = Body("ball", Vector3.Zero, RigidbodyType2D.Dynamic, trigger: false, events);
            Body("spell", new Vector3(0.1f, 0.2f, 0f), RigidbodyType2D.Dynamic, trigger: true, events);
            Body("bubble", new Vector3(1.2f, 0f, 0f), RigidbodyType2D.Kinematic, trigger: true, events);
        });
        f.Host.Physics.PairStaticsWithDynamicOnly = direct;
        var row = new List<GameObject>();
        for (int i = 0; i < 240; i++)
        {
            if (i % 20 == 3)
            {
                // Near the bodies and far from them, so that some waiting shapes have pairs and some none.
                for (int j = 0; j < 6; j++)
                    row.Add(Component.Instantiate(pieces[(i + j) % 3], new Vector3(-1.5f + 0.9f * j + 0.05f * (i % 7), 0.3f * (j % 2), 0f), Vector3.Zero));
            }
            if (i % 20 == 12) { foreach (var go in row) GameObject.Destroy(go); row.Clear(); }
            f.Frames(1);
        }
        return new Outcome(events, f.Host.Physics.WaitingShapesPairedDirectly, ball!.transform.Position);
    }

    [Fact]
    public void EveryContactComesAsIfTheBroadphaseHadSearched()
    {
        var searched = RowsSpawnOnMovingBodies(direct: false);
        var direct = RowsSpawnOnMovingBodies(direct: true);
        Assert.Equal(0, searched.PairedDirectly);
        Assert.True(direct.PairedDirectly >= 50, $"only {direct.PairedDirectly} waiting shapes paired directly");
        // Two bodies meet the same new piece in the same step: the order of their contacts is tested too.
        Assert.Contains(searched.Events, e => e.EndsWith("ball trigger piece 0(Clone)"));
        Assert.Contains(searched.Events, e => e.EndsWith("spell trigger piece 0(Clone)"));
        Assert.Contains(searched.Events, e => e.Contains("ball enter piece 1(Clone)"));
        Assert.DoesNotContain(searched.Events, e => e.Contains("bubble trigger") || e.Contains("bubble enter"));
        Assert.Equal(searched.Events, direct.Events);
        Assert.Equal(searched.Ball, direct.Ball); // the same pushes, to the last bit
    }
}

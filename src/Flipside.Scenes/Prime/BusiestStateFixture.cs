using Flipside.Game.Prime;
using Flipside.Game.Profile;

namespace Flipside.Scenes.Prime;

/// <summary>
/// Benchmark fixture: puts a Prime mode map straight into its busiest state, the second section at full pace
/// with the strip already filled with phase 2 hazards and coins down to where they are removed, and three
/// wizards in the air. Only built when the benchmark asks for it.
/// </summary>
public sealed class BusiestStateFixture : Component
{
    public SpawnManager spawner = null!;
    /// <summary>Distance between the pre-filled spawns: full pace times the shortest interval.</summary>
    public float spacing = 5f;
    public int wizards = 3;

    protected override void Start()
    {
        var profile = MainManager.Instance;
        profile.map1 = false;
        profile.map2 = true;
        // Spawns come at the shortest interval from the start, the spacing of the laid-out strip, so the state
        // holds steady through the measurement instead of thinning while the interval shrinks.
        spawner.currentSpawnInterval = spawner.minimumSpawnInterval;
        var objects = GameHost.Current!.AllObjects;
        int spawns = 0;
        for (float shift = 0f; PrimeScenes.FloorSpawn.X - shift > -2050f; shift += spacing, spawns++)
        {
            int before = objects.Count;
            spawner.SpawnObstacle2();
            for (int i = before; i < objects.Count; i++)
                if (objects[i].transform.Parent == null) objects[i].transform.Translate(new Vector3(-shift, 0f, 0f));
        }
        for (int w = 0; w < wizards; w++)
        {
            int before = objects.Count;
            spawner.SpawnWizard();
            for (int i = before; i < objects.Count; i++)
                if (objects[i].transform.Parent == null) objects[i].transform.Translate(new Vector3(0f, (w - 1) * 1.2f, 0f));
        }
        Log.Info($"busiest state: {spawns} phase 2 spawns laid out, {wizards} wizards");
    }
}

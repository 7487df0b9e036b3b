namespace Flipside.Game.Dino;

/// <summary>Spawns a random obstacle template at a fixed x and a random height every interval.</summary>
public sealed class ObstacleSpawner : Component
{
    public Template[] obstaclePrefabs = Array.Empty<Template>();
    public float spawnInterval = 2f;
    public float minSpawnY = -3.5f;
    public float maxSpawnY = -2f;
    public float spawnDistance = 10f;

    private float timer = 0f;

    protected override void Update()
    {
        timer += Time.deltaTime;
        if (timer >= spawnInterval)
        {
            SpawnObstacle();
            timer = 0f;
        }
    }

    /// <summary>The spawner's own position plays no part: every copy starts at (spawnDistance, y).</summary>
    public void SpawnObstacle()
    {
        var template = obstaclePrefabs[Rng.Range(0, obstaclePrefabs.Length)];
        float y = Rng.Range(minSpawnY, maxSpawnY);
        Instantiate(template, new Vector3(spawnDistance, y, 0), Vector3.Zero);
    }
}

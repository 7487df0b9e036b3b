namespace Flipside.Game.Pursuit;

/// <summary>
/// The obstacle stream of Pursuit mode: spawns a random obstacle on the floor line or, mirrored, on the ceiling
/// line, then schedules the next spawn after a random delay whose range shrinks with the time survived.
/// </summary>
public sealed class ObstacleSpawnerr : Component
{
    public Template[] obstaclePrefabs = Array.Empty<Template>();
    public float baseMinSpawn = 1.5f;
    public float baseMaxSpawn = 3.5f;
    public float speedMultiplier = 0.05f;
    public float maxLimitMinSpawn = 0.6f;
    public float maxLimitMaxSpawn = 1.2f;
    public float spawnX = 15f;
    public float bottomY = -3f;
    public float topY = 3f;

    private float timeScore = 0f;

    /// <summary>Scaled seconds since the spawner was created.</summary>
    public float TimeScore => timeScore;

    protected override void Awake() => SpawnObstacle();

    protected override void Update() => timeScore += Time.deltaTime;

    /// <summary>Spawns one random obstacle and schedules the next call of itself.</summary>
    public void SpawnObstacle()
    {
        int index = Rng.Range(0, obstaclePrefabs.Length);
        float r = Rng.value;
        SpawnFrom(index, r);
    }

    /// <summary>
    /// The spawn itself, from an already drawn template index and lane value r: only r strictly above 0.5 is a
    /// ceiling obstacle. Schedules the next spawn; returns the copy.
    /// </summary>
    public GameObject SpawnFrom(int templateIndex, float r)
    {
        bool ceiling = r > 0.5f;
        var copy = Instantiate(obstaclePrefabs[templateIndex], new Vector3(spawnX, ceiling ? topY : bottomY, 0), Vector3.Zero);
        if (ceiling)
        {
            var s = copy.transform.LocalScale;
            copy.transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
        }
        var (low, high) = CurrentDelayRange();
        Invoke(nameof(SpawnObstacle), Rng.Range(low, high));
        return copy;
    }

    /// <summary>The range the next delay is drawn from, given the time survived so far.</summary>
    public (float low, float high) CurrentDelayRange()
    {
        float reduction = timeScore * speedMultiplier;
        float low = Mathf.Clamp(baseMinSpawn - reduction, maxLimitMinSpawn, baseMinSpawn);
        float high = Mathf.Clamp(baseMaxSpawn - reduction, maxLimitMaxSpawn, baseMaxSpawn);
        return (low, high);
    }
}

using Flipside.Game.Profile;

namespace Flipside.Game.Prime;

/// <summary>
/// Places the Prime mode obstacles of the current phase, with a chance of a coin pattern (and in phase 2 a
/// jump pad), at an interval that shrinks from 2 s to 0.5 s; summons the lizard wizard on the level's request.
/// </summary>
public sealed class SpawnManager : Component
{
    public List<Template> map1obstaclePrefabs = new();
    public List<Template> map2obstaclePrefabs = new();
    public Template goldPrefab = null!;
    public Template jumpPad = null!;
    public List<Transform> spawnPoints = new();
    public Transform jumpPadSpawnPoint = null!;
    public Transform chainSpawnPoint = null!;
    public float initialSpawnInterval = 2f;
    public float minimumSpawnInterval = 0.5f;
    public float spawnIntervalDecreaseRate = 0.1f;
    public float currentSpawnInterval;
    public float spawnTimer = 0f;
    public Template wizardLizard = null!;
    public Transform wizardSpawnPoint = null!;
    public Level levelScript = null!;
    public int lastObstacleIndex = -1;
    public int consecutiveSpawnCount = 0;

    private static readonly float[] Phase1Long = { -4, -6, -8, -10, -12, -14, -16 };
    private static readonly float[] Phase1Middle = { -3, -5, -7, -9, -11 };
    private static readonly float[] Phase2Long = { -4, -6, -8, -10, -12, -14, -16, -18, -20 };
    private static readonly float[] Phase2Middle = { -3, -5, -7, -9, -11, -13 };
    private static readonly float[] Short = { -3, -5, -7 };
    private static readonly Vector3 UpsideDown = new(0f, 0f, 180f);

    protected override void Start()
    {
        levelScript = FindFirstObjectByType<Level>()!;
        currentSpawnInterval = initialSpawnInterval;
    }

    protected override void Update()
    {
        spawnTimer += Time.deltaTime;
        if (spawnTimer >= currentSpawnInterval && !levelScript.playerDead)
        {
            // Only the spawn of the current phase acts.
            SpawnObstacle();
            SpawnObstacle2();
            spawnTimer = 0f;
            DecreaseSpawnInterval();
        }
    }

    public void SpawnWizard()
    {
        Instantiate(wizardLizard, wizardSpawnPoint.Position, wizardLizard.Root.transform.LocalEulerAngles);
    }

    /// <summary>The phase 1 spawn.</summary>
    public void SpawnObstacle()
    {
        var profile = MainManager.Instance;
        if (!profile.map1 || profile.map2) return;
        Spawn(map1obstaclePrefabs, phase2: false);
    }

    /// <summary>The phase 2 spawn.</summary>
    public void SpawnObstacle2()
    {
        var profile = MainManager.Instance;
        if (profile.map1 || !profile.map2) return;
        Spawn(map2obstaclePrefabs, phase2: true);
    }

    public void DecreaseSpawnInterval()
    {
        currentSpawnInterval = MathF.Max(currentSpawnInterval - spawnIntervalDecreaseRate, minimumSpawnInterval);
    }

    private void Spawn(List<Template> prefabs, bool phase2)
    {
        if (prefabs.Count == 0 || spawnPoints.Count == 0) return;
        int i = ChooseObstacleIndex(prefabs.Count);
        var p = spawnPoints[Rng.Range(0, spawnPoints.Count)].Position;

        if (i == 0 || (i == 1 && !phase2)) Instantiate(prefabs[i], p, Vector3.Zero);
        else if (i == 1 || i == 2) Instantiate(prefabs[i], chainSpawnPoint.Position, UprightOrUpsideDown());

        PlaceCoinPattern(p, Rng.Range(0f, 100f), phase2);
    }

    /// <summary>An index that never comes more than twice in a row; the count carries across phases.</summary>
    private int ChooseObstacleIndex(int count)
    {
        // With one template the rule cannot hold, and redrawing would never end.
        if (count == 1)
        {
            consecutiveSpawnCount = lastObstacleIndex == 0 ? consecutiveSpawnCount + 1 : 1;
            lastObstacleIndex = 0;
            return 0;
        }
        while (true)
        {
            int i = Rng.Range(0, count);
            if (i != lastObstacleIndex)
            {
                lastObstacleIndex = i;
                consecutiveSpawnCount = 1;
                return i;
            }
            if (consecutiveSpawnCount < 2)
            {
                consecutiveSpawnCount++;
                return i;
            }
        }
    }

    private static Vector3 UprightOrUpsideDown() => Rng.Range(0f, 1f) > 0.5f ? Vector3.Zero : UpsideDown;

    /// <summary>
    /// Places the coin pattern that a roll in [0, 100] selects, at P's height and depth and at offsets along x
    /// from P (negative = nearer the player); the phase 2 middle pattern brings a jump pad.
    /// </summary>
    public void PlaceCoinPattern(Vector3 p, float roll, bool phase2)
    {
        float[] offsets;
        if (roll < 15f) offsets = phase2 ? Phase2Long : Phase1Long;
        else if (roll < 40f) offsets = phase2 ? Phase2Middle : Phase1Middle;
        else if (roll < 80f) offsets = Short;
        else return;

        foreach (float dx in offsets) Instantiate(goldPrefab, new Vector3(p.X + dx, p.Y, p.Z), Vector3.Zero);
        if (phase2 && roll >= 15f && roll < 40f) Instantiate(jumpPad, jumpPadSpawnPoint.Position, Vector3.Zero);
    }
}

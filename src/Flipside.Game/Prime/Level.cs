using System.Collections;
using Flipside.Game.Profile;

namespace Flipside.Game.Prime;

/// <summary>
/// The Prime mode run: places the selected character, scrolls the level strip at a rising pace, keeps score
/// and gold, publishes the run phase in the profile, summons a wizard every 400 points, turns the view while
/// the player is under a spell, shows the phase's death panel, and serves the pause, restart and menu buttons.
/// </summary>
public sealed class Level : Component
{
    public GameObject tileMap = null!;
    public float levelSpeed;
    public float deadLevelSpeed;
    public float minSpeed = 1f;
    public float maxSpeed = 10f;
    public float speedIncrement = 0.1f;
    public Camera camera = null!;
    public float rotationSpeed;
    public bool clockwise;
    public bool cameraRotation = false;
    public bool playerDead = false;
    public bool GameIsPaused = false;
    public float currentRotation = 0f;
    public float timeSinceLastSpeedIncrease = 0f;
    public float speedIncreaseInterval = 5f;
    public float rotationTimer;
    public GameObject deathPanel = null!;
    public GameObject deathPanel2 = null!;
    public GameObject pausePanel = null!;
    public TextLabel deathPanelGoldCount = null!;
    public TextLabel deathPanelGoldCount2 = null!;
    public List<Template> bois = new();
    public SpawnManager spawnManagerScript = null!;
    public int goldCoin = 0;
    public TextLabel goldCoinText = null!;
    public float score = 0f;
    public TextLabel scoreText = null!;
    public float scoreIncrementRate = 1f;
    public int lastScoreCheckpoint = 0;
    public int lastClockwiseCheckpoint = 0;
    public Transform boiPos = null!;
    public AudioSource soundtrackSource = null!;
    public Slider musicSlider = null!;
    public AudioSource playerSource = null!;
    public Slider soundSlider = null!;

    // Labels are rebuilt only when their number changes, so a steady frame allocates nothing.
    private bool leavingForMenu;
    private int shownScore = int.MinValue, shownGold = int.MinValue, shownWallet1 = int.MinValue, shownWallet2 = int.MinValue;

    protected override void Start()
    {
        spawnManagerScript = FindFirstObjectByType<SpawnManager>()!;
        levelSpeed = Mathf.Clamp(levelSpeed, minSpeed, maxSpeed);
        SpawnCharacter();
        score = 0f;
        // Only a death clears the profile's score; a run left from the pause panel must not hand its score on.
        MainManager.Instance.score = 0f;
    }

    private void SpawnCharacter()
    {
        int index = MainManager.Instance.boiNumber;
        if (index < 0 || index >= bois.Count)
        {
            // A stored selection the scene has no template for would leave the run without a player.
            Log.Warning($"character {index} has no template; the default character plays");
            index = 0;
        }
        if (bois.Count == 0) return;
        Instantiate(bois[index], boiPos.Position, transform.EulerAngles);
    }

    protected override void Update()
    {
        // Buttons act before the frame ticks: after Menu, the last frame of this scene must not publish a
        // phase again into the profile that the menu reads.
        if (leavingForMenu) return;
        float dt = Time.deltaTime;
        var profile = MainManager.Instance;

        // 1. Scroll.
        float v = playerDead ? deadLevelSpeed : levelSpeed;
        tileMap.transform.Translate(new Vector3(-v * dt, 0f, 0f));

        // 2. Phase, from the strip's position.
        float stripX = tileMap.transform.Position.X;
        if (stripX <= -2000f) { profile.map1 = false; profile.map2 = true; }
        else { profile.map1 = true; profile.map2 = false; }

        // 3. Loop the second section.
        if (stripX <= -4000f) tileMap.transform.Position = new Vector3(-2075f, 0f, 0f);

        // 4. Pace (runs after death too).
        timeSinceLastSpeedIncrease += dt;
        if (timeSinceLastSpeedIncrease >= speedIncreaseInterval)
        {
            timeSinceLastSpeedIncrease = 0f;
            IncreaseLevelSpeed();
        }

        // 5. View turning.
        if (cameraRotation)
        {
            // A paused frame passes no time: its routine would end with the next one's, so none is started.
            if (dt > 0f) StartCoroutine(RotationTimer(rotationTimer));
            currentRotation += clockwise ? rotationSpeed * dt : -rotationSpeed * dt;
            if (currentRotation >= 360f) currentRotation -= 360f;
            camera.transform.EulerAngles = new Vector3(0f, 0f, currentRotation);
        }

        // 6. Music pitch sinks while the view turns and climbs back afterwards.
        if (cameraRotation && soundtrackSource.pitch > -1.5f) soundtrackSource.pitch -= dt;
        if (!cameraRotation && soundtrackSource.pitch < 1f) soundtrackSource.pitch += dt;

        // 7. Death.
        if (playerDead) StartCoroutine(Death());
        else deathPanel.SetActive(false);

        // 8. Score.
        if (!playerDead)
        {
            float gained = dt * scoreIncrementRate;
            score += gained;
            profile.score += gained;
            int rounded = Mathf.RoundToInt(score);
            if (rounded != shownScore) { shownScore = rounded; scoreText.text = "SCORE:" + rounded; }
        }

        // 9. Gold of this run.
        if (goldCoin != shownGold) { shownGold = goldCoin; goldCoinText.text = "X" + goldCoin; }

        // 10. Wizard checkpoint.
        int s = Mathf.FloorToInt(score);
        if (s % 400 == 0 && s != lastScoreCheckpoint)
        {
            lastScoreCheckpoint = s;
            spawnManagerScript.SpawnWizard();
        }

        // 11. Direction checkpoint.
        if (s % 600 == 0 && s != lastClockwiseCheckpoint)
        {
            lastClockwiseCheckpoint = s;
            clockwise = !clockwise;
        }

        // 12. The death panels show the wallet, not the run's gold.
        if (profile.map1 && !profile.map2) ShowWallet(deathPanelGoldCount, ref shownWallet1, profile.goldCoinCount);
        else if (!profile.map1 && profile.map2) ShowWallet(deathPanelGoldCount2, ref shownWallet2, profile.goldCoinCount);

        // 13. Volumes.
        soundtrackSource.volume = musicSlider.value;
        playerSource.volume = soundSlider.value;

        // Desktop habit: Esc pauses the run, and resumes it when paused.
        if (Input.GetKeyDown(KeyCode.Escape) && !playerDead && !HouseAdService.CardOnScreen)
        {
            if (GameIsPaused) Resume(); else Pause();
        }
    }

    private static void ShowWallet(TextLabel label, ref int shown, int wallet)
    {
        if (wallet == shown) return;
        shown = wallet;
        label.text = ":" + wallet;
    }

    /// <summary>Turns the spell off after the given scaled seconds.</summary>
    public IEnumerator RotationTimer(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        cameraRotation = false;
    }

    /// <summary>Shows the death panel of the phase the run died in, half a second later.</summary>
    public IEnumerator Death()
    {
        var profile = MainManager.Instance;
        if (profile.map1 && !profile.map2)
        {
            soundtrackSource.enabled = false;
            yield return new WaitForSeconds(0.5f);
            MainManager.Instance.score = 0f;
            deathPanel.SetActive(true);
        }
        profile = MainManager.Instance;
        if (!profile.map1 && profile.map2)
        {
            soundtrackSource.enabled = false;
            yield return new WaitForSeconds(0.5f);
            MainManager.Instance.score = 0f;
            deathPanel2.SetActive(true);
        }
    }

    public void Pause()
    {
        Time.timeScale = 0f;
        GameIsPaused = true;
        pausePanel.SetActive(true);
        soundtrackSource.Pause();
    }

    public void Resume()
    {
        Time.timeScale = 1f;
        GameIsPaused = false;
        pausePanel.SetActive(false);
        soundtrackSource.UnPause();
    }

    public void Restart1() { Time.timeScale = 1f; SceneManager.LoadScene(1); }
    public void Restart2() { Time.timeScale = 1f; SceneManager.LoadScene(2); }
    public void Restart3() { Time.timeScale = 1f; SceneManager.LoadScene(3); }
    public void Restart4() { Time.timeScale = 1f; SceneManager.LoadScene(4); }

    public void Menu()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(0);
        leavingForMenu = true;
        var profile = MainManager.Instance;
        profile.map1 = false;
        profile.map2 = false;
        profile.map3 = false;
        profile.map4 = false;
    }

    /// <summary>One pace step, kept within [minSpeed, maxSpeed].</summary>
    public void IncreaseLevelSpeed()
    {
        levelSpeed = Mathf.Clamp(levelSpeed + speedIncrement, minSpeed, maxSpeed);
    }
}

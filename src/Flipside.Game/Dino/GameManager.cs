namespace Flipside.Game.Dino;

/// <summary>
/// Score and pace of the dino runner: the score grows with scaled time, the obstacle speed rises every
/// period, and the high-score label shows the runner's own best score, kept under <see cref="BestKey"/>.
/// The best time shared with Pursuit mode ("HighScore") is still read at start and written back unchanged.
/// </summary>
public sealed class GameManager : Component
{
    public TextLabel? scoreText;
    public TextLabel? highScoreText;
    public float speedIncreaseInterval = 5f;

    /// <summary>The dino runner's own best score: a label that showed Pursuit's best time never moved for a dino run.</summary>
    public const string BestKey = "DinoHighScore";

    private float score = 0f;
    private float highScore;
    private float best;
    private bool bestUnsaved;
    private int shownBest = -1;
    private float timer = 0f;
    private float speed = 5f;

    // Label texts are rebuilt only when the shown whole number changes, so a frame allocates nothing.
    private int shownScore = -1;

    protected override void Start()
    {
        highScore = Prefs.GetFloat("HighScore", 0f);
        best = Prefs.GetFloat(BestKey, 0f);
        if (!float.IsFinite(best) || best < 0f) best = 0f;
        UpdateHighScoreUI();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        score += 10f * dt;
        timer += dt;
        if (timer >= speedIncreaseInterval)
        {
            timer = 0f; // the overshoot is dropped
            IncreaseSpeed();
        }
        UpdateScoreUI();
        if (score > best)
        {
            best = score;
            bestUnsaved = true;
            if ((int)MathF.Floor(best) != shownBest) UpdateHighScoreUI();
        }
        // A frozen run is over (or paused): keep its best now rather than on every frame of a record run.
        if (Time.timeScale == 0f) SaveBest();
    }

    private void SaveBest()
    {
        if (!bestUnsaved) return;
        bestUnsaved = false;
        Prefs.SetFloat(BestKey, best);
        Prefs.Save();
    }

    protected override void OnDestroy() => SaveBest();

    public void IncreaseSpeed() => speed += 0.5f;

    public float GetSpeed() => speed;

    public void UpdateScoreUI()
    {
        int whole = (int)MathF.Floor(score);
        if (scoreText == null || whole == shownScore) return;
        shownScore = whole;
        scoreText.text = "Score: " + whole;
    }

    public void UpdateHighScoreUI()
    {
        shownBest = (int)MathF.Floor(best);
        if (highScoreText != null) highScoreText.text = "High Score: " + WholeText(best);
    }

    /// <summary>Rounded down; a stored value that is not a finite number shows as 0 instead of garbage.</summary>
    private static string WholeText(float value)
        => float.IsFinite(value) ? Math.Floor((double)value).ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// The run's score never raises the shared value: what was read on creation is written back, so a
    /// Pursuit best time stays as it was. The runner's own best is kept beside it.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        Prefs.SetFloat("HighScore", highScore);
        if (bestUnsaved) { bestUnsaved = false; Prefs.SetFloat(BestKey, best); }
        Prefs.Save();
    }

    /// <summary>Resets the run and reloads the scene by name; the time scale is left as it is.</summary>
    public void RestartGame()
    {
        score = 0f;
        timer = 0f;
        speed = 5f;
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}

namespace Flipside.Game.Dino;

/// <summary>
/// Score and pace of the dino runner: the score grows with scaled time, the obstacle speed rises every
/// period, and the high-score label shows the stored best time (shared with Pursuit mode).
/// </summary>
public sealed class GameManager : Component
{
    public TextLabel? scoreText;
    public TextLabel? highScoreText;
    public float speedIncreaseInterval = 5f;

    private float score = 0f;
    private float highScore;
    private float timer = 0f;
    private float speed = 5f;

    // Label texts are rebuilt only when the shown whole number changes, so a frame allocates nothing.
    private int shownScore = -1;

    protected override void Start()
    {
        highScore = Prefs.GetFloat("HighScore", 0f);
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
    }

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
        if (highScoreText != null) highScoreText.text = "High Score: " + WholeText(highScore);
    }

    /// <summary>Rounded down; a stored value that is not a finite number shows as 0 instead of garbage.</summary>
    private static string WholeText(float value)
        => float.IsFinite(value) ? Math.Floor((double)value).ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// The run's score never raises the stored value: what was read on creation is written back, so a
    /// Pursuit best time stays as it was.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        Prefs.SetFloat("HighScore", highScore);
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

using Flipside.Game.Profile;

namespace Flipside.Game.Pursuit;

/// <summary>
/// The survival timer of Pursuit mode: counts the run's time and, at death, keeps the best time under
/// "HighScore" and adds the run to "TotalPlayTime" (which unlocks the further variants in the menu).
/// </summary>
public sealed class TimerManager : Component
{
    public TextLabel? currentScoreText;
    public TextLabel? panelScoreText;
    public TextLabel? highScoreText;
    /// <summary>Optional: a question that R shows instead of wiping at once (its confirm button calls <see cref="ResetHighScore"/>).</summary>
    public GameObject? resetQuestion;

    private float timer = 0f;
    private bool isGameActive = true;

    /// <summary>Seconds of scaled time since the scene started (frozen once the run is over).</summary>
    public float Timer => timer;
    public bool IsGameActive => isGameActive;

    protected override void Awake()
    {
        timer = 0f;
        UpdateHighScoreUI();
    }

    protected override void Update()
    {
        if (isGameActive)
        {
            timer = Amounts.Add(timer, Time.deltaTime);
            if (currentScoreText != null) currentScoreText.text = timer.ToString("F2");
        }
        if (Input.GetKeyDown(KeyCode.R))
        {
            if (resetQuestion != null) resetQuestion.SetActive(true);
            else ResetHighScore();
        }
    }

    /// <summary>Stops the timer and stores the run; a second call (another obstacle in the same step) does nothing.</summary>
    public void OnPlayerDeath()
    {
        if (!isGameActive) return;
        isGameActive = false;
        float t = timer;

        if (panelScoreText != null) panelScoreText.text = "TIME SURVIVED : " + t.ToString("F2") + "s";
        if (t > Prefs.GetFloat("HighScore", 0f)) Prefs.SetFloat("HighScore", t);
        Prefs.SetFloat("TotalPlayTime", Amounts.Add(Prefs.GetFloat("TotalPlayTime", 0f), t));
        Prefs.Save();
        UpdateHighScoreUI();
    }

    public void UpdateHighScoreUI()
    {
        if (highScoreText != null) highScoreText.text = "CHRONO PEAK : " + Prefs.GetFloat("HighScore", 0f).ToString("F2") + "s";
    }

    /// <summary>Deletes the best and the total time (the R key); the variants they unlocked lock again.</summary>
    public void ResetHighScore()
    {
        Prefs.DeleteKey("HighScore");
        Prefs.DeleteKey("TotalPlayTime");
        Prefs.Save();
        UpdateHighScoreUI();
        Log.Info("🚨 [SİSTEM] Rekor ve Toplam Süre (Kilitler) 'R' tuşu ile sıfırlandı! 🚨");
    }
}

namespace Flipside.Game.Menu;

/// <summary>
/// Pause for a mode that has no pause of its own (Pursuit, the dino runner): the pause button or Esc freezes
/// time and shows the pause panel, Esc or RESUME go on. A finished run (its game-over panel up, or time already
/// frozen by someone else) cannot be paused. The listed components are held while paused, so a tap or a key
/// pressed on the panel does not reach the run (a flip, a jump) and the run goes on exactly where it stopped.
/// </summary>
public sealed class PauseMenu : Component
{
    public GameObject pausePanel = null!;
    /// <summary>While this is shown the run is over and cannot be paused.</summary>
    public GameObject? gameOverPanel;
    /// <summary>Paused and resumed with the run (the music).</summary>
    public List<AudioSource> music = new();
    /// <summary>Switched off while paused (the controls of the run).</summary>
    public List<Component> holdWhilePaused = new();

    private bool wakeHeld;
    private int resumedFrame;

    public bool IsPaused { get; private set; }

    protected override void Start() => pausePanel.SetActive(false);

    protected override void Update()
    {
        // Held controls come back one frame after RESUME, so the click on RESUME is not also a jump or a flip.
        if (wakeHeld && !IsPaused && Time.frameCount > resumedFrame)
        {
            wakeHeld = false;
            foreach (var c in holdWhilePaused) if (c != null) c.enabled = true;
        }
        if (!Input.GetKeyDown(KeyCode.Escape) || HouseAdService.CardOnScreen) return;
        if (IsPaused) Resume(); else Pause();
    }

    public bool CanPause => !IsPaused && Time.timeScale > 0f && (gameOverPanel == null || !gameOverPanel.activeInHierarchy);

    public void Pause()
    {
        if (!CanPause) return;
        IsPaused = true;
        wakeHeld = false;
        Time.timeScale = 0f;
        pausePanel.SetActive(true);
        foreach (var c in holdWhilePaused) if (c != null) c.enabled = false;
        foreach (var m in music) m?.Pause();
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.timeScale = 1f;
        pausePanel.SetActive(false);
        foreach (var m in music) m?.UnPause();
        wakeHeld = true;
        resumedFrame = Time.frameCount;
    }
}

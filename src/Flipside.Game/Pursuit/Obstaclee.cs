using Flipside.Game.Effects;
using System.Collections;

namespace Flipside.Game.Pursuit;

/// <summary>
/// An obstacle of Pursuit mode: it scrolls left at the published ground speed and is destroyed far off screen.
/// Touching the runner ends the run: time freezes and the game-over panel pops in. It also owns the mute toggle
/// of that panel. Hazards that do not scroll (the chaser) derive from it and replace the motion.
/// </summary>
public class Obstaclee : Component
{
    public AudioClip? deathSound;

    protected override void Start() => ApplyCurrentMuteStatus();

    protected override void Update()
    {
        transform.Position -= transform.Right * (InfiniteGround.globalZeminHizi * Time.deltaTime);
        if (transform.Position.X < -20f) Destroy(gameObject);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.tag != "Player") return;

        var timer = FindFirstObjectByType<TimerManager>();
        if (timer != null) timer.OnPlayerDeath();

        int muted = Prefs.GetInt("Muted", 0);
        foreach (var source in FindObjectsByType<AudioSource>()) source.Stop();
        if (deathSound != null && muted != 1) PlayAtCamera(deathSound);

        Time.timeScale = 0f;

        // With a hit reaction in the scene, the panel waits until the player has seen what hit them.
        var hit = FindFirstObjectByType<HitReaction>();
        if (hit == null) { ShowGameOverPanel(); return; }
        hit.Play(other.transform.Position);
        StartCoroutine(ShowGameOverPanelAfter(hit.cardDelay));
    }

    private IEnumerator ShowGameOverPanelAfter(float realSeconds)
    {
        yield return new WaitForSecondsRealtime(realSeconds);
        ShowGameOverPanel();
    }

    /// <summary>Shows the game-over panel, sets its music buttons and pops it in.</summary>
    private void ShowGameOverPanel()
    {
        var canvas = FindFirstObjectByType<Canvas>();
        if (canvas == null) return;
        var panelTransform = canvas.transform.Find("GameOverPanel");
        if (panelTransform == null) return;
        var panel = panelTransform.gameObject;

        panel.SetActive(true);
        UpdateButtonIcons(panel);

        panel.transform.LocalScale = Vector3.Zero;
        var group = panel.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>();
        group.alpha = 0f;

        StartCoroutine(AnimateGameOverPanel(panel, group));
    }

    /// <summary>Plays a clip once from a throwaway source at the main camera; sources count unscaled time, so it plays out while frozen.</summary>
    private static void PlayAtCamera(AudioClip clip)
    {
        var at = Camera.main != null ? Camera.main.transform.Position : Vector3.Zero;
        var go = new GameObject("One shot audio");
        go.transform.Position = at;
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        Destroy(go, clip.length);
    }

    /// <summary>Applies the stored mute flag to every sound source on the scene's shown objects.</summary>
    public void ApplyCurrentMuteStatus()
    {
        bool muted = Prefs.GetInt("Muted", 0) == 1;
        foreach (var source in FindObjectsByType<AudioSource>()) source.mute = muted;
    }

    /// <summary>Shows the music button that matches the stored mute flag.</summary>
    public void UpdateButtonIcons(GameObject panel)
    {
        bool muted = Prefs.GetInt("Muted", 0) == 1;
        var on = panel.transform.Find("MusicOnButton");
        var off = panel.transform.Find("MusicOffButton");
        if (on == null || off == null) return;
        on.gameObject.SetActive(!muted);
        off.gameObject.SetActive(muted);
    }

    /// <summary>Button operation of the music buttons: flips the stored mute flag (the next flush makes it durable).</summary>
    public void ToggleMusic()
    {
        Prefs.SetInt("Muted", Prefs.GetInt("Muted", 0) == 1 ? 0 : 1);
        ApplyCurrentMuteStatus();
        var panel = GameObject.Find("GameOverPanel");
        if (panel != null) UpdateButtonIcons(panel);
    }

    /// <summary>Pops the panel in with an ease-out overshoot, in unscaled time (the game is frozen).</summary>
    public IEnumerator AnimateGameOverPanel(GameObject panel, CanvasGroup group)
    {
        const float duration = 0.5f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.unscaledDeltaTime;
            float t = elapsed / duration;
            float u = t - 1f;
            float s = 1f + 2.15f * u * u * u + 1.15f * u * u;
            panel.transform.LocalScale = new Vector3(s, s, s);
            group.alpha = Mathf.Clamp(2f * t, 0f, 1f);
            yield return null;
        }
        panel.transform.LocalScale = Vector3.One;
        group.alpha = 1f;

        var start = panel.transform.Find("StartButton");
        if (start != null) StartCoroutine(StartButtonBreathing(start.gameObject));
    }

    /// <summary>Makes the retry button swell and settle every 1.5 s, forever, in unscaled time.</summary>
    public IEnumerator StartButtonBreathing(GameObject button)
    {
        const float cycle = 1.5f;
        while (true)
        {
            float elapsed = 0f;
            while (elapsed < cycle)
            {
                elapsed += Time.unscaledDeltaTime;
                float k = 1f + 0.08f * Mathf.Clamp(MathF.Sin(MathF.PI * elapsed / cycle), 0f, 1f);
                button.transform.LocalScale = new Vector3(k, k, k);
                yield return null;
            }
        }
    }
}

using System.Collections;

namespace Flipside.Game.Effects;

/// <summary>
/// The moment of a fatal hit, so a death reads as one: a flash over the screen, a burst at the hit, the view
/// shaking and, where the run does not freeze by itself, a short freeze. All in real time, because a death may
/// stop scaled time. The game-over card waits <see cref="cardDelay"/> so the player sees what hit them first.
/// </summary>
public sealed class HitReaction : Component
{
    public Image? flash;
    public Camera? view;
    public ParticleSystem? burst;
    public int burstCount = 28;
    /// <summary>A freeze while time runs (Prime mode): scaled time stops for this long.</summary>
    public float freezeSeconds;
    public float flashSeconds = 0.35f;
    public float shakeSeconds = 0.4f;
    public float shakeMagnitude = 0.2f;
    /// <summary>Real seconds from the hit to the game-over card.</summary>
    public float cardDelay = 0.6f;
    /// <summary>When this is shown after the freeze (a pause pressed meanwhile), time stays stopped.</summary>
    public GameObject? pausePanel;

    // Its own numbers: the jitter must not shift the game's seeded draws (replays, spawns after the death).
    private readonly System.Random jitter = new(5);

    public bool Played { get; private set; }
    /// <summary>Where the last hit was, in world units.</summary>
    public Vector3 HitAt { get; private set; }

    protected override void Start()
    {
        if (flash != null) flash.gameObject.SetActive(false);
    }

    /// <summary>Plays the reaction once per run; later hits of the same death add nothing.</summary>
    public void Play(Vector3 at)
    {
        if (Played) return;
        Played = true;
        HitAt = at;
        Log.Info($"fatal hit at frame {Time.frameCount}");
        if (burst != null)
        {
            burst.useUnscaledTime = true;
            burst.transform.Position = at;
            burst.Emit(burstCount);
        }
        if (flash != null) StartCoroutine(Flash(flash));
        if (view != null) StartCoroutine(Shake(view.transform));
        if (freezeSeconds > 0f && Time.timeScale > 0f) StartCoroutine(Freeze());
    }

    private IEnumerator Flash(Image image)
    {
        image.gameObject.SetActive(true);
        var c = image.color;
        float peak = c.a, elapsed = 0f;
        while (elapsed < flashSeconds)
        {
            image.color = c.WithAlpha(peak * (1f - elapsed / flashSeconds));
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        image.color = c;
        image.gameObject.SetActive(false);
    }

    private IEnumerator Shake(Transform t)
    {
        var rest = t.Position;
        float elapsed = 0f;
        while (elapsed < shakeSeconds)
        {
            float k = shakeMagnitude * (1f - elapsed / shakeSeconds);
            t.Position = rest + new Vector3(k * (2f * jitter.NextSingle() - 1f), k * (2f * jitter.NextSingle() - 1f), 0f);
            yield return null;
            elapsed += Time.unscaledDeltaTime;
        }
        t.Position = rest;
    }

    private IEnumerator Freeze()
    {
        Time.timeScale = 0f;
        yield return new WaitForSecondsRealtime(freezeSeconds);
        if (Time.timeScale == 0f && (pausePanel == null || !pausePanel.activeInHierarchy)) Time.timeScale = 1f;
    }
}

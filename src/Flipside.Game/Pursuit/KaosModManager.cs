/*
 * Runs a repeating cycle driven by Update and a few coroutines. Update counts down, starts the
 * panic effect near the end, and at zero calls TriggerRandomDisaster, which raises isEventActive
 * so that counting stops. EndDisasterEvent then waits, undoes the gravity or vision change, clears
 * the flag and refills the countdown. The coroutines coordinate through currentTime, isEventActive
 * and currentEventID, and Awake must have recorded the resting gravity and label state before any
 * of them runs.
 */
using System.Collections;

namespace Flipside.Game.Pursuit;

/// <summary>
/// The chaos variant's disasters: counts down on a label, makes the alert text panic in the last 4 seconds, then
/// triggers one of three disasters (gravity change, intruder, blindness), names it, and undoes it after a while.
/// Leaving the scene always puts the world gravity back.
/// </summary>
public sealed class KaosModManager : Component
{
    public TextLabel countdownText = null!;
    public TextLabel alertText = null!;
    public CanvasGroup? visionObstructionGroup;
    public Template? enemyPrefab;
    public GameObject? enemySpawnPoint;
    public float timeBetweenEvents = 30f;
    public float eventDuration = 4f;

    private float currentTime;
    private bool isEventActive = false;
    private bool isAlerting = false;
    /// <summary>
    /// World gravity as Awake found it; EndDisasterEvent restores this after a gravity disaster.
    /// </summary>
    private Vector2 normalGravity;
    private GameObject? activeIntruder;
    private int currentEventID = 0;
    private Vector3 originalTextPos;
    private Color originalTextColor;
    /// <summary>
    /// Starts at a value no countdown reaches, so the first tick writes the label.
    /// </summary>
    private int shownSeconds = int.MinValue;

    public float CurrentTime => currentTime;
    public bool IsEventActive => isEventActive;
    public int CurrentEventID => currentEventID;
    public GameObject? ActiveIntruder => activeIntruder;

    protected override void Awake()
    {
        normalGravity = Physics2D.gravity;
        currentTime = timeBetweenEvents;
        if (alertText != null)
        {
            alertText.gameObject.SetActive(false);
            originalTextPos = LocalPositionOf(alertText);
            originalTextColor = alertText.color;
        }
        if (visionObstructionGroup != null)
        {
            visionObstructionGroup.alpha = 0f;
            // GravityFlipper ignores taps over the user interface, so an overlay that caught
            // raycasts could swallow the runner's flips.
            visionObstructionGroup.blocksRaycasts = false;
        }
    }

    protected override void Update()
    {
        if (isEventActive) return;
        currentTime -= Time.deltaTime;
        // Rounded up, so 3.2 s left shows 4. It runs before the trigger below, so the label reads
        // 0 while the disaster lasts.
        WriteCountdown(Mathf.CeilToInt(currentTime));
        // isAlerting allows one panic coroutine per countdown; TriggerRandomDisaster clears it for
        // the next.
        if (currentTime <= 4f && !isAlerting)
        {
            isAlerting = true;
            alertText.gameObject.SetActive(true);
            StartCoroutine(ProPanicTextEffect());
        }
        if (currentTime <= 0f) TriggerRandomDisaster();
    }

    /// <summary>Rewrites the label only when the whole second changes (no new text every frame).</summary>
    private void WriteCountdown(int seconds)
    {
        if (seconds == shownSeconds) return;
        shownSeconds = seconds;
        countdownText.text = seconds.ToString();
    }

    public IEnumerator ProPanicTextEffect()
    {
        alertText.text = "[DISASTER APPROACHING!]";
        alertText.color = new Color(0.9f, 0.1f, 0.1f, 1f);
        float timer = 0f;
        // Either condition ends the panic, and the lines after the loop then restore the label,
        // which stays visible to name the disaster.
        while (currentTime > 0f && !isEventActive)
        {
            float dt = Time.deltaTime;
            // Frozen (game over): the panic stands still with everything else.
            if (dt > 0f)
            {
                timer += dt;
                var c = alertText.color;
                c.a = Rng.value > 0.85f ? Rng.Range(0.2f, 0.4f) : 1f;
                alertText.color = c;
                // Each shake is offset from the recorded resting place, not from the last
                // position, so the text cannot drift.
                SetLocalPosition(alertText, originalTextPos + new Vector3(Rng.Range(-4f, 4f), Rng.Range(-4f, 4f), 0f));
                // A pulse every half second: at timer 1.07 the remainder is 0.07, below 0.1, so
                // the scale is 1.15; at 1.3 it is 0.3 and the scale is 1.
                float p = timer % 0.5f;
                float scale = p < 0.1f ? 1.15f : 1f;
                alertText.transform.LocalScale = new Vector3(scale, scale, scale);
            }
            yield return null;
        }
        SetLocalPosition(alertText, originalTextPos);
        alertText.color = originalTextColor;
        alertText.transform.LocalScale = Vector3.One;
    }

    public void TriggerRandomDisaster()
    {
        isEventActive = true;
        isAlerting = false;
        // The upper bound is exclusive, so this gives 0, 1 or 2; 0 is handled by the default
        // branch below.
        currentEventID = Rng.Range(0, 3);
        // At most one intruder at a time: pick between the other two instead.
        if (currentEventID == 1 && activeIntruder != null) currentEventID = Rng.value > 0.5f ? 0 : 2;

        switch (currentEventID)
        {
            case 2:
                alertText.text = "[VISION COMPROMISED!]";
                StartCoroutine(FadeCanvasGroup(0.95f, 0.5f));
                break;
            case 1:
                alertText.text = "[INTRUDER SPAWNED!]";
                if (enemyPrefab != null && enemySpawnPoint != null)
                    activeIntruder = Instantiate(enemyPrefab, enemySpawnPoint.transform.Position, Vector3.Zero);
                break;
            default:
                alertText.text = "[GRAVITY ALTERED!]";
                // About a fifth of the usual pull. GravityFlipper reverses the body's gravityScale
                // rather than this vector, so flips still work, only with slower falls.
                Physics2D.gravity = new Vector2(0f, -2f);
                break;
        }
        StartCoroutine(EndDisasterEvent());
    }

    public IEnumerator EndDisasterEvent()
    {
        yield return new WaitForSeconds(eventDuration);
        // No case for 1: the intruder stays after its event, which is why the trigger checks
        // activeIntruder.
        switch (currentEventID)
        {
            case 2: StartCoroutine(FadeCanvasGroup(0f, 0.5f)); break;
            case 0: Physics2D.gravity = normalGravity; break;
        }
        alertText.gameObject.SetActive(false);
        isEventActive = false;
        // Refilled in the same step that clears isEventActive; with a yield between them, Update
        // would see a spent countdown and trigger again.
        currentTime = timeBetweenEvents;
    }

    public IEnumerator FadeCanvasGroup(float targetAlpha, float duration)
    {
        if (visionObstructionGroup == null) yield break;
        // Starts from the present alpha, so a fade has no jump. From 0 to 0.95 over 0.5 s, 0.25 s
        // elapsed gives 0.475.
        float startAlpha = visionObstructionGroup.alpha;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            visionObstructionGroup.alpha = startAlpha + (targetAlpha - startAlpha) * Mathf.Clamp(elapsed / duration, 0f, 1f);
            yield return null;
        }
        // Lands on the exact target, and covers a zero duration, where the loop never runs.
        visionObstructionGroup.alpha = targetAlpha;
    }

    /// <summary>Undoes what a disaster may have left: runs whenever the component is disabled, the end of its scene included.</summary>
    public void ResetAllDisasters()
    {
        // World gravity is global, so a change would outlast this component. RetryController sets
        // the same value before its reload; keep the two equal.
        Physics2D.gravity = new Vector2(0f, -9.81f);
        if (visionObstructionGroup != null) visionObstructionGroup.alpha = 0f;
        if (alertText != null)
        {
            SetLocalPosition(alertText, originalTextPos);
            alertText.transform.LocalScale = Vector3.One;
            alertText.gameObject.SetActive(false);
        }
    }

    protected override void OnDisable() => ResetAllDisasters();

    // A label's resting place on the canvas is its anchored position; other objects use their transform.
    private static Vector3 LocalPositionOf(Component label)
    {
        var rt = label.GetComponent<RectTransform>();
        return rt != null ? new Vector3(rt.anchoredPosition, 0f) : label.transform.LocalPosition;
    }

    /// <summary>
    /// Must choose between anchored and local position just as LocalPositionOf does, or a recorded
    /// place would be written back in the wrong coordinates.
    /// </summary>
    private static void SetLocalPosition(Component label, Vector3 position)
    {
        var rt = label.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new Vector2(position.X, position.Y);
        else label.transform.LocalPosition = position;
    }
}

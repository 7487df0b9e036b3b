using Flipside.Game.Dino;

namespace Flipside.Scenes.Dino;

/// <summary>
/// Scene dressing for the dinosaur: run, jump and fallen poses, dust and a jump sound on take-off, a chime
/// and sparkles on diamonds, and the music pausing at game over. It only watches the game's components.
/// Added before the dinosaur's controller so that it sees a take-off in the frame it happens.
/// </summary>
public sealed class DinoLook : Component
{
    public DinoController? dino;
    public SpriteRenderer? body;
    public Sprite? runA, runB, jump, fallen;
    public float strideRate = 9f;
    public AudioSource? effects;
    public AudioClip? jumpClip, diamondClip, landClip;
    public AudioSource? music;
    public ParticleSystem? dust, sparkles;
    /// <summary>The "how to jump" hint, hidden at the first jump.</summary>
    public GameObject? hint;

    private bool wasGrounded;
    private float stride;

    protected override void Update()
    {
        if (dino == null || body == null) return;
        bool frozen = Time.timeScale == 0;
        if (!frozen && dino.IsGrounded && dino.IsTouchingScreen())
        {
            effects?.PlayOneShot(jumpClip);
            Puff(6);
            if (hint != null) hint.SetActive(false);
        }
        if (!frozen && dino.IsGrounded && !wasGrounded && Time.time > 0.2f)
        {
            effects?.PlayOneShot(landClip, 0.5f);
            Puff(4);
        }
        wasGrounded = dino.IsGrounded;
        if (frozen && hint != null) hint.SetActive(false);

        stride += Time.deltaTime * strideRate;
        body.sprite = frozen ? fallen : !dino.IsGrounded ? jump : ((int)stride % 2 == 0 ? runA : runB);
        if (music != null)
        {
            if (frozen && music.isPlaying) music.Pause();
            else if (!frozen && music.IsPaused) music.UnPause();
        }
    }

    private void Puff(int count)
    {
        if (dust == null) return;
        var p = transform.Position;
        dust.transform.Position = new Vector3(p.X - 0.2f, p.Y - 0.6f, 0);
        dust.Emit(count);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Diamond")) return;
        effects?.PlayOneShot(diamondClip);
        if (sparkles == null) return;
        sparkles.transform.Position = other.transform.Position;
        sparkles.Emit(10);
    }
}

/// <summary>Swaps between two pictures at a steady beat of scaled time (wing flaps).</summary>
public sealed class Flap : Component
{
    public SpriteRenderer? target;
    public Sprite? up, down;
    public float rate = 5f;
    private float phase;

    protected override void Update()
    {
        if (target == null) return;
        phase += Time.deltaTime * rate;
        target.sprite = (int)phase % 2 == 0 ? up : down;
    }
}

/// <summary>Pops a panel in when it is shown, on unscaled time (the game-over freeze stops scaled time).</summary>
public sealed class PopIn : Component
{
    public float duration = 0.3f;
    /// <summary>The scale it pops in from.</summary>
    public const float StartScale = 0.6f;
    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0;
        transform.LocalScale = new Vector3(StartScale, StartScale, 1);
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += Time.unscaledDeltaTime;
        float k = Mathf.Clamp01(elapsed / duration);
        // ease out with a small overshoot
        float s = 1 + 0.12f * MathF.Sin(k * MathF.PI) + (StartScale - 1) * (1 - k) * (1 - k);
        transform.LocalScale = new Vector3(s, s, 1);
        if (k >= 1) transform.LocalScale = Vector3.One;
    }
}

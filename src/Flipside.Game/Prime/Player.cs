using Flipside.Game.Effects;
using System.Collections;
using Flipside.Game.Profile;

namespace Flipside.Game.Prime;

/// <summary>
/// The character of a Prime mode run: clings to the floor or the ceiling, crosses to the other wall on a tap
/// by reversing its gravity (turning its sprite over), dies on chains, gas, spikes and crates, collects gold,
/// and reacts to jump pads, the wizard's spells and bubbles. Owned skills (weight, bubble popper, hammer, air
/// jump) and the selected character change how it plays.
/// </summary>
public sealed class Player : Component
{
    public bool isTouchingWall;
    public Rigidbody2D playerRb = null!;
    public Collider2D playerCol = null!;
    public float rotationSpeed = 180f;
    public float gravity;
    public float jumpPadForce;
    public bool isRotating = false;
    public Level levelScript = null!;
    public bool hammer;
    public bool bubblePopper;
    public bool airJump;
    public bool tri;
    public bool circle;
    public GameObject bubble = null!;
    public GameObject hammerObject = null!;
    public bool bubbled = false;
    public bool goingUp = false;
    public bool goingDown = false;
    public bool respawned;
    public ParticleSystem fallParticle = null!;
    public ParticleSystem jumpParticle = null!;
    public ParticleSystem popParticle = null!;
    public Template woodParticle = null!;
    public AudioSource source = null!;
    /// <summary>Played at each crossing the player starts (wall jump or air jump).</summary>
    public AudioClip? flip;
    public AudioClip gold = null!;
    public AudioClip death = null!;
    public AudioClip fall = null!;
    public AudioClip bubblePop = null!;
    public AudioClip woodBroke = null!;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;

    protected override void Awake()
    {
        // The chunky character is heavier at every weight level.
        if (MainManager.Instance.boiNumber == 1) gravity *= 1.25f;
    }

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>()!;
        levelScript = FindFirstObjectByType<Level>()!;
        playerRb = GetComponent<Rigidbody2D>()!;
        isTouchingWall = true;
        SetTriggerOnly(false);
    }

    protected override void Update()
    {
        var profile = MainManager.Instance;

        // 1. Skills follow the profile.
        hammer = profile.hammer;
        bubblePopper = profile.bubblePopper;
        airJump = profile.airJump;

        bool tapped = Input.TapThisFrame;

        // 2. Wall jump.
        if (tapped && isTouchingWall)
        {
            jumpParticle.Play();
            float y = transform.Position.Y;
            if (y < 0f)
            {
                playerRb.gravityScale = -gravity;
                StartCoroutine(RotatePlayer(180f));
                goingUp = true;
                goingDown = false;
                source.PlayOneShot(flip);
            }
            else if (y > 0f)
            {
                playerRb.gravityScale = gravity;
                StartCoroutine(RotatePlayer(-180f));
                goingUp = false;
                goingDown = true;
                source.PlayOneShot(flip);
            }
        }

        // 3. Air jump: reverse the crossing towards the wall just left.
        if (tapped && !isTouchingWall && airJump)
        {
            if (goingUp)
            {
                playerRb.gravityScale = gravity;
                StartCoroutine(RotatePlayer(-180f));
                source.PlayOneShot(flip);
            }
            else if (goingDown)
            {
                playerRb.gravityScale = -gravity;
                StartCoroutine(RotatePlayer(180f));
                source.PlayOneShot(flip);
            }
        }

        // 4. Gravity for the next reversal.
        if (!bubbled) gravity = GravityFor(profile.weightCount, profile.boiNumber == 1, gravity);

        // 5. Tint for the phase.
        if (profile.map1 && !profile.map2) spriteRenderer.color = color1;
        else if (!profile.map1 && profile.map2) spriteRenderer.color = color2;
    }

    /// <summary>The weight table; any other charge count keeps the current value.</summary>
    private static float GravityFor(int weightCount, bool chunky, float current) => weightCount switch
    {
        0 => chunky ? 15f : 10f,
        1 => chunky ? 35f : 25f,
        2 => chunky ? 65f : 50f,
        3 => chunky ? 100f : 80f,
        _ => current,
    };

    /// <summary>Turns the character over by the target angle; a turn in progress is neither stacked nor interrupted.</summary>
    public IEnumerator RotatePlayer(float target)
    {
        if (isRotating) yield break;
        isRotating = true;
        float start = transform.EulerAngles.Z;
        float end = start + target;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime * rotationSpeed / 180f;
            SetRotationZ(start + (end - start) * Mathf.Clamp01(t));
            yield return null;
        }
        SetRotationZ(end);
        isRotating = false;
        FlipCharacter();
    }

    private void SetRotationZ(float z)
    {
        var e = transform.EulerAngles;
        transform.EulerAngles = new Vector3(e.X, e.Y, z);
    }

    /// <summary>Mirrors the character horizontally.</summary>
    public void FlipCharacter()
    {
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.gameObject;
        string tag = other.tag;

        if (tag == "Wall")
        {
            fallParticle.Play();
            source.PlayOneShot(fall);
            isTouchingWall = true;
        }
        if (tag == "Chain" && !respawned) StartCoroutine(Death());
        if (tag == "Gas" && !respawned) StartCoroutine(Death());
        if (tag == "Spike")
        {
            if (respawned) Destroy(other);
            else if (tri) { Destroy(other); tri = false; }
            else StartCoroutine(Death());
        }
        if (tag == "Wooden Crate")
        {
            // With the hammer the crate is smashed through its trigger contact instead.
            if (!hammer && !respawned) StartCoroutine(Death());
            else if (respawned) Destroy(other);
        }
        if (tag == "Wizard Projectile") HitBySpell(other);
        if (tag == "Jump Pad" || tag == "Jump Pad 2") JumpPadContact();
    }

    /// <summary>A spell does not kill: it sets the view turning.</summary>
    private void HitBySpell(GameObject spell)
    {
        Destroy(spell);
        levelScript.cameraRotation = true;
    }

    private void JumpPadContact()
    {
        if (goingUp)
        {
            KickAndTurn(180f);
            playerRb.gravityScale = gravity;
        }
        if (goingDown)
        {
            KickAndTurn(-180f);
            playerRb.gravityScale = -gravity;
        }
    }

    /// <summary>A kick against the gravity in force before the pad, sized by it.</summary>
    private void KickAndTurn(float target)
    {
        playerRb.AddForce(new Vector2(0f, -1f) * jumpPadForce * -playerRb.gravityScale, ForceMode2D.Impulse);
        StartCoroutine(RotatePlayer(target));
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.gameObject.tag == "Wall") isTouchingWall = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.gameObject;
        string tag = obj.tag;

        if (tag == "Gold")
        {
            bool phase2 = MainManager.Instance.map2;
            int value = (circle ? 2 : 1) * (phase2 ? 2 : 1);
            Destroy(obj);
            levelScript.goldCoin = Amounts.Add(levelScript.goldCoin, value);
            MainManager.Instance.goldCoinCount = Amounts.Add(MainManager.Instance.goldCoinCount, value);
            source.PlayOneShot(gold);
        }
        if (tag == "Bubble" && !bubblePopper && !bubbled)
        {
            Destroy(obj);
            bubble.SetActive(true);
            gravity = 8f;
            bubbled = true;
            StartCoroutine(Bubble(10f));
        }
        if (tag == "Bubble" && bubblePopper)
        {
            Destroy(obj);
            popParticle.Play();
            source.PlayOneShot(bubblePop);
        }
        // The scene's spells are trigger shapes, so that they pass through hazards: they arrive here.
        if (tag == "Wizard Projectile") HitBySpell(obj);
        if (tag == "Wooden Crate" && hammer)
        {
            hammerObject.SetActive(true);
            StartCoroutine(Hammer());
            Instantiate(woodParticle, obj.transform.Position, Vector3.Zero);
            levelScript.goldCoin = Amounts.Add(levelScript.goldCoin, 5);
            MainManager.Instance.goldCoinCount = Amounts.Add(MainManager.Instance.goldCoinCount, 5);
            Destroy(obj, 0.1f);
            source.PlayOneShot(woodBroke);
        }
    }

    /// <summary>Floats for the given scaled seconds.</summary>
    public IEnumerator Bubble(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        bubble.SetActive(false);
        bubbled = false;
    }

    /// <summary>Shows the hammer for the length of its strike.</summary>
    public IEnumerator Hammer()
    {
        yield return new WaitForSeconds(0.2f);
        yield return new WaitForSeconds(0.3f);
        hammerObject.SetActive(false);
    }

    /// <summary>Ends the run: the body stops colliding, and a second later the character is gone.</summary>
    public IEnumerator Death()
    {
        // The scene's hit reaction (flash, burst, shake, a short freeze) marks the first fatal hit.
        if (!levelScript.playerDead) FindFirstObjectByType<HitReaction>()?.Play(transform.Position);
        levelScript.playerDead = true;
        SetTriggerOnly(true);
        source.PlayOneShot(death);
        yield return new WaitForSeconds(1f);
        gameObject.SetActive(false);
    }

    private void SetTriggerOnly(bool triggerOnly)
    {
        if (playerCol.isTrigger == triggerOnly) return;
        playerCol.isTrigger = triggerOnly;
        // The shape is rebuilt so that the physics world takes the new kind.
        if (playerCol.enabled) { playerCol.enabled = false; playerCol.enabled = true; }
    }
}

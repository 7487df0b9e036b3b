using System.Collections;

namespace Flipside.Game.Prime;

/// <summary>The wizard's spell: flies left at a constant speed; a hit on the player sets the view turning.</summary>
public sealed class WizardProjectile : Component
{
    public float speed;
    public Vector2 direction;
    public Rigidbody2D rb = null!;
    public float lifeSpan;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>()!;
        StartCoroutine(LifeSpan());
        direction = new Vector2(-1f, 0f);
        rb.velocity = direction * speed;
    }

    protected override void Update()
    {
        // Set again every frame, so nothing can deflect it.
        rb.velocity = direction * speed;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => MetAnotherCast(collision.gameObject.tag);

    // The scene's casts carry trigger shapes (bubbles must reach the player as triggers), so they meet here.
    protected override void OnTriggerEnter2D(Collider2D other) => MetAnotherCast(other.gameObject.tag);

    /// <summary>Two spells that meet, or a spell that meets a bubble, vanish; the bubble flies on.</summary>
    private void MetAnotherCast(string tag)
    {
        if (tag == "Wizard Projectile" || tag == "Bubble") Destroy(gameObject);
    }

    public IEnumerator LifeSpan()
    {
        yield return new WaitForSeconds(lifeSpan);
        Destroy(gameObject);
    }
}

using System.Collections;

namespace Flipside.Game.Prime;

/// <summary>The wizard's bubble: drifts left; caught by the player it makes it float (or it bursts on the popper).</summary>
public sealed class Bubble : Component
{
    public float speed;
    public Rigidbody2D rb = null!;
    public float lifeSpan;
    public Color color1;
    public Color color2;
    public SpriteRenderer spriteRenderer = null!;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>()!;
        StartCoroutine(LifeSpan());
    }

    protected override void FixedUpdate()
    {
        rb.velocity = new Vector2(-speed, 0f);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // A bubble that meets a player already floating travels on with it.
        if (collision.gameObject.tag == "Player") transform.SetParent(collision.gameObject.transform, true);
    }

    public IEnumerator LifeSpan()
    {
        yield return new WaitForSeconds(lifeSpan);
        Destroy(gameObject);
    }
}

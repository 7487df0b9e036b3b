namespace Flipside.Game.Pursuit;

/// <summary>
/// The runner's control: a tap outside the user interface reverses its gravity (and mirrors it), so it falls to
/// the ceiling or back to the floor. A new flip needs a landing on "Zemin" first.
/// </summary>
public sealed class GravityFlipper : Component
{
    private Rigidbody2D rb = null!;
    private bool canFlip = false;

    public bool CanFlip => canFlip;

    protected override void Awake() => rb = GetComponent<Rigidbody2D>()!;

    protected override void Update()
    {
        // Space and Up are taps that never come from the pointer, so a pointer resting on a button does not block them.
        if (!Input.TapFromKeyboard)
        {
            if (EventSystem.IsPointerOverUI()) return;
            if (Input.touchCount > 0 && EventSystem.IsPointerOverUI(Input.GetTouch(0).fingerId)) return;
        }
        if (Input.TapThisFrame && canFlip) FlipGravity();
    }

    public void FlipGravity()
    {
        canFlip = false;
        rb.gravityScale = -rb.gravityScale;
        var s = transform.LocalScale;
        transform.LocalScale = new Vector3(s.X, -s.Y, s.Z);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.tag == "Zemin") canFlip = true;
    }
}

using Flipside.Game.Profile;

namespace Flipside.Game.Dino;

/// <summary>
/// The dinosaur of the dino runner: jumps on a tap while standing on ground, dies on the first obstacle
/// (freezing time and showing the game-over panel) and collects diamonds into a counter of its own.
/// </summary>
public sealed class DinoController : Component
{
    public float jumpForce = 10f;
    public float gravityScale = 2f;
    public GameObject? gameOverPanel;
    public AudioSource? gameOverSound;
    public TextLabel? diamondCountText;

    private Rigidbody2D rb = null!;
    // One flag, not a count: the end of any ground contact clears it.
    private bool isGrounded = false;

    /// <summary>Whether the dinosaur stands on ground (read by the scene's look and sound).</summary>
    public bool IsGrounded => isGrounded;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>()!;
        rb.gravityScale = gravityScale;
        if (gameOverPanel != null) gameOverPanel.SetActive(false);
        UpdateDiamondUI();
    }

    protected override void Update()
    {
        if (IsTouchingScreen() && isGrounded) Jump();
    }

    /// <summary>A press that began this frame: pointer, first touch, or the desktop's Space / Up. Held input does not count.</summary>
    public bool IsTouchingScreen()
    {
        if (Input.TapThisFrame) return true;
        return Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began;
    }

    /// <summary>Same height whatever the vertical speed was: the velocity is cleared before the impulse.</summary>
    public void Jump()
    {
        rb.velocity = Vector2.Zero;
        rb.AddForce(new Vector2(0, jumpForce), ForceMode2D.Impulse);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.gameObject.CompareTag("Ground"))
        {
            isGrounded = true;
        }
        else if (collision.gameObject.CompareTag("Obstacle"))
        {
            Log.Info("Dinozor öldü!");
            HandleObstacleCollision();
        }
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (collision.gameObject.CompareTag("Ground")) isGrounded = false;
    }

    public void HandleObstacleCollision()
    {
        Time.timeScale = 0;
        if (gameOverPanel != null) gameOverPanel.SetActive(true);
        if (gameOverSound != null) gameOverSound.Play();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.gameObject.CompareTag("Diamond")) return;
        Log.Info("Diamond Toplandı!");
        CollectDiamond(other.gameObject);
    }

    public void CollectDiamond(GameObject diamond)
    {
        int collected = Prefs.GetInt("CollectedDiamonds", 0);
        Prefs.SetInt("CollectedDiamonds", Amounts.Add(collected, 1));
        Prefs.Save();
        UpdateDiamondUI();
        Destroy(diamond);
    }

    public void UpdateDiamondUI()
    {
        if (diamondCountText != null) diamondCountText.text = "Diamonds: " + Prefs.GetInt("CollectedDiamonds", 0);
    }

    /// <summary>Bound to the game-over panel's button: unfreezes time and reloads this scene.</summary>
    public void RestartGame()
    {
        Time.timeScale = 1;
        SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
    }
}

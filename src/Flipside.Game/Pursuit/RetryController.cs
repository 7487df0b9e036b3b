namespace Flipside.Game.Pursuit;

/// <summary>Retry on the game-over panel: unfreezes time, undoes a gravity change and reloads the run's scene.</summary>
public sealed class RetryController : Component
{
    public void RestartGame()
    {
        Time.timeScale = 1f;
        Physics2D.gravity = new Vector2(0f, -9.81f);
        SceneManager.LoadScene(SceneManager.GetActiveScene().name);
    }
}

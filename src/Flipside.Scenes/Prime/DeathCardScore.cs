using Flipside.Game.Prime;
using Flipside.Game.Profile;

namespace Flipside.Scenes.Prime;

/// <summary>
/// Writes the run's score and the best onto the game-over cards the moment the player dies, and marks a new
/// best (with its fanfare). The best to beat is the one the run started with.
/// </summary>
public sealed class DeathCardScore : Component
{
    public Level level = null!;
    /// <summary>The cards, each with "runScoreText", "bestScoreText" and "NewBestMark".</summary>
    public List<Transform> cards = new();
    public AudioSource? source;
    public AudioClip? newBestClip;

    private float bestBefore;
    private bool written;

    public float BestBefore => bestBefore;
    public bool IsNewBest { get; private set; }

    protected override void Start() => bestBefore = MainManager.Instance.bestScore;

    protected override void Update()
    {
        if (written || !level.playerDead) return;
        written = true;
        float score = level.score;
        IsNewBest = score > bestBefore;
        int shownScore = Mathf.RoundToInt(score), shownBest = Mathf.RoundToInt(Math.Max(score, bestBefore));
        foreach (var card in cards)
        {
            card.Find("runScoreText")!.gameObject.GetComponent<TextLabel>()!.text = "SCORE " + shownScore;
            card.Find("bestScoreText")!.gameObject.GetComponent<TextLabel>()!.text = "BEST " + shownBest;
            card.Find("NewBestMark")!.gameObject.SetActive(IsNewBest);
        }
        if (IsNewBest && source != null) source.PlayOneShot(newBestClip);
    }
}

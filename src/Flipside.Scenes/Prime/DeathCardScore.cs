using Flipside.Game.Effects;
using Flipside.Game.Prime;
using Flipside.Game.Profile;

namespace Flipside.Scenes.Prime;

/// <summary>
/// Writes the run's score and the best onto the game-over cards the moment the player dies, and marks a new
/// best (with its fanfare). The best to beat is the one the run started with. When a card comes up it sits low
/// on the screen, unless the view is turned so that the fatal hit shows down there: then it sits at the top.
/// </summary>
public sealed class DeathCardScore : Component
{
    /// <summary>The card's centre from the screen's bottom edge (or its top edge, when it moves up), in canvas pixels.</summary>
    public const float CardInset = 270f;
    /// <summary>How far clear of the hit the card keeps, in canvas pixels (about the player's size).</summary>
    public const float HitMargin = 90f;

    public Level level = null!;
    public HitReaction? hit;
    /// <summary>The cards, each with "runScoreText", "bestScoreText" and "NewBestMark".</summary>
    public List<Transform> cards = new();
    public AudioSource? source;
    public AudioClip? newBestClip;

    private float bestBefore;
    private bool written, placed;

    public float BestBefore => bestBefore;
    public bool IsNewBest { get; private set; }

    protected override void Start() => bestBefore = MainManager.Instance.bestScore;

    protected override void Update()
    {
        if (!placed && written && cards.Exists(c => c.gameObject.activeInHierarchy))
        {
            placed = true;
            PlaceClearOfTheHit();
        }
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

    /// <summary>Where the hit is on the screen, in canvas pixels from the bottom, through the view as it is turned now.</summary>
    public static float HitScreenY(Camera view, Vector3 at)
    {
        var rel = new Vector2(at.X - view.transform.Position.X, at.Y - view.transform.Position.Y);
        var turned = Vector2.Transform(rel, Matrix3x2.CreateRotation(-view.transform.EulerAngles.Z * Mathf.Deg2Rad));
        return Canvas.Reference.Y / 2f + turned.Y * Canvas.Reference.Y / (2f * view.orthographicSize);
    }

    private void PlaceClearOfTheHit()
    {
        if (hit == null || !hit.Played || level.camera == null) return;
        float y = HitScreenY(level.camera, hit.HitAt);
        foreach (var card in cards)
        {
            var rt = card.gameObject.GetComponent<RectTransform>()!;
            bool low = y < CardInset + rt.sizeDelta.Y / 2f + HitMargin;
            rt.Place(low ? Kit.Ui.Top : Kit.Ui.Bottom, new Vector2(0, low ? -CardInset : CardInset), rt.sizeDelta);
        }
    }
}

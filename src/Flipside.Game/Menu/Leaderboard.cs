/*
 * Fills the menu's leaderboard with invented results: fixed names are paired with random scores in
 * memory, and no real result is read or stored. Start builds the list, draws it and schedules a
 * repeat of both steps. Generating must come before drawing, because drawing takes the first
 * entries of the list as the best ones.
 */
namespace Flipside.Game.Menu;

/// <summary>One displayed leaderboard row: a name and a score.</summary>
public sealed class LeaderboardEntry
{
    public string name;
    public int score;

    public LeaderboardEntry(string name, int score)
    {
        this.name = name;
        this.score = score;
    }
}

/// <summary>
/// The menu's small leaderboard: a fixed list of names, each with a fresh random score on every visit,
/// sorted best first; the top three are shown.
/// </summary>
public sealed class LeaderboardManager : Component
{
    public GameObject? leaderboardContainer;
    public Template? leaderboardEntryPrefab;
    public List<LeaderboardEntry> leaderboard = new();

    private const float OneDay = 86400f;

    private static readonly string[] Names =
    {
        "sarah", "xkraltr", "ezgg", "jack", "zuv", "sulooo", "Iloveu", "Imabot", "whyme", "leonnn", "kelvarr",
        "Daydream", "Eagle", "Eagle", "Princess", "Snowflake", "Speed", "Vegas", "yarrdakcı", "Boss", "mirelofan",
        "kıngasıa", "barbara", "anna", "soory", "algı48", "gamer", "steve", "dontsmoke",
    };

    protected override void Start()
    {
        GenerateDummyData();
        DisplayLeaderboard();
        // Start has already drawn the list, so the first repeat waits a full day (86400 seconds).
        // The method is found by its name, and nameof keeps that string right after a rename.
        InvokeRepeating(nameof(RefreshLeaderboard), OneDay, OneDay);
    }

    public void GenerateDummyData()
    {
        // Without clearing, each refresh would append all the names again.
        leaderboard.Clear();
        foreach (var n in Names) leaderboard.Add(new LeaderboardEntry(n, Rng.Range(5000, 15921)));
        // Comparing b with a puts the higher score first; entries with equal scores may land in
        // either order.
        leaderboard.Sort((a, b) => b.score.CompareTo(a.score));
    }

    public void DisplayLeaderboard()
    {
        if (leaderboardContainer == null) return;
        var container = leaderboardContainer.transform;
        // The array is a snapshot, so destroying rows cannot disturb the loop. Every child goes,
        // so the container must hold nothing but rows.
        foreach (var row in container.Children.ToArray()) Destroy(row.gameObject);
        if (leaderboardEntryPrefab == null) return;

        for (int i = 0; i < Math.Min(3, leaderboard.Count); i++)
        {
            var copy = Instantiate(leaderboardEntryPrefab, container);
            var label = copy.GetComponentInChildren<TextLabel>(true);
            var entry = leaderboard[i];
            if (label != null) label.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}. {1}: {2}", i + 1, entry.name, entry.score);
            var rect = copy.GetComponent<RectTransform>();
            if (rect != null)
            {
                // Rows step down by 50 units: 0, -50, -100.
                rect.anchoredPosition = new Vector2(0, -50 * i);
                copy.transform.LocalScale = Vector3.One;
            }
        }
    }

    public void RefreshLeaderboard()
    {
        GenerateDummyData();
        DisplayLeaderboard();
    }
}

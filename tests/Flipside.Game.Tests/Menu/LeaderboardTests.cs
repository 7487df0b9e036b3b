/*
 * Runs the leaderboard component in a small menu scene with a row template, then inspects both its
 * list of entries and the rows it creates in the container. Start builds the scene and plays one
 * frame, after which the list is filled and the first rows exist. The scores are checked by range
 * and order, not by exact value.
 */
using System.Text.RegularExpressions;
using Flipside.Game.Menu;

namespace Flipside.Game.Tests.Menu;

public class LeaderboardTests
{
    private static (TestHost test, LeaderboardManager board, GameObject container) Start()
    {
        LeaderboardManager board = null!;
        GameObject container = null!;
        var test = new TestHost(new SceneDefinition(0, "menu", s =>
        {
            container = new GameObject("leaderboardContainer");
            container.AddComponent<RectTransform>();
            board = new GameObject("LeaderboardManager").AddComponent<LeaderboardManager>();
            board.leaderboardContainer = container;
            board.leaderboardEntryPrefab = new Template("Row", row =>
            {
                // The odd offset and the double scale are deliberate: the manager has to overwrite
                // both, and the position and scale checks on the rows would fail if it left the
                // template's values.
                row.AddComponent<RectTransform>().anchoredPosition = new Vector2(7, 7);
                row.transform.LocalScale = new Vector3(2, 2, 1);
                new GameObject("Text", row.transform).AddComponent<TextLabel>();
            });
        })).Start();
        test.Frames(1);
        return (test, board, container);
    }

    /// <summary>
    /// Matches rows such as "1. Eagle: 12000" and captures rank, name and score.
    /// </summary>
    private static readonly Regex Row = new(@"^(\d+)\. (.+): (\d+)$");

    [Fact]
    public void ThreeNumberedRowsWithScoresNotIncreasingInRange()
    {
        var (test, board, container) = Start();
        Assert.Equal(29, board.leaderboard.Count);
        Assert.Equal(2, board.leaderboard.Count(e => e.name == "Eagle"));
        Assert.All(board.leaderboard, e => Assert.InRange(e.score, 5000, 15920));
        // Pairs each entry with the next one, so a single rise anywhere in the 29 entries fails.
        Assert.True(board.leaderboard.Zip(board.leaderboard.Skip(1)).All(p => p.First.score >= p.Second.score));

        var rows = container.transform.Children.Select(c => c.gameObject).ToList();
        Assert.Equal(3, rows.Count);
        // Starts at the largest int so that the first row passes the order check.
        int previous = int.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var m = Row.Match(rows[i].GetComponentInChildren<TextLabel>()!.text);
            Assert.True(m.Success, rows[i].GetComponentInChildren<TextLabel>()!.text);
            Assert.Equal(i + 1, int.Parse(m.Groups[1].Value));
            Assert.Equal(board.leaderboard[i].name, m.Groups[2].Value);
            int score = int.Parse(m.Groups[3].Value);
            Assert.InRange(score, 5000, 15920);
            Assert.True(score <= previous);
            previous = score;
            // Rows are stacked downwards 50 units apart: 0, -50 and -100.
            Assert.Equal(new Vector2(0, -50 * i), rows[i].GetComponent<RectTransform>()!.anchoredPosition);
            Assert.Equal(Vector3.One, rows[i].transform.LocalScale);
        }
    }

    [Fact]
    public void ARefreshReplacesTheRowsInsteadOfAddingToThem()
    {
        var (test, board, container) = Start();
        var first = container.transform.Children.Select(c => c.gameObject).ToList();
        board.RefreshLeaderboard();
        // Gives the destroyed rows a frame to leave the container; the count of three would
        // otherwise risk including them.
        test.Frames(1);
        Assert.Equal(3, container.transform.ChildCount);
        Assert.All(first, old => Assert.True(old == null, "old rows are destroyed"));
    }

    [Fact]
    public void TheDailyRefreshIsScheduled()
    {
        var (test, board, _) = Start();
        Assert.True(board.IsInvoking("RefreshLeaderboard"));
    }
}

/*
 * Covers the leaderboard from the generated score table to the rows on screen, running in the full
 * game harness. A test stores prefs before the game starts, opens the board through Show and then
 * compares three things that must agree: collectedStats, the row objects in InitVisualList and the
 * zero-based PlayerPlacedAt. Opening the board is what copies the stars into the player's score,
 * sorts the table and builds the rows, so table edits have to come before Show and row checks
 * after it.
 */
using RailPark.Engine.UI;
using RailPark.Game;

namespace RailPark.Tests.Meta;

public class LeaderboardTests
{
    /// <summary>
    /// Follows the order of InitVisualList, so an index here is also an index into that list and
    /// can be compared with PlayerPlacedAt.
    /// </summary>
    private static List<LeaderboardUIManager> Rows(Leaderboard board) =>
        board.InitVisualList.Select(r => r.GetComponent<LeaderboardUIManager>()!).ToList();

    private static void Show(GameHarness game)
    {
        game.Hud.LeaderBoardAcitve();
        game.Step();
    }

    [Fact]
    public void A_fresh_player_is_named_You_and_ranked_among_fifty_opponents_scored_2_to_49()
    {
        using var game = new GameHarness();
        var board = Leaderboard.Instance!;
        Assert.Equal("You", PP.PlayerUserName);
        Assert.Contains("Player User Name Saved!", game.Lines);
        Assert.Equal(51, board.collectedStats.Count);
        Assert.All(board.collectedStats.Take(50), e => Assert.InRange(e.score, 2, 49));
        Assert.Equal(board.NameArr.Take(50), board.collectedStats.Take(50).Select(e => e.name));
        // Before the board is shown the table is unsorted: the opponents stand in the order of
        // NameArr and the player is appended at index 50 with score 0.
        Assert.Equal(("You", 0), (board.collectedStats[50].name, board.collectedStats[50].score));
    }

    [Fact]
    public void The_first_three_places_show_badges_and_no_number_and_the_player_row_is_marked()
    {
        using var game = new GameHarness(prefs: p => p.SetInt("CurrentStars", 30));
        game.Step();
        Show(game);
        var board = Leaderboard.Instance!;
        var rows = Rows(board);
        Assert.Equal(51, rows.Count);
        Assert.Contains("Activeboard", game.Lines);
        Assert.Same(board.rank_1_BG, rows[0].Image_RankBG_Badge!.Sprite);
        Assert.Same(board.rank_3_BG, rows[2].Image_RankBG_Badge!.Sprite);
        Assert.False(rows[1].UserPosition!.GameObject.ActiveSelf);
        // Index 3 is the first row without a badge, and its text is the index plus one, hence "4".
        Assert.True(rows[3].UserPosition!.GameObject.ActiveSelf);
        Assert.Equal("4", rows[3].UserPosition!.Value);
        // Showing the board sorts collectedStats itself, so the scores must already read from high
        // to low.
        var sorted = board.collectedStats.Select(e => e.score).ToArray();
        Assert.Equal(sorted.OrderByDescending(s => s), sorted);

        // The opponents' scores vary, so the place for 30 stars is not fixed; the test looks the
        // row up by index instead of expecting a number.
        var mine = (int)board.PlayerPlacedAt;
        Assert.Equal("You", rows[mine].UserName!.Value);
        Assert.Equal("30", rows[mine].UserCoins!.Value);
        Assert.Same(board.PlayerBg, board.InitVisualList[mine].GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Fifty_stars_or_more_is_always_first_and_the_list_stays_at_the_top()
    {
        // Opponents score at most 49, so 50 is the lowest score that is sure of first place.
        using var game = new GameHarness(prefs: p => p.SetInt("CurrentStars", 50));
        game.Step();
        Show(game);
        var board = Leaderboard.Instance!;
        Assert.Equal(0, board.PlayerPlacedAt);
        var rows = Rows(board);
        Assert.Same(board.rank_1_BG, rows[0].Image_RankBG_Badge!.Sprite); // the rank badge replaces the player's
        Assert.Same(board.PlayerBg, board.InitVisualList[0].GetComponent<Image>()!.Sprite);
        // Longer than the half-second wait plus the two-second scroll, so a scroll that wrongly
        // ran would be finished by now. A normalized position of 1 is the top, 0 the bottom.
        game.RunFor(3f);
        Assert.Equal(1f, board.scrollRect!.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Last_place_scrolls_to_the_bottom_over_two_seconds_after_half_a_second()
    {
        using var game = new GameHarness(prefs: p => p.SetString("User_Name", "Zed"));
        game.Step();
        var board = Leaderboard.Instance!;
        // Puts every opponent at 10, above the player's 0, so that last place is certain.
        foreach (var e in board.collectedStats.Where(e => e.name != "Zed"))
        {
            e.score = 10;
        }

        Show(game); // the player's score becomes the stars: 0
        Assert.Equal(50, board.PlayerPlacedAt);
        Assert.Equal(1f, board.scrollRect!.VerticalNormalizedPosition, 3);
        game.RunFor(0.45f);
        Assert.Equal(1f, board.scrollRect.VerticalNormalizedPosition, 3);
        // Now about 1.65 s after showing, some 1.15 s into the two-second scroll. The wide range
        // asks for movement in progress and leaves the easing curve open.
        game.RunFor(1.2f);
        Assert.InRange(board.scrollRect.VerticalNormalizedPosition, 0.05f, 0.95f);
        // About 2.65 s in all, past the 2.5 s at which the scroll ends.
        game.RunFor(1.0f);
        Assert.Equal(0f, board.scrollRect.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Showing_again_rebuilds_the_rows_and_a_table_name_as_user_name_marks_every_such_row()
    {
        using var game = new GameHarness(prefs: p =>
        {
            p.SetString("User_Name", "James");
            p.SetInt("CurrentStars", 12);
        });
        game.Step();
        var board = Leaderboard.Instance!;
        Show(game);
        // Copied so that the rows of the first showing can still be checked after the second one
        // has replaced them.
        var firstRows = board.InitVisualList.ToList();
        Show(game);
        Assert.All(firstRows, r => Assert.False(r.IsAlive));
        var marked = board.InitVisualList.Where(r => r.GetComponent<Image>()!.Sprite == board.PlayerBg).ToList();
        Assert.Equal(2, marked.Count); // the opponent James and the player James
        // Rows are matched to the player by name, so both are marked and the later, lower one ends
        // up as PlayerPlacedAt.
        Assert.Equal(board.InitVisualList.IndexOf(marked[^1]), (int)board.PlayerPlacedAt);
        Assert.Equal(1, board.collectedStats.Count(e => e.name == "James" && e.score == 12));
    }

    [Fact]
    public void Closing_in_the_gameplay_scene_logs_that_the_ad_manager_is_wanted_here()
    {
        using var game = new GameHarness();
        game.Step();
        var board = Leaderboard.Instance!;
        // The argument is the state the panel is left in: true keeps it active, false hides it.
        board.ClosePanel(true);
        Assert.True(board.LeaderBoardUI!.ActiveSelf);
        board.ClosePanel(false);
        Assert.False(board.LeaderBoardUI.ActiveSelf);
        Assert.Contains("Mediation Manager Needed Here!", game.Lines);
        board.ChangeOrderInLayer(4);
        Assert.Equal("Canvas4", game.Lines[^1]);
    }
}

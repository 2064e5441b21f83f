using Huddle.Board;
using Huddle.Tests.Games;

namespace Huddle.Tests.Board;

/// <summary>The night's tally: points by place and for a team's run, kept by name.</summary>
public sealed class StandingsTests
{
    public static TheoryData<int, int, int> VersusTable => new()
    {
        { 1, 2, 1 }, { 2, 2, 0 },
        { 1, 4, 3 }, { 2, 4, 2 }, { 4, 4, 0 },
        { 1, 8, 7 }, { 8, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(VersusTable))]
    public void A_game_of_n_gives_the_winner_n_less_one_down_to_none_for_the_last(int place, int players, int points) =>
        Assert.Equal(points, Standings.VersusPoints(place, players));

    public static TheoryData<int, int, int> TeamTable => new()
    {
        { 0, 3, 0 }, { 19, 3, 0 }, { 20, 3, 1 }, { 63, 3, 2 }, { 63, 8, 3 },
        // Never more than the winner of a game that size.
        { 600, 3, 2 }, { 600, 2, 1 }, { 600, 1, 0 }, { -5, 4, 0 },
    };

    [Theory]
    [MemberData(nameof(TeamTable))]
    public void A_team_gets_the_same_points_growing_with_its_seconds_up_to_a_winners(int seconds, int players, int points) =>
        Assert.Equal(points, Standings.TeamPoints(seconds, players));

    [Fact]
    public void The_table_sums_the_games_by_name_leader_first_keeps_leavers_and_is_cleared_by_a_new_night()
    {
        using var loop = new TestLoop();
        var console = new ConsoleRecorder(loop.World);
        var standings = Standings.Of(loop.World);
        loop.Main.RunFrames(1);
        standings.AddVersus(["Ann", "Bob", "Cy"]);           // Ann 2, Bob 1, Cy 0
        standings.AddTeam(["Bob", "Cy"], 45);                // a team of two: at most 1 each
        standings.AddVersus(["Cy", "Dee"]);                  // Ann has left; Dee is new
        Assert.Equal([("Ann", 2), ("Bob", 2), ("Cy", 2), ("Dee", 0)], standings.Rows.Select(r => (r.Name, r.Points)));
        Assert.Equal(1, standings.LastGameOf("Cy"));
        Assert.Equal(0, standings.LastGameOf("Bob"));

        // A rejoin under the same name goes on with the row.
        standings.AddVersus(["Dee", "Ann"]);
        Assert.Equal(("Ann", 2), (standings.Rows[0].Name, standings.Rows[0].Points));
        Assert.Equal(1, standings.PointsOf("Dee"));

        Assert.Null(console.Run("standings"));
        var rows = console.Events("standings").Last().GetProperty("rows").EnumerateArray()
            .Select(r => (r.GetProperty("name").GetString(), r.GetProperty("points").GetInt32())).ToArray();
        Assert.Equal([("Ann", 2), ("Bob", 2), ("Cy", 2), ("Dee", 1)], rows);
        Assert.NotNull(console.Run("standings now"));
        Assert.Null(console.Run("standings reset"));
        Assert.Empty(standings.Rows);
        Assert.Empty(console.Events("standings").Last().GetProperty("rows").EnumerateArray());
    }
}

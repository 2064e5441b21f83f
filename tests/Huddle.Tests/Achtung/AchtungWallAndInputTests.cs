/*
 * Checks two ends of the game on their own: heads driven into the arena wall, and steering on its
 * way from a phone's buttons to a player. The wall test places a head by hand near an edge and
 * runs until it dies. The button test needs no match, only a linked pair of connections and a
 * loop, while the range test sends raw values into a running game.
 */
using Huddle.Games.Achtung;
using Ktp.Objects;

namespace Huddle.Tests.Achtung;

/// <summary>The arena wall of the real scene and the controller's buttons over a real loopback link.</summary>
public sealed class AchtungWallAndInputTests
{
    public enum Edge { Left, Right, Top, Bottom, TopRightCorner, BottomLeftCorner }

    [Theory]
    [InlineData(Edge.Left)]
    [InlineData(Edge.Right)]
    [InlineData(Edge.Top)]
    [InlineData(Edge.Bottom)]
    [InlineData(Edge.TopRightCorner)]
    [InlineData(Edge.BottomLeftCorner)]
    public void A_head_reaching_an_edge_or_corner_dies_on_the_wall(Edge edge)
    {
        // No names means no players from the match, so the head placed below is the only one.
        using var match = new Match();
        var m = match.Manager;
        // Each head starts one unit inside its edge and faces it; 0 degrees points right and 90
        // up.
        var (x, y, heading) = edge switch
        {
            Edge.Left => (m.minx + 1, 0.3f, 180f),
            Edge.Right => (m.maxx - 1, -0.3f, 0f),
            Edge.Top => (0.5f, m.maxy - 1, 90f),
            Edge.Bottom => (-0.5f, m.miny + 1, -90f),
            Edge.TopRightCorner => (m.maxx - 1, m.maxy - 1, 45f),
            _ => (m.minx + 1, m.miny + 1, -135f),
        };
        var player = m.playerTemplate!.Instantiate(match.World, new Vector3(x, y, 0), heading);
        var probe = player.head!.gameObject.Add(new ContactProbe());
        Assert.True(match.Main.RunUntil(() => player.head.IsDead, 120), "the head left the arena alive");

        // A single contact is expected even in a corner, where two edges meet, and it must be the
        // wall's own object.
        Assert.Same(m.wall!.gameObject, Assert.Single(probe.Contacts).gameObject);
        var at = player.head.transform.position2;
        float reach = AchtungBoardScene.HeadHitRadius + 0.05f;
        // In a corner the larger distance counts, so the head has to be close to both edges. The
        // lower bound of 0 below means its centre has not crossed the edge.
        float toEdge = edge switch
        {
            Edge.Left => at.X - m.minx,
            Edge.Right => m.maxx - at.X,
            Edge.Top => m.maxy - at.Y,
            Edge.Bottom => at.Y - m.miny,
            Edge.TopRightCorner => Math.Max(m.maxx - at.X, m.maxy - at.Y),
            _ => Math.Max(at.X - m.minx, at.Y - m.miny),
        };
        Assert.InRange(toEdge, 0, reach);
    }

    /// <summary>
    /// Capitals press, small letters release and dashes do nothing. In LR-r-l, releasing right
    /// while left is still held goes back to -1, and only the last release gives 0. A release
    /// without a press still sends its 0.
    /// </summary>
    public static TheoryData<string, float[]> Sequences => new()
    {
        { "LR-r-l", [-1, 1, -1, 0] },
        { "RL-r-l", [1, -1, -1, 0] },
        { "l", [0] },
        { "L-l-R-r", [-1, 0, 1, 0] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Button_sequences_reach_the_board_as_one_value_per_call(string presses, float[] expected)
    {
        using var loop = new TestLoop();
        var (board, phone) = Huddle.Tests.Games.GameRig.LinkPair();
        try
        {
            var received = new List<float>();
            board.AchtungControllerInputEventHandler += (_, r) => received.Add(r.inputValue);
            var buttons = new AchtungInputTransmitter { connection = phone };
            foreach (char c in presses)
            {
                switch (c)
                {
                    case 'L': buttons.Left(); break;
                    case 'R': buttons.Right(); break;
                    case 'l': buttons.Release(true); break;
                    case 'r': buttons.Release(false); break;
                }
            }
            Assert.True(loop.Until(() => received.Count >= expected.Length), $"received {received.Count} of {expected.Length}");
            // The wait above ends once enough values are in; this extra time lets a surplus one
            // arrive and fail the comparison.
            loop.For(0.1);
            Assert.Equal(expected, received);
            Assert.Equal(expected[^1], buttons.LastSent);
        }
        finally
        {
            phone.Close();
            board.Close();
        }
    }

    [Theory]
    [InlineData(3.4e38f, 1f)]
    [InlineData(-1e36f, -1f)]
    [InlineData(float.PositiveInfinity, 1f)] // goes out as the largest float
    [InlineData(0.25f, 0.25f)]
    public void Steering_from_the_wire_is_held_to_its_range(float sent, float kept)
    {
        using var match = new Match("A", "B");
        match.PlayUntilReleased();
        var player = match.Players[0];
        int arrived = 0;
        // Counting arrivals gives the test something to wait for that does not depend on the value
        // kept.
        player.player!.Connection.AchtungControllerInputEventHandler += (_, _) => arrived++;
        match.Phones[0].WriteUdp(new AchtungControllerInput("dev", sent));
        Assert.True(match.Until(() => arrived == 1));
        Assert.Equal(kept, player.input);
        // Half a second of steering with the kept value. Unlimited, 3.4e38 times a turn rate of
        // 170 would overflow a float, and the position and rotation could stop being finite.
        match.Main.RunFrames(30);
        var at = player.head!.transform.position;
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(player.head.transform.rotation), $"the head went to {at}");
    }
}

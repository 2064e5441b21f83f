/*
 * Checks when player names are visible by reading the text commands of the frame just drawn, not
 * the state of the flags. One game is taken through countdown, release and a knock-out, with Drawn
 * giving one entry per player at each stage.
 */
using Huddle.Games.Achtung;
using Huddle.Kit;

namespace Huddle.Tests.Achtung;

[Collection("Ports")]
public sealed class AchtungNameTests
{
    // The name's text drawn this frame, at least 22 px tall, or null.
    private static string?[] Drawn(Match match, IEnumerable<PlayerScript> players) => players.Select(p =>
    {
        var flag = p.nameFlag!;
        // Commands are matched by text alone, so the players of a test need different names. Text
        // at half alpha or less counts as gone.
        foreach (ref readonly var c in match.Main.DrawList.Commands)
            if (c.Kind == DrawKind.Text && c.Text == flag.label!.text && c.Color.a > 0.5f && c.FontSize >= 22) return c.Text;
        return null;
    }).ToArray();

    [Fact]
    public void Names_show_beside_the_heads_through_the_countdown_go_after_the_release_and_come_back_on_a_knock_out()
    {
        using var match = new Match("Ann", "Bo", "Cy");
        match.Main.RunFrames(30);
        Assert.Equal(["Ann", "Bo", "Cy"], Drawn(match, match.Players));
        foreach (var p in match.Players)
        {
            var head = p.head!.transform.position2;
            var flag = p.nameFlag!.transform.position2;
            Assert.True(Vector2.Distance(head, flag) < 1, $"{p.player!.Name}'s name is {Vector2.Distance(head, flag)} away from the head");
            Assert.Equal(p.GetColor(), p.nameFlag.label!.color);
        }

        match.PlayUntilReleased();
        match.Main.RunFrames(30);
        Assert.Equal(["Ann", "Bo", "Cy"], Drawn(match, match.Players));
        // With the 30 frames above, this ends half a second past the linger time.
        match.Main.RunFrames((int)(NameFlag.LingerSeconds * 60));
        Assert.Equal([null, null, null], Drawn(match, match.Players));

        var bo = match.Players[1];
        match.KillInOneStep(bo);
        match.Main.RunFrames(5);
        Assert.Equal([null, "Bo", null], Drawn(match, match.Players));
    }
}

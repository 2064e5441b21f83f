/*
 * Fills the lobby with its optional parts and compares the rectangles of the canvas's direct
 * children pair by pair. The standings and the notice are put on the world before the lobby scene
 * loads; then the players join and 30 frames run. The comparison is made twice because the notice
 * and the seats' hint take turns: once with the notice up, once after its time has run out.
 */
using Huddle.Board;
using Huddle.Engine;
using Huddle.Kit;
using Huddle.Tests.Board;

namespace Huddle.Tests.Looks;

/// <summary>
/// Nothing in the board's lobby lies over anything else at 1280x720 when every part of it shows at
/// once: six players, the night's table, a notice left by a game that did not start.
/// </summary>
[Collection("Ports")]
public sealed class LobbyLayoutTests
{
    private static readonly string[] Names = ["Ann", "Bartholomew", "Cy", "Dora", "Eve", "Frederika"];

    [Fact]
    public void The_lobby_parts_lie_side_by_side_with_the_table_and_a_notice_showing()
    {
        var backend = new HeadlessBackend(new Vector2(1280, 720));
        using var rig = new BoardRig(Huddle.Tests.Games.TestGames.Catalog(), backend);
        rig.World.ScreenSize = backend.ScreenSize;
        Standings.Of(rig.World).AddVersus(Names);
        LobbyNotice.Leave(rig.World, "Bartholomew left before the game began: a game needs at least 2 players.");
        rig.Load(SceneNames.BoardLobby);
        foreach (var name in Names) rig.Join(name);
        for (int i = 0; i < 30; i++) rig.Frame();

        Assert.True(rig.World.Find("Notice")!.activeSelf, "the notice did not show");
        Assert.True(rig.World.Find("Tonight")!.activeSelf, "the night's table did not show");
        AssertApart(rig, "with the notice");

        // Once the notice has gone, the seats' hint takes its place.
        for (int i = 0; i < (LobbyNoticeLabel.ShownSeconds + 1) * 60; i++) rig.Frame();
        Assert.False(rig.World.Find("Notice")!.activeSelf);
        Assert.True(rig.World.Find("How to play here")!.activeSelf, "the seats' hint did not come back");
        AssertApart(rig, "after the notice");
    }

    private static void AssertApart(BoardRig rig, string when)
    {
        var canvas = rig.World.Find("Canvas")!;
        // Deeper descendants are not compared, so a label may lie on its own panel. Inactive parts
        // and those without area are left out.
        var parts = canvas.transform.Children.Select(c => c.gameObject)
            .Where(g => g.activeInHierarchy && g.GetComponent<UiRect>() is { } r && r.Rect.Width > 0 && r.Rect.Height > 0)
            .Select(g => (g.name, g.GetComponent<UiRect>()!.Rect)).ToList();
        // A nearly empty lobby would pass the comparison, so at least nine parts must show, which
        // makes 36 pairs.
        Assert.True(parts.Count > 8, $"only {parts.Count} parts: {string.Join(", ", parts.Select(p => p.name))}");
        var over = new List<string>();
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                if (Overlap(parts[i].Rect, parts[j].Rect)) over.Add($"\"{parts[i].name}\" {parts[i].Rect} and \"{parts[j].name}\" {parts[j].Rect}");
        Assert.True(over.Count == 0, $"{when}, these lie over each other:\n" + string.Join("\n", over));
    }

    /// <summary>
    /// Parts overlap only when they do so on both axes by more than half a pixel, so shared edges
    /// and rounding pass. If a spans 0 to 100, b starting at 99.6 is apart, since 99.6 &lt; 99.5 is
    /// false.
    /// </summary>
    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}

/*
 * Takes the board through its screens on a headless 1280x720 backend and checks the font size of
 * the text commands in the main draw list after each frame. The test sets up each state, while a
 * nested reader runs the frames and collects small texts without failing. The assertions come
 * after the last screen, so one run reports the small texts of all the screens together.
 */
using Huddle.Board;
using Huddle.Kit;
using Huddle.Tests.Board;

namespace Huddle.Tests.Looks;

/// <summary>
/// Every text the board draws at 1280x720 reads across a room: the lobby, the ready screen, each game
/// through its countdown and play, under the host menu and at game over, with six players.
/// </summary>
[Collection("Ports")]
public sealed class BoardTextSizeTests
{
    private const float Smallest = 22;
    private static readonly string[] Names = ["Ann", "Bartholomew", "Cy", "Dora", "Eve", "Frederika"];

    private sealed class Reader(BoardRig rig)
    {
        /// <summary>
        /// A set, because a text is drawn again frame after frame: each mix of screen, text and
        /// printed size is listed once.
        /// </summary>
        private readonly SortedSet<string> small = new();
        public int Texts { get; private set; }

        public void Frames(string screen, int count)
        {
            for (int i = 0; i < count; i++)
            {
                rig.Frame();
                foreach (ref readonly var c in rig.Main.DrawList.Commands)
                {
                    // Blank text, or text faded to an alpha of 0.02 or less, cannot be read, so it
                    // is neither measured nor counted.
                    if (c.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(c.Text) || c.Color.a <= 0.02f) continue;
                    Texts++;
                    // The hundredth of a pixel allows for float rounding: 21.995 passes, 21.98 is
                    // reported.
                    if (c.FontSize < Smallest - 0.01f) small.Add($"{screen}: \"{c.Text}\" at {c.FontSize:0.#} px");
                }
            }
        }

        public void AssertNoneSmall() => Assert.True(small.Count == 0, "text below 22 px:\n" + string.Join("\n", small));
    }

    [Fact]
    public void No_board_text_is_below_22_pixels_at_1280x720()
    {
        var backend = new HeadlessBackend(new Vector2(1280, 720));
        using var rig = new BoardRig(Huddle.Tests.Games.TestGames.Catalog(), backend);
        rig.World.ScreenSize = backend.ScreenSize;
        var read = new Reader(rig);
        rig.Load(SceneNames.BoardLobby);
        read.Frames("lobby (empty)", 5);
        foreach (var name in Names) rig.Join(name);
        read.Frames("lobby", 30);

        foreach (var game in new[] { "Achtung", "Pong", "Paint", "Racer" })
        {
            StartGameButton.nextGameToStart = $"Board - {game}";
            rig.Load(SceneNames.BoardReady);
            read.Frames($"{game} ready", 10);
            rig.Find<HostMenu>().Show(true);
            read.Frames($"{game} ready, host menu", 5);
            rig.Load($"Board - {game}");
            // The countdown and its release, then play.
            read.Frames(game, 300);
            var board = rig.Find<BoardGame>();
            board.HostMenu.Show(true);
            read.Frames($"{game} host menu", 5);
            board.HostMenu.Show(false);
            if (game == "Racer") board.ShowGameOver(42);
            else board.ShowGameOver(Names.Select((n, i) => new GameOverViewModel.Placement(n, GlobalColors.Colors[i]) { Detail = game == "Paint" ? "17 %" : null }).ToList());
            read.Frames($"{game} game over", 150);
        }
        // With nothing drawn there would be no small text either, and the test would pass. Texts
        // counts draws, not different texts: one label shown for 30 frames adds 30.
        Assert.True(read.Texts > 500, $"only {read.Texts} texts were drawn: the screens did not show");
        read.AssertNoneSmall();
    }
}

/*
 * Drives the board-game scaffold through a headless board with phones joined over loopback. Each
 * test calls Open, which builds the rig, console recorder and sounds, joins the players in the
 * lobby and loads the game's screen. Most then end the game with ShowGameOver, which decides the
 * result at once but leaves the panel, fanfare and console event until a hold has passed;
 * EndHold.RunThrough carries the board past it. What is asserted before that call and after it
 * therefore differs on purpose.
 */
using Huddle.Board;
using Huddle.Kit;
using Huddle.Tests.Games;
using Ktp;

namespace Huddle.Tests.Board;

/// <summary>The board-game scaffold on a stand-in game's screen: players, release, both kinds of game over.</summary>
public sealed class BoardGameTests : IDisposable
{
    // Made inside the test method, never in the constructor: see TestLoop.
    private BoardRig? made;
    /// <summary>
    /// Usable only once Open has run; before that there is no rig behind it.
    /// </summary>
    private BoardRig rig => made!;
    private ConsoleRecorder console = null!;
    private AudioManager audio = null!;

    /// <summary>
    /// The null check covers a test that fails before Open has made the rig.
    /// </summary>
    public void Dispose() => made?.Dispose();

    /// <summary>A board with a console and the game's sounds, the players joined, on the stand-in Pong's screen.</summary>
    private BoardGame Open(params string[] names)
    {
        // A stand-in in Pong's place, whose screen is the scaffold alone.
        made = new BoardRig(new StandInGame(Huddle.Games.Pong.PongModule.GameCode, "pong", "Pong"));
        // Recorder and audio are set up before the first scene loads, and the audio object is
        // marked to outlive scene changes, so the same manager serves the lobby and the game.
        console = new ConsoleRecorder(rig.World);
        var clip = new AudioClip("test", new short[800], 8000);
        audio = new GameObject(rig.World, "Audio") { DontDestroyOnLoad = true }.Add(new AudioManager
        {
            // The music too: the board's screens play it, and a missing sound is an error.
            sounds = new[] { "Fanfare", "Countdown", "CountdownGo", MusicHandler.MainTheme, MusicHandler.Ambience }.Select(n => new Sound { name = n, clip = clip, volume = 1 }).ToArray(),
        });
        rig.Load(SceneNames.BoardLobby);
        // Join returns only after the server has admitted the phone, so the controllers stand in
        // the order of the names given.
        foreach (var n in names) rig.Join(n);
        rig.Load("Board - Pong");
        return rig.Find<BoardGame>();
    }

    [Fact]
    public void One_player_per_controller_in_list_order_with_its_colour_and_connection()
    {
        var board = Open("Ann", "Bo", "Cy");
        Assert.Equal(["Ann", "Bo", "Cy"], board.Players.Select(p => p.Name));
        Assert.Equal([0, 1, 2], board.Players.Select(p => p.Index));
        Assert.Equal(GlobalColors.Colors.Take(3), board.Players.Select(p => p.Color));
        // Comparing with the server's own list ties each player to the right phone; names and
        // colours alone would not show a swapped connection.
        Assert.Equal(rig.Server.Controllers.Select(c => c.Connection), board.Players.Select(p => p.Connection));
    }

    [Fact]
    public void The_release_runs_once_when_the_countdown_ends_and_once_more_after_each_restart()
    {
        var board = Open("Ann", "Bo");
        var released = new List<long>();
        board.OnRelease(() => released.Add(rig.World.Time.FrameCount));
        long start = rig.World.Time.FrameCount;
        rig.Main.RunFrames(400);
        // Assert.Single both proves that the release ran once in the 400 frames and hands over its
        // frame number, which may lie 180 to 183 frames after the start, ends included.
        Assert.InRange(Assert.Single(released) - start, 180, 183);
        Assert.False(board.Countdown.countdownText!.gameObject.activeSelf);

        // The callback is not registered again, so the second entry shows that a registration
        // survives a restart.
        board.RestartCountdown();
        Assert.True(board.Countdown.countdownText.gameObject.activeSelf);
        rig.Main.RunFrames(400);
        Assert.Equal(2, released.Count);
        Assert.False(board.IsOver);
    }

    [Fact]
    public void Placements_fill_and_show_the_panel_crown_the_winner_light_the_fireworks_and_tell_the_console()
    {
        var board = Open("Ann", "Bo");
        Assert.False(board.GameOver.Root.activeSelf);
        Assert.False(board.Fireworks.enabled);

        board.ShowGameOver([new("Bo", GlobalColors.Colors[1]), new("Ann", GlobalColors.Colors[0])]);
        // Decided at once; the room sees the moment before anything else is said.
        Assert.False(board.Fireworks.enabled);
        Assert.False(audio.IsSoundPlaying("Fanfare"));
        Assert.Empty(console.Events("gameover"));
        EndHold.RunThrough(rig.Main, board);

        Assert.True(board.IsOver);
        Assert.Equal(["Bo", "Ann"], board.GameOverView.Shown.Select(p => p.Name));
        Assert.Equal(GlobalColors.Colors[1], board.GameOverView.winnerColor);
        Assert.True(board.Fireworks.enabled);
        Assert.True(audio.IsSoundPlaying("Fanfare"));
        Assert.False(board.GameOver.Score.gameObject.activeSelf);
        var over = Assert.Single(console.Events("gameover"));
        // The raw text is compared, so property order and spacing count as well as the values.
        Assert.Equal("""{"event":"gameover","game":"pong","placements":["Bo","Ann"]}""", over.GetRawText());
    }

    [Fact]
    public void A_game_ends_once_a_second_end_keeps_the_first_result()
    {
        var board = Open("Ann", "Bo");
        board.ShowGameOver([new("Bo", GlobalColors.Colors[1]), new("Ann", GlobalColors.Colors[0])]);
        board.ShowGameOver([new("Ann", GlobalColors.Colors[0]), new("Bo", GlobalColors.Colors[1])]);
        // The third call is of the other kind, a score. If it got through, the score text would be
        // active and a second console event would break Assert.Single below.
        board.ShowGameOver(12);
        EndHold.RunThrough(rig.Main, board);

        Assert.Equal(["Bo", "Ann"], board.GameOverView.Shown.Select(p => p.Name));
        Assert.False(board.GameOver.Score.gameObject.activeSelf);
        Assert.Contains("\"Bo\",\"Ann\"", Assert.Single(console.Events("gameover")).GetRawText());
    }

    [Fact]
    public void The_fireworks_go_over_the_dimming_shade_at_full_ink_and_behind_the_card_so_they_never_hide_a_name()
    {
        var board = Open("Ann", "Bo");
        board.ShowGameOver([new("Bo", GlobalColors.Colors[1]), new("Ann", GlobalColors.Colors[0])]);
        EndHold.RunThrough(rig.Main, board);
        var card = board.GameOver.Card.Rect;
        var list = new Huddle.Engine.DrawList();
        int overShade = 0;
        // Runs until 20 sparks have been counted over the shade and three bursts have gone up, or
        // gives up after 600 frames; the assertion after the loop then reports the count.
        for (int frame = 0; frame < 600 && (overShade < 20 || board.Fireworks.BurstCount < 3); frame++)
        {
            rig.Frame();
            rig.World.BuildDrawList(list);
            var commands = list.Commands.ToArray();
            // The shade is recognised by its looks: the first rectangle at least as wide as the
            // screen with alpha below 0.9. Commands are taken in paint order, so a higher index is
            // painted later, on top.
            int shade = Array.FindIndex(commands, c => c.Kind == Huddle.Engine.DrawKind.Rect && c.Color.a < 0.9f && c.Size.X >= rig.World.ScreenSize.X);
            // FindIndex gives -1 when nothing matches, and then every spark would count as lying
            // over the shade.
            Assert.True(shade >= 0, "no shade under the panel");
            // The winner's colour, lightened at most half-way to white: the rows' marks and the field are neither.
            for (int i = 0; i < commands.Length; i++)
            {
                var c = commands[i];
                // Outlined circles and circles of other colours are skipped, so only filled ones
                // in a tint of the winner's colour are judged.
                if (c.Kind != Huddle.Engine.DrawKind.Circle || c.Outline > 0 || !IsSpark(c.Color, GlobalColors.Colors[1])) continue;
                // Width serves as the circle's radius here. The test uses the circle's bounding
                // box, so a spark just off a card corner may count as touching, which errs on the
                // strict side.
                bool touchesCard = c.Center.X + c.Width > card.X && c.Center.X - c.Width < card.X + card.Width
                    && c.Center.Y + c.Width > card.Y && c.Center.Y - c.Width < card.Y + card.Height;
                Assert.False(touchesCard, $"a spark at {c.Center} over the card {card}");
                if (i > shade) overShade++;
            }
        }
        Assert.True(overShade >= 20, $"only {overShade} sparks drawn over the shade");
    }

    // Lightened towards white by the same amount in each channel, within the burst's variation.
    private static bool IsSpark(Color c, Color winner)
    {
        // Works out the lightening from the first channel that is not already full: a winner's 0.2
        // seen as 0.6 gives (0.6 - 0.2) / (1 - 0.2) = 0.5. The other channels must then agree with
        // that same amount.
        float t = winner.r < 1 ? (c.r - winner.r) / (1 - winner.r) : winner.g < 1 ? (c.g - winner.g) / (1 - winner.g) : (c.b - winner.b) / (1 - winner.b);
        if (t < -1e-3f || t > 0.56f) return false;
        var expected = winner.Shade(t);
        return MathF.Abs(expected.r - c.r) + MathF.Abs(expected.g - c.g) + MathF.Abs(expected.b - c.b) < 0.01f;
    }

    [Fact]
    public void A_cooperative_score_shows_large_over_unranked_rows_of_points_with_white_fireworks_and_the_score_on_the_console()
    {
        var board = Open("Ann", "Bo");
        // The replay command is asked twice, before the end and during the hold, and must give a
        // different reason each time.
        Assert.Equal("the game is not over", console.Run("replay"));
        board.ShowGameOver(47, "YOU SURVIVED\n47 SECONDS");
        Assert.Empty(console.Events("gameover"));
        // Decided but still standing still: the host hears why the replay waits.
        Assert.Equal("the results are not up yet", console.Run("replay"));
        EndHold.RunThrough(rig.Main, board);

        Assert.True(board.GameOver.Root.activeSelf);
        Assert.True(board.GameOver.Score.gameObject.activeSelf);
        Assert.Equal("YOU SURVIVED\n47 SECONDS", board.GameOver.Score.text);
        // Under the score each player's points, neither crowned nor numbered: the team shares the result.
        Assert.True(board.GameOverView.playerList!.activeSelf);
        var rows = board.GameOverView.playerList.transform.Children.Select(c => c.gameObject.GetComponent<PlayerViewModel>()!).ToList();
        Assert.Equal(["Ann", "Bo"], rows.Select(r => r.playerName!.text));
        Assert.All(rows, r => Assert.False(r.crown!.gameObject.activeSelf || r.placement!.gameObject.activeSelf));
        // The space after the number matters: without it an expected +4 would also accept +47.
        Assert.All(rows, r => Assert.StartsWith($"+{Standings.TeamPoints(47, 2)} ", r.points!.text));
        Assert.Equal(GlobalColors.whiteColor, board.GameOverView.winnerColor);
        Assert.True(board.Fireworks.enabled);
        Assert.True(audio.IsSoundPlaying("Fanfare"));
        Assert.Equal("""{"event":"gameover","game":"pong","score":47}""", Assert.Single(console.Events("gameover")).GetRawText());

        // The panel's way on still works: replay builds the game afresh.
        rig.World.Find("Replay")!.GetComponent<Button>()!.Click();
        rig.Frame();
        Assert.NotSame(board, rig.Find<BoardGame>());
        Assert.False(rig.Find<BoardGame>().IsOver);
    }

    /// <summary>
    /// Two things can hold the game still here, the end's hold and the host menu, and neither may
    /// release it while the other lasts. The menu is closed once during the hold, then opened again
    /// so that the panel arrives beneath it.
    /// </summary>
    [Fact]
    public void The_host_menu_opened_in_the_moment_after_the_end_holds_the_game_until_it_closes_and_the_panel_comes_on_time_under_it()
    {
        var board = Open("Ann", "Bo");
        board.ShowGameOver([new("Bo", GlobalColors.Colors[1]), new("Ann", GlobalColors.Colors[0])]);
        rig.Main.RunFrames(30);
        board.HostMenu.Show(true);
        rig.Main.RunFrames(30);
        board.HostMenu.Show(false); // the end's stillness goes on though the menu let go
        rig.Main.RunFrame(GameRig.Frame);
        Assert.True(board.IsPaused);

        board.HostMenu.Show(true);
        Assert.True(rig.Main.RunUntil(() => board.IsShown, 40), "the panel waited for the menu");
        rig.Main.RunFrames(30);
        Assert.True(board.IsPaused, "the panel let the game go under the open menu");
        // No burst may have started while the menu keeps the game paused, though the panel is
        // already up; the count rises only after the menu closes.
        Assert.Equal(0, board.Fireworks.BurstCount);
        board.HostMenu.Show(false);
        rig.Main.RunFrames(90);
        Assert.False(board.IsPaused);
        Assert.True(board.Fireworks.BurstCount > 0);
    }
}

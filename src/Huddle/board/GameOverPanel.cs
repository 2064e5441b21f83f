/*
 * Assembles a hidden tree of shade, card, rows, score and buttons under the given canvas, and
 * hands back its handles in a Parts. SetPlayers on the view clears and refills the rows from the
 * row template; ShowPlacements or ShowScore then picks which result is visible. SetPlayers has to
 * come before ShowScore, which reads the placements last shown and resizes the rows that exist at
 * that moment. The root's active state is shared: it shows or hides the whole panel, and the
 * console's replay command reads it to tell whether the results are up.
 */
using System.Numerics;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// Builds the game-over panel of a game scene: hidden until the game ends, with the placements' rows
/// or a co-operative game's score, the replay button and the return button.
/// </summary>
public static class GameOverPanel
{
    public sealed class Parts
    {
        public required GameObject Root;

        /// <summary>The card of names and buttons over the shade.</summary>
        public required UiRect Card;
        public required GameOverViewModel View;
        public required ReplayButton Replay;
        public required BoardReturnToLobby Return;

        /// <summary>The co-operative result, large; hidden while rows are shown.</summary>
        public required Label Score;

        /// <summary>Names the rows' two columns of points, this game's and the night's.</summary>
        public required Label PointsHeading;

        /// <summary>Shows the rows, not the score.</summary>
        public void ShowPlacements()
        {
            View.playerList?.SetActive(true);
            Score.gameObject.SetActive(false);
        }

        /// <summary>
        /// Shows <paramref name="text"/> large; under it, when rows were set, every player's points in
        /// compact rows (eight fit above the buttons).
        /// </summary>
        public void ShowScore(string text)
        {
            Score.text = text;
            Score.gameObject.SetActive(true);
            var rows = View.playerList;
            if (rows == null) return;
            // Shown is empty until SetPlayers has run with at least one placement. In that case
            // the list is hidden and the score keeps the large layout it was built with.
            bool withRows = View.Shown.Count > 0;
            rows.SetActive(withRows);
            if (!withRows) return;
            Score.fontSize = 84;
            // The shrunken score spans 150 to 380 from the card's top, which leaves room for the
            // rows to start at 400.
            if (Score.RectTransform is { } score) { score.anchoredPosition = new(0, 150); score.sizeDelta = new(900, 230); }
            if (rows.GetComponent<UiRect>() is { } area) area.anchoredPosition = new(0, 400);
            if (PointsHeading.RectTransform is { } heading) heading.anchoredPosition = new(-110, 360);
            if (rows.GetComponent<VerticalList>() is { } list) list.spacing = 6;
            // The template makes rows 66 high; only rows already in the list are shrunk to 54, so
            // with the spacing of 6 each one starts 60 below the last.
            foreach (var child in rows.transform.Children)
                if (child.gameObject.GetComponent<UiRect>() is { } row) row.sizeDelta = new(0, 54);
        }
    }

    /// <summary>
    /// The optional decided callback only chooses the console's answer while the panel is hidden;
    /// without it that answer is that the game is not over.
    /// </summary>
    public static Parts Build(GameObject canvas, Func<bool>? decided = null)
    {
        var world = canvas.World;
        var shade = UiKit.Panel(canvas, UiKit.Fill(), new Color(0, 0.05f, 0.09f, 0.55f), 0, "Game over");
        var root = shade.gameObject;
        var card = UiKit.Panel(root, UiKit.Rect(UiKit.Center, Vector2.Zero, new(980, 1000)), UiKit.Card.WithAlpha(0.97f), 44, "Card").gameObject;
        UiKit.Text(card, "Game over", 96, GlobalColors.yellowColor, UiKit.Rect(UiKit.Top, new(0, 36), new(900, 120), new(0.5f, 0)), name: "Heading");

        // At full size eight rows of 66 with seven gaps of 10 take 598 of the 640 available.
        var rows = UiKit.Node(card, "Rows", UiKit.Rect(UiKit.Top, new(0, 192), new(820, 640), new(0.5f, 0)));
        rows.Add(new VerticalList { spacing = 10 });
        var columns = UiKit.Text(card, "game    night", 34, UiKit.Muted, UiKit.Rect(UiKit.TopRight, new(-84, 146), new(320, 42), new(1, 0)), TextAlign.End, "Points heading");
        var score = UiKit.Text(card, "", 120, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 230), new(900, 520), new(0.5f, 0)), name: "Score", wrap: true);
        score.gameObject.SetActive(false);

        var view = root.Add(new GameOverViewModel { playerList = rows, playerItemTemplate = RowTemplate() });
        var replay = root.Add(new ReplayButton());
        var back = root.Add(new BoardReturnToLobby());
        UiKit.Button(card, "Play again  (R)", UiKit.Rect(UiKit.Bottom, new(-215, -40), new(400, 110), new(0.5f, 1)), GlobalColors.yellowColor, replay.Replay,
            fontSize: 46, name: "Replay", keys: Key.R);
        UiKit.Button(card, "Back to lobby  (L)", UiKit.Rect(UiKit.Bottom, new(215, -40), new(400, 110), new(0.5f, 1)), GlobalColors.whiteColor, back.ReturnEveryone,
            fontSize: 46, name: "Return", keys: Key.L);
        // This line ends 110 above the buttons' lower edge plus a gap of 10, so a refusal does not
        // cover them.
        replay.reason = UiKit.Text(card, "", 34, UiKit.Muted, UiKit.Rect(UiKit.Bottom, new(0, -160), new(900, 50), new(0.5f, 1)), name: "Replay refused");
        root.SetActive(false);

        var console = GameConsole.Of(world);
        // Registering needs an owner object and this class is static, so a component on the root
        // serves as one.
        console?.Register(root.Add(new ConsoleOwner()), "replay", _ =>
        {
            // In the moment of stillness the game is decided but its results are not on the screen yet.
            if (!root.activeSelf) return decided?.Invoke() == true ? "the results are not up yet" : "the game is not over";
            return replay.TryReplay();
        });
        return new Parts { Root = root, Card = card.GetComponent<UiRect>()!, View = view, Replay = replay, Return = back, Score = score, PointsHeading = columns };
    }

    /// <summary>
    /// SetPlayers instantiates this once per placement and fills in the texts and colours, so the
    /// values here are blanks.
    /// </summary>
    private static Template<PlayerViewModel> RowTemplate() => new((world, go) =>
    {
        go.name = "Row";
        go.Add(new UiRect { sizeDelta = new Vector2(0, 66) });
        var background = go.Add(new UiImage { color = Color.White, cornerRadius = 33 });
        var crown = UiKit.Picture(go, UiKit.Rect(new(0, 0.5f), new(26, 0), new(84, 60), new(0, 0.5f)), Pictures.Crown, new Color(0.13f, 0.1f, 0.02f, 1), "Crown");
        // The crown and the place number overlap at the row's left end; SetPlayers shows the crown
        // and hides the number for the first row when places count.
        crown.gameObject.SetActive(false);
        var place = UiKit.Text(go, "", 44, UiKit.DarkInk, UiKit.Rect(new(0, 0.5f), new(30, 0), new(120, 60), new(0, 0.5f)), TextAlign.Start, "Place");
        var mark = UiKit.Picture(go, UiKit.Rect(new(0, 0.5f), new(150, 0), new(54, 54), new(0, 0.5f)), SeatShapes.Mark, Color.White, "Seat");
        // The name starts at 216, clear of the mark that ends at 204, and its 250 on the right is
        // the points' width of 220 plus their inset of 30.
        var name = UiKit.Text(go, "", 46, UiKit.DarkInk, UiKit.Fill(216, 0, 250, 0), TextAlign.Start, "Name");
        var points = UiKit.Text(go, "", 44, UiKit.DarkInk, UiKit.Rect(new(1, 0.5f), new(-30, 0), new(220, 60), new(1, 0.5f)), TextAlign.End, "Points");
        return go.Add(new PlayerViewModel { background = background, crown = crown, placement = place, playerName = name, image = background, points = points, mark = mark });
    });
}

/*
 * Builds the screen between lobby and game, with the player list on the left and the rules of the
 * chosen game on the right. The game is looked up from StartGameButton.nextGameToStart, which the
 * lobby's game choice sets before this scene loads. PlayerListHolderScript gets a row template,
 * the catalog and a BoardReturnToLobby, which can send the controllers and the board back to the
 * lobby.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>"Board - Ready": the players of the coming game, ticked off as they press ready.</summary>
public static class BoardReadyScene
{
    public static void Build(World world, GameCatalog catalog)
    {
        var root = new GameObject(world, "Ready");
        root.Add(new FramerateManager());
        root.Add(new MusicHandler());
        root.Add(new BeaconWhileSeatsWait());

        var canvas = UiKit.Canvas(world, UiKit.BoardReference);
        // Null when the stored scene name matches no game in the catalog; the heading then says
        // "the game" and the rules stay empty.
        var module = catalog.ByBoardScene(StartGameButton.nextGameToStart);
        string game = module?.Title ?? "the game";
        UiKit.Text(canvas, $"Get ready for {game}", 96, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 70), new(1600, 120), new(0.5f, 0)), name: "Heading");
        UiKit.Text(canvas, "Press Ready on your controller", 48, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 200), new(1600, 70), new(0.5f, 0)), name: "Hint");

        // Centred 430 left of the middle and 820 wide, it ends 20 short of the middle; the rules
        // card mirrors it, leaving a gap of 40.
        var card = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, new(-430, 290), new(820, 720), new(0.5f, 0)), UiKit.Card, 40, "Card").gameObject;
        // Eight rows need 8 * 66 + 7 * 12 = 612 of the 648 units here; a ninth would not fit.
        var list = UiKit.Node(card, "Players", UiKit.Rect(UiKit.Top, new(0, 36), new(740, 648), new(0.5f, 0)));
        list.Add(new VerticalList { spacing = 12 });
        list.Add(new PlayerListHolderScript { childTemplate = EntryTemplate(), returner = root.Add(new BoardReturnToLobby()), catalog = catalog });

        // The room learns the rules while it readies.
        var rules = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, new(430, 290), new(820, 720), new(0.5f, 0)), UiKit.Card, 40, "How to play").gameObject;
        UiKit.Text(rules, "How to play", 58, GlobalColors.yellowColor, UiKit.Rect(UiKit.Top, new(0, 30), new(740, 80), new(0.5f, 0)), TextAlign.Start, "Heading");
        UiKit.Text(rules, module?.HowToPlay ?? "", 50, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 126), new(740, 570), new(0.5f, 0)), TextAlign.Start, "Rules", wrap: true)
            .vertical = TextAlign.Start;

        UiKit.Text(canvas, "Esc  host menu", 34, UiKit.Muted, UiKit.Rect(UiKit.BottomLeft, new(60, -40), new(500, 50), new(0, 1)), TextAlign.Start, "Host hint");
        // DemoDirector also looks up this menu, to leave the screen when it has been open for more
        // than 20 seconds.
        HostMenu.Build(world);
    }

    private static Template<PlayerListElementScript> EntryTemplate() => new((world, go) =>
    {
        go.name = "Entry";
        go.Add(new UiRect { sizeDelta = new Vector2(0, 66) });
        // The radius is half the row's height of 66, which rounds the ends fully.
        go.Add(new UiImage { color = new Color(1, 1, 1, 0.05f), cornerRadius = 33 });
        var mark = UiKit.Picture(go, UiKit.Rect(new(0, 0.5f), new(14, 0), new(54, 54), new(0, 0.5f)), SeatShapes.Mark, Color.White, "Seat");
        var name = UiKit.Text(go, "", 48, UiKit.Ink, UiKit.Fill(84, 0, 110, 0), TextAlign.Start, "Name");
        var tick = UiKit.Picture(go, UiKit.Rect(new(1, 0.5f), new(-24, 0), new(56, 56), new(1, 0.5f)), Pictures.Tick, Color.White, "Tick");
        // Hidden from the start, so a new row does not look ready; the seat hint uses the same
        // right-hand end.
        tick.gameObject.SetActive(false);
        var hint = UiKit.Text(go, "", 36, UiKit.Muted, UiKit.Rect(new(1, 0.5f), new(-30, 0), new(300, 60), new(1, 0.5f)), TextAlign.End, "Seat hint");
        return go.Add(new PlayerListElementScript { iconChild = tick, textChild = name, hintChild = hint, markChild = mark });
    });
}

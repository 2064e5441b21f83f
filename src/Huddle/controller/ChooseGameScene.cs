/*
 * Builds the controller's lobby screen, with the behaviours on one root object and the visible
 * pieces on a canvas. GameReadyingListener, given the catalog, moves the player on: to a game's
 * info screen when the board asks for readiness, or straight to the game screen when a game is
 * already under way. The leave button closes the connection through a LeaveLobby added to the same
 * root.
 */
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>"Controller - Choose Game": the joined board, its players, waiting for the host to pick a game.</summary>
public static class ChooseGameScene
{
    public static void Build(World world, GameCatalog catalog)
    {
        var root = new GameObject(world, "Lobby");
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        root.Add(new GameReadyingListener { catalog = catalog });

        var canvas = UiKit.Canvas(world, UiKit.ControllerReference);
        ControllerUi.LeaveButton(root, canvas);
        UiKit.Text(canvas, "You joined", 46, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 210), new(960, 60), new(0.5f, 0)), name: "Kicker");
        var boardName = UiKit.Text(canvas, "", 100, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 270), new(960, 130), new(0.5f, 0)), name: "Board name");
        // The label is created empty and handed over here, because this method never writes the
        // board's name itself.
        root.Add(new ServerNameUpdater { serverNameText = boardName });

        var card = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, new(0, 460), new(960, 1030), new(0.5f, 0)), UiKit.Card, 44, "Players card").gameObject;
        UiKit.Text(card, "Players", 60, UiKit.Ink, UiKit.Rect(UiKit.TopLeft, new(44, 34), new(700, 80), new(0, 0)), TextAlign.Start, "Heading");
        var list = UiKit.Node(card, "Players", UiKit.Rect(UiKit.Top, new(0, 140), new(872, 860), new(0.5f, 0)));
        list.Add(new VerticalList { spacing = 16 });
        list.Add(new ControllerListViewModel { controllersContainer = list, controllerTemplate = ControllerListViewModel.EntryTemplate(92, 58) });
        list.Add(new PlayerListScript());

        // The players card ends at 460 + 1030 = 1490, so this line starts 70 units below it.
        ControllerUi.Waiting(canvas, "Waiting for the host to pick a game…", new(0, 1560));
    }
}

using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// The controller's game screens of the games not built yet (Achtung brings its own): the player's colour
/// fills the screen, and the phone follows the board back to its lobby.
/// </summary>
public static class ControllerGameScenes
{
    public static void Register(SceneManager scenes)
    {
        scenes.Register(SceneNames.ControllerRacer, w => Build(w, "Racer", NotBuilt("Racer")));
        scenes.Register(SceneNames.ControllerPaint, w => Build(w, "Paint", NotBuilt("Paint")));
        scenes.Register(SceneNames.ControllerPong, w => Build(w, "Pong", NotBuilt("Pong")));
    }

    private static string NotBuilt(string game) =>
        $"The {game} controller is not built yet. Watch the board; the host can bring everyone back to the lobby.";

    public static void Build(World world, string game, string line)
    {
        var root = new GameObject(world, "Game screen");
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        // Colours the camera's background, not a canvas element, so a full-screen panel on the
        // canvas would hide the player's colour.
        root.Add(new FetchColor());
        root.Add(new ReturnToLobbyListener());

        var canvas = UiKit.Canvas(world, UiKit.ControllerReference);
        var ink = UiKit.DarkInk;
        ControllerUi.LeaveButton(root, canvas, ink.WithAlpha(0.6f));
        UiKit.Text(canvas, game, 150, ink, UiKit.Rect(UiKit.Center, new(0, -330), new(960, 180)), name: "Game");
        // The colour name is read once, while building; a colour sent later does not change this
        // text.
        UiKit.Text(canvas, "You are " + GlobalColors.GetColorName(KtpClient.Instance().color), 72, ink, UiKit.Rect(UiKit.Center, new(0, -170), new(960, 100)), name: "You are");
        // White at 35% opacity lets the player's colour show through the note.
        var card = UiKit.Panel(canvas, UiKit.Rect(UiKit.Center, new(0, 120), new(920, 380)), new Color(1, 1, 1, 0.35f), 44, "Note").gameObject;
        UiKit.Text(card, line, 52, ink, UiKit.Fill(50, 40, 50, 40), TextAlign.Start, "Line", wrap: true);
    }
}

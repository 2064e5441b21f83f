/*
 * Builds the screen on which a player reads about the coming game and reports ready. Build lays
 * out the title, colour card and instructions from the module, then BuildReady adds the button and
 * the picture that belongs to it. ControllerGameStartListener on the root moves the player on, to
 * a game screen when the board starts one or to the lobby screen when the board returns there.
 */
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>A game's info screen: the player's colour, how to play the coming game, and the ready button.</summary>
public static class InfoScene
{
    public static void Build(World world, GameModule module, GameCatalog catalog)
    {
        string game = module.Title, howToPlay = module.HowToPlay;
        var root = new GameObject(world, "Info");
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        // It takes the whole catalog rather than this module, because it loads the game whose code
        // the start message carries, even if that is not the one described here.
        root.Add(new ControllerGameStartListener { catalog = catalog });

        var canvas = UiKit.Canvas(world, UiKit.ControllerReference);
        ControllerUi.LeaveButton(root, canvas);
        UiKit.Text(canvas, "Next game", 46, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 210), new(960, 60), new(0.5f, 0)), name: "Kicker");
        UiKit.Text(canvas, game, 130, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 270), new(960, 160), new(0.5f, 0)), name: "Game");

        var corner = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, new(0, 480), new(960, 200), new(0.5f, 0)), UiKit.Card, 44, "Colour").gameObject;
        var swatch = UiKit.Picture(corner, UiKit.Rect(new(0, 0.5f), new(40, 0), new(140, 140), new(0, 0.5f)), SeatShapes.Mark, Color.White, "Swatch");
        var youAre = UiKit.Text(corner, "", 80, UiKit.Ink, UiKit.Fill(200, 0, 40, 0), TextAlign.Start, "You are");
        // Both targets are set before the script is added because its Awake fills them; afterwards
        // it writes only when the client's colour changes. The white swatch and empty text are
        // just starting values.
        corner.Add(new ControllerInfoColorCornerScript { ourImage = swatch, ourText = youAre });

        var how = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, new(0, 720), new(960, 560), new(0.5f, 0)), UiKit.Card, 44, "How to play").gameObject;
        UiKit.Text(how, "How to play", 56, GlobalColors.yellowColor, UiKit.Rect(UiKit.TopLeft, new(44, 36), new(800, 70), new(0, 0)), TextAlign.Start, "Heading");
        var body = UiKit.Text(how, howToPlay, 50, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 124), new(872, 408), new(0.5f, 0)), TextAlign.Start, "Body", wrap: true);
        body.vertical = TextAlign.Start;

        BuildReady(canvas);
    }

    /// <summary>
    /// The order matters: the picture and the button must both exist before the script that is
    /// given them.
    /// </summary>
    private static void BuildReady(GameObject canvas)
    {
        // Starts 50 units below the instructions card, which ends at 720 + 560 = 1280. The picture
        // copies its position and size from here, so a change moves both.
        var place = UiKit.Rect(UiKit.Top, new(0, 1330), new(900, 300), new(0.5f, 0));
        // The ready picture sits under the button, on the same anchors, so they share positions.
        var ready = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, place.anchoredPosition, place.sizeDelta, new(0.5f, 0)), GlobalColors.greenColor, 60, "Ready picture");
        UiKit.Picture(ready.gameObject, UiKit.Rect(new(0, 0.5f), new(60, 0), new(150, 150), new(0, 0.5f)), Pictures.Tick, UiKit.DarkInk, "Tick");
        UiKit.Text(ready.gameObject, "Ready!", 100, UiKit.DarkInk, UiKit.Rect(UiKit.TopLeft, new(250, 50), new(600, 120), new(0, 0)), TextAlign.Start, "Ready");
        UiKit.Text(ready.gameObject, "Waiting for the others…", 44, UiKit.DarkInk.WithAlpha(0.75f), UiKit.Rect(UiKit.TopLeft, new(250, 175), new(620, 60), new(0, 0)), TextAlign.Start, "Waiting");

        // No click action is passed yet, since the script that handles it needs this button's own
        // image; it is attached at the end.
        var button = UiKit.Button(canvas, "", place, GlobalColors.yellowColor, null, name: "Ready button", keys: Key.Enter);
        UiKit.Text(button.gameObject, "I'm ready", 110, UiKit.DarkInk, UiKit.Rect(UiKit.Top, new(0, 50), new(820, 140), new(0.5f, 0)), name: "Caption");
        UiKit.Text(button.gameObject, "tap here or press Enter", 40, UiKit.DarkInk.WithAlpha(0.6f), UiKit.Rect(UiKit.Top, new(0, 200), new(820, 60), new(0.5f, 0)), name: "Hint");
        var script = button.gameObject.Add(new ReadyToStartButtonScript { image = button.gameObject.GetComponent<UiImage>(), readyImage = ready });
        button.onClick += script.OnClick;
    }
}

/*
 * Builds the start screen, where one card leads to the board's lobby and the other to the screen
 * for joining a board. The behaviours on the root object are created first, since the buttons'
 * callbacks call into them: navigation changes the scene, quit ends the program and link opens the
 * web page. The two cards share one helper, and the bottom row is laid out from the screen's
 * corners.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>The first screen: choose to be the board or a controller.</summary>
public static class MainMenuScene
{
    public const string Name = "Main Menu";

    public static void Build(World world)
    {
        var root = new GameObject(world, "Shell");
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        var navigation = root.Add(new ButtonNavigation());
        var quit = root.Add(new Quit());
        var link = root.Add(new OpenLink());

        var canvas = UiKit.Canvas(world, UiKit.BoardReference);
        UiKit.Text(canvas, "Huddle", 150, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 110), new(1200, 170), new(0.5f, 0)), name: "Title");
        UiKit.Text(canvas, "Party games for everyone in the room", 48, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 285), new(1400, 70), new(0.5f, 0)), name: "Subtitle");

        // Cards are 600 wide and centred at -330 and 330, so they span -630 to -30 and 30 to 630,
        // with a gap of 60 between them.
        var board = RoleCard(canvas, "Board", "Show the games on this screen", "B", GlobalColors.blueColor, -330,
            () => navigation.ButtonClicked(SceneNames.BoardLobby), Key.B);
        var controller = RoleCard(canvas, "Controller", "Join a board and play", "C", GlobalColors.pinkColor, 330,
            () => navigation.ButtonClicked(SceneNames.JoinLobby), Key.C);
        // The board card starts out selected, so keyboard navigation has a starting point.
        world.Ui.currentSelected = board.gameObject;

        // Bottom row: the sound switch, the web page, quit.
        var sound = UiKit.Button(canvas, "", UiKit.Rect(UiKit.BottomLeft, new(70, -60), new(120, 120), new(0, 1)), UiKit.Card, null, name: "Sound switch", keys: Key.M);
        var speaker = UiKit.Picture(sound.gameObject, UiKit.Fill(22, 22, 22, 22), Pictures.Speaker, GlobalColors.yellowColor, "Speaker");
        var word = UiKit.Text(canvas, DisableSound.OnText, 38, UiKit.Ink, UiKit.Rect(UiKit.BottomLeft, new(210, -142), new(220, 50), new(0, 0.5f)), TextAlign.Start, "Sound word");
        // The button was made without a click action; it is handed over here together with the
        // picture and the word that belong to it.
        sound.gameObject.Add(new DisableSound { button = sound, image = speaker, word = word });
        UiKit.Text(canvas, "key M", 32, UiKit.Muted, UiKit.Rect(UiKit.BottomLeft, new(210, -96), new(220, 44), new(0, 0.5f)), TextAlign.Start, "Sound hint");

        // PageOf gives null for a missing, relative or non-http(s) address, and then no button is
        // made. OnClick checks the setting again when pressed.
        if (OpenLink.PageOf(world.Settings) != null)
        {
            // Starts at 450, just clear of the sound word, which ends at 210 + 220 = 430.
            var web = UiKit.Button(canvas, "", UiKit.Rect(UiKit.BottomLeft, new(450, -60), new(120, 120), new(0, 1)), UiKit.Card, link.OnClick, name: "Web page");
            UiKit.Picture(web.gameObject, UiKit.Fill(26, 26, 26, 26), Pictures.Link, UiKit.Ink, "Link");
        }

        UiKit.Button(canvas, "Quit", UiKit.Rect(UiKit.BottomRight, new(-70, -60), new(260, 120), new(1, 1)), UiKit.Card, quit.QuitApplication,
            UiKit.Ink, 48, "Quit", Key.Q);
        // The hint ends 350 from the right edge, 20 short of the Quit button, whose left side is
        // at 70 + 260 = 330.
        UiKit.Text(canvas, "Q", 32, UiKit.Muted, UiKit.Rect(UiKit.BottomRight, new(-350, -95), new(60, 50), new(1, 0.5f)), TextAlign.End, "Quit hint");

        HowToPlayPanel.Build(canvas);
        _ = controller;
    }

    /// <summary>
    /// The string key is only the letter drawn on the card, while hotkey is what the button reacts
    /// to, so change both together.
    /// </summary>
    private static Button RoleCard(GameObject canvas, string title, string line, string key, Color color, float x, Action go, Key hotkey)
    {
        var button = UiKit.Button(canvas, "", UiKit.Rect(UiKit.Center, new(x, 110), new(600, 420)), color, go, name: title + " button", keys: hotkey);
        var card = button.gameObject;
        UiKit.Text(card, title, 110, UiKit.DarkInk, UiKit.Rect(UiKit.Top, new(0, 90), new(560, 130), new(0.5f, 0)), name: "Role");
        // Inside the 420 high card the role ends at 220, this line covers 230 to 290 and the key
        // hint 316 to 380.
        UiKit.Text(card, line, 40, UiKit.DarkInk, UiKit.Rect(UiKit.Top, new(0, 230), new(560, 60), new(0.5f, 0)), name: "Line");
        var hint = UiKit.Panel(card, UiKit.Rect(UiKit.Bottom, new(0, -40), new(90, 64), new(0.5f, 1)), new Color(0, 0.137f, 0.212f, 0.25f), 32, "Key hint");
        UiKit.Text(hint.gameObject, key, 40, UiKit.DarkInk, UiKit.Fill(), name: "Key");
        return button;
    }
}

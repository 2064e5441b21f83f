/*
 * Lays out the lobby screen in code and hangs the components that run it on two objects, the
 * "Lobby" root and the canvas. Build starts the server keeper, then passes the canvas to one
 * private builder per region: join details, game tiles, start row and players panel. BuildPlayers
 * also puts the controller list on the root, and Build fetches it from there for the host
 * controls, so that builder has to run first. The game choice leaves through GameButtonManager,
 * which stores the picked scene in StartGameButton. PlayerCountLabel and ServerProblemBanner read
 * the server instance themselves instead of being handed it.
 */
using System.Numerics;
using Ktp;
using Huddle.Board.Bots;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>The board's lobby: how to join, the joined players, the game choice and the start button.</summary>
public static class BoardLobbyScene
{
    public static void Build(World world, GameCatalog catalog, LinkAddresses addresses)
    {
        var root = new GameObject(world, "Lobby");
        // The server keeper comes first so the rest of the screen sees the server it started.
        var serverManager = root.Add(new ServerManager { palette = GlobalColors.Colors, beacon = new(addresses.BeaconAddress, addresses.BeaconPort) });
        // Takes its address and port from the same LinkAddresses as the server's beacon, which
        // keeps the two in step.
        root.Add(new BroadcasterScript { Address = addresses.BeaconAddress, Port = addresses.BeaconPort });
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        var back = root.Add(new BackButtonScript { sceneToGoTo = SceneNames.MainMenu });

        var canvas = UiKit.Canvas(world, UiKit.BoardReference);
        BuildJoinInfo(canvas);
        BuildGameChoice(canvas, catalog);
        BuildStart(canvas, catalog);
        BuildPlayers(canvas, root);

        // The button is made without a click handler because DisableSound is given the button
        // itself, along with the picture and the word beside it.
        var sound = UiKit.Button(canvas, "", UiKit.Rect(UiKit.BottomLeft, new(80, -36), new(262, 96), new(0, 1)), UiKit.Card, null, name: "Sound switch", keys: Key.M);
        var speaker = UiKit.Picture(sound.gameObject, UiKit.Rect(new(0, 0.5f), new(14, 0), new(56, 56), new(0, 0.5f)), Pictures.Speaker, GlobalColors.yellowColor, "Speaker");
        // The left inset of 80 clears the speaker picture, which ends at 14 + 56 = 70.
        var word = UiKit.Text(sound.gameObject, DisableSound.OnText, 38, UiKit.Ink, UiKit.Fill(80, 0, 10, 0), TextAlign.Start, "Sound word");
        sound.gameObject.Add(new DisableSound { button = sound, image = speaker, word = word });
        // GetComponent finds the list that BuildPlayers added to the root, so this has to stay
        // below that call. The close action shuts the server first and only then goes back to the
        // main menu.
        var host = root.Add(new LobbyHostControls { list = root.GetComponent<ControllerListViewModel>(), close = () => { serverManager.CloseServer(); back.GoBack(); } });
        LobbyHostControls.BuildConfirm(world, host);
        // Esc and a click both go to AskToClose, not straight to the close action, so leaving
        // passes through the host controls.
        UiKit.Button(canvas, "Menu  (Esc)", UiKit.Rect(UiKit.BottomLeft, new(354, -36), new(282, 96), new(0, 1)), UiKit.Card, host.AskToClose, UiKit.Ink, 38, "Menu", Key.Escape);

        // Built after the rest of the canvas; the banner's own component decides whether it stays
        // visible.
        var banner = UiKit.Panel(canvas, UiKit.Rect(UiKit.Top, new(0, 20), new(1500, 120), new(0.5f, 0)), GlobalColors.redColor, 30, "Server problem");
        UiKit.Text(banner.gameObject, ServerProblemBanner.Message + ": close it and open the board again.", 44, UiKit.DarkInk, UiKit.Fill(30, 0, 30, 0), name: "Message");
        banner.gameObject.Add(new ServerProblemBanner());
    }

    private static void BuildJoinInfo(GameObject canvas)
    {
        var world = canvas.World;
        // Shown as the phones list it: cut as the server cuts the name it announces.
        var name = Ktp.KtpNames.Cut(world.Settings.GetString("Name") ?? Environment.MachineName);
        // The phone page's code fills the top left corner, tall enough to scan from across the room.
        var code = UiKit.Node(canvas, "Join code", UiKit.Rect(UiKit.TopLeft, new(74, 18), new(JoinCodeSide, JoinCodeSide), new(0, 0))).Add(new UiImage { color = Color.Clear });
        // The text column starts 26 units right of the join code, at 74 + 364 + 26 = 464, and ends
        // at 1190, which leaves a width of 726. Changing JoinCodeSide moves and resizes the column
        // with it.
        const float Left = 74 + JoinCodeSide + 26, Width = 1190 - Left;
        // The host renames the board in place: click the name (or Tab to it) and type.
        var nameField = UiKit.Field(canvas, "Board name", UiKit.Rect(UiKit.TopLeft, new(Left - 24, 18), new(Width, 100), new(0, 0)), "Board name", Ktp.KtpWire.MaxNameLength, 70);
        nameField.text = name;
        var caption = UiKit.Text(canvas, "", 36, UiKit.Muted, UiKit.Rect(UiKit.TopLeft, new(Left, 120), new(Width, 46), new(0, 0)), TextAlign.Start, "Page caption");
        var url = UiKit.Text(canvas, "", 52, GlobalColors.yellowColor, UiKit.Rect(UiKit.TopLeft, new(Left, 166), new(Width, 66), new(0, 0)), TextAlign.Start, "Page address");
        var addresses = LanAddresses.Describe();
        // One function makes the line both here and after a rename, so the wording stays the same.
        // The addresses are captured once, when the screen is built.
        string JoinLine(string board) => $"App: choose \"{board}\" or type {addresses}";
        var howToJoin = UiKit.Text(canvas, JoinLine(name), 34, UiKit.Muted,
            UiKit.Rect(UiKit.TopLeft, new(Left, 240), new(Width, 44), new(0, 0)), TextAlign.Start, "How to join");
        // Handing over JoinLine lets BoardNameField.Store rewrite the join line as soon as the
        // host enters a new name.
        canvas.Add(new BoardNameField { field = nameField, howToJoin = howToJoin, joinLine = JoinLine });
        // Why the last game did not start, for a while, where the seats' hint goes: the bottom row is taken by the night's table.
        var notice = UiKit.Text(canvas, "", 34, GlobalColors.yellowColor, UiKit.Rect(UiKit.TopLeft, new(Left, 290), new(Width, 90), new(0, 0)),
            TextAlign.Start, "Notice", wrap: true);
        notice.gameObject.Add(new LobbyNoticeLabel { label = notice });
        var seats = UiKit.Text(canvas, Seats.LocalSeatHint.Text, 34, GlobalColors.yellowColor.WithAlpha(0.85f),
            UiKit.Rect(UiKit.TopLeft, new(Left, 290), new(Width, 90), new(0, 0)), TextAlign.Start, "How to play here", wrap: true);
        // The hint and the notice have the same rectangle, so the hint is told which object it
        // gives way to.
        canvas.Add(new Seats.LocalSeatHint { label = seats, yieldsTo = notice.gameObject });
        canvas.Add(new Huddle.Web.PageAddressLabel { code = code, caption = caption, url = url, width = Width });
    }

    /// <summary>The join code's side on the 1080-high layout: over 30 % of the screen's height.</summary>
    public const float JoinCodeSide = 364;

    private static GameButtonManager BuildGameChoice(GameObject canvas, GameCatalog catalog)
    {
        var world = canvas.World;
        var holder = new GameObject(world, "Game choice");
        // The manager's Start selects a button, so the loop below has to fill its list before
        // Start runs. The list follows the lineup, which makes the first built game the default
        // when no earlier pick matches.
        var manager = holder.Add(new GameButtonManager { catalog = catalog });
        UiKit.Text(canvas, "Pick a game", 52, UiKit.Ink, UiKit.Rect(UiKit.TopLeft, new(80, 386), new(800, 70), new(0, 0)), TextAlign.Start, "Pick a game");
        // The tiles share the room left of the players panel; more games make them narrower.
        const float Left = 80, Room = 1090, Gap = 22, Widest = 250;
        var lineup = catalog.Lineup;
        // Four games would get (1090 - 66) / 4 = 256 each and are held to 250; five get (1090 -
        // 88) / 5 = 200.4. An empty lineup divides by 1 and then draws no tiles.
        float width = MathF.Min(Widest, (Room - Gap * (lineup.Count - 1)) / Math.Max(1, lineup.Count));
        // Heights, offsets and font sizes on a tile are multiplied by this, so a narrower tile
        // keeps its proportions: at 200.4 wide it is about 0.8, and the tile is about 256 high.
        float s = width / Widest;
        for (int i = 0; i < lineup.Count; i++)
        {
            var game = lineup[i];
            var place = UiKit.Rect(UiKit.TopLeft, new(Left + i * (width + Gap), 460), new(width, 320 * s), new(0, 0));
            // Only a GameModule can be played; any other listing gets a tile without a button or
            // key.
            var module = game as GameModule;
            GameObject tile;
            if (module != null)
            {
                var button = UiKit.Button(canvas, "", place, GlobalColors.whiteColor, null, name: game.Title, keys: module.LobbyKey);
                tile = button.gameObject;
                var pic = TilePicture(tile, game, s, Color.White);
                // OnOtherClicked copies this scene name into StartGameButton.nextGameToStart, and
                // the console's select command finds the button through the module's key.
                // GameButton hooks the click itself, hence the null handler above.
                manager.buttons.Add(tile.Add(new GameButton { button = button, scene = module.BoardScene, manager = manager, gamePicture = pic, module = module }));
            }
            else
            {
                // A plain panel that is not added to manager.buttons, so it can be neither
                // selected nor coloured as the choice.
                tile = UiKit.Panel(canvas, place, UiKit.CardLight, 36, game.Title).gameObject;
                TilePicture(tile, game, s, new Color(1, 1, 1, 0.35f));
            }
            var ink = module != null ? UiKit.DarkInk : UiKit.Muted;
            UiKit.Text(tile, game.Title, 46 * s, ink, UiKit.Rect(UiKit.Top, new(0, 230 * s), new(width - 20, 54 * s), new(0.5f, 0)), name: "Title");
            string hint = module != null ? "key " + KeyName(module.LobbyKey) : "coming soon";
            UiKit.Text(tile, hint, 34 * s, ink.WithAlpha(0.75f), UiKit.Rect(UiKit.Top, new(0, 278 * s), new(width - 20, 40 * s), new(0.5f, 0)), name: "Key");
        }
        return manager;
    }

    /// <summary>
    /// At full scale the picture ends at 18 + 214 = 232, about where the title begins, and the key
    /// line ends at 318, just inside the 320-high tile.
    /// </summary>
    private static UiImage TilePicture(GameObject tile, GameListing game, float s, Color tint) =>
        UiKit.Picture(tile, UiKit.Rect(UiKit.Top, new(0, 18 * s), new(214 * s, 214 * s), new(0.5f, 0)), game.TilePicture, tint, "Picture");

    /// <summary>A key as its cap reads: "1" for the digit key, "Q" for the letter.</summary>
    private static string KeyName(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((int)(key - Key.Digit0)).ToString() : key.ToString();

    private static void BuildStart(GameObject canvas, GameCatalog catalog)
    {
        var start = UiKit.Button(canvas, "Start  (Enter)", UiKit.Rect(UiKit.TopLeft, new(80, 800), new(520, 120), new(0, 0)), GlobalColors.yellowColor, null,
            fontSize: 60, name: "Start", keys: Key.Enter);
        var warn = UiKit.Text(canvas, "A game needs at least 2 players: join with a controller or add a bot.", 36, GlobalColors.pinkColor,
            UiKit.Rect(UiKit.TopLeft, new(650, 792), new(540, 136), new(0, 0)), TextAlign.Start, "Warning", wrap: true);
        // StartGameButton receives both the button and the warning's object, so pressing Start and
        // showing the warning are handled in one place.
        start.gameObject.Add(new StartGameButton { catalog = catalog, btnComponent = start, warnTextObj = warn.gameObject, testMode = false });
        // The card covers nearly the same area as the warning, so it is given the warning's
        // object.
        StandingsCard.Build(canvas, new(650, 790), new(540, 250), warn.gameObject);
    }

    private static void BuildPlayers(GameObject canvas, GameObject root)
    {
        var world = canvas.World;
        var panel = UiKit.Panel(canvas, UiKit.Rect(UiKit.TopRight, new(-70, 60), new(640, 960), new(1, 0)), UiKit.Card, 40, "Players panel").gameObject;
        UiKit.Text(panel, "Players", 58, UiKit.Ink, UiKit.Rect(UiKit.Top, new(-60, 30), new(440, 80), new(0.5f, 0)), TextAlign.Start, "Heading");
        var count = UiKit.Text(panel, "0 / 8", 44, UiKit.Muted, UiKit.Rect(UiKit.TopRight, new(-40, 40), new(180, 60), new(1, 0)), TextAlign.End, "Count");
        var empty = UiKit.Text(panel, "Waiting for players to join…", 38, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 150), new(560, 60), new(0.5f, 0)), name: "Empty");
        var list = UiKit.Node(panel, "Entries", UiKit.Rect(UiKit.Top, new(0, 130), new(560, 640), new(0.5f, 0)));
        list.Add(new VerticalList { spacing = 12 });
        // Lives on the root, not on the panel, because Build looks it up there after this method
        // returns.
        var view = root.Add(new ControllerListViewModel { controllersContainer = list, controllerTemplate = ControllerListViewModel.EntryTemplate() });
        root.Add(new LobbyManager());
        root.Add(new Seats.SeatRenamer { list = view });
        root.Add(new PlayerCountLabel { count = count, empty = empty.gameObject });

        // Created before its buttons because they need its AddBot and RemoveBot as handlers; the
        // buttons are then assigned back so its Update can disable them when there is no free seat
        // or no bot.
        var bots = root.Add(new BotControls());
        bots.addButton = UiKit.Button(panel, "+ Add bot", UiKit.Rect(UiKit.Bottom, new(-148, -40), new(280, 100), new(0.5f, 1)), GlobalColors.greenColor, bots.AddBot,
            fontSize: 38, name: "Add bot", keys: Key.Plus);
        bots.removeButton = UiKit.Button(panel, "− Remove bot", UiKit.Rect(UiKit.Bottom, new(148, -40), new(280, 100), new(0.5f, 1)), UiKit.CardLight, bots.RemoveBot,
            UiKit.Ink, 38, "Remove bot", Key.Minus);
        // Sits 150 above the panel's bottom edge, just over the buttons, whose tops are at 40 +
        // 100 = 140.
        UiKit.Text(panel, "↑ ↓ choose a player    K remove", 34, UiKit.Muted, UiKit.Rect(UiKit.Bottom, new(0, -150), new(580, 46), new(0.5f, 1)), name: "Remove hint");
        _ = view;
    }
}

/// <summary>Shows "n / 8" and the waiting line while nobody has joined.</summary>
public sealed class PlayerCountLabel : Behaviour
{
    public Label? count;
    public GameObject? empty;
    /// <summary>
    /// No count can be -1, so the first Update writes the label even when nobody has joined.
    /// </summary>
    private int shown = -1;

    protected override void Update()
    {
        // Without a server the count is 0, which shows "0 / 8" and the waiting line.
        int n = KtpServer.Instance()?.Controllers.Count ?? 0;
        if (n == shown) return; // a new text only when the count changes
        shown = n;
        if (count != null) count.text = $"{n} / 8";
        empty?.SetActive(n == 0);
    }
}

/// <summary>Shows the banner when the board could not open its port, and tells the console.</summary>
public sealed class ServerProblemBanner : Behaviour
{
    public const string Message = "Another board is running on this machine";

    protected override void Awake()
    {
        // The callback checks the server each time it is called, so the reported status follows
        // the server even though the banner's visibility is set only once.
        Huddle.Console.GameConsole.Of(World)?.RegisterStatus(this, s =>
        {
            if (KtpServer.Instance() == null) s["problem"] = Message;
        });
        // Decided once, in Awake, so the server keeper must have tried to start the server by
        // then.
        gameObject.SetActive(KtpServer.Instance() == null);
    }

    /// <summary>
    /// Removes the status callback along with the banner, so the console does not keep a reference
    /// to a destroyed object.
    /// </summary>
    protected override void OnDestroy() => Huddle.Console.GameConsole.Of(World)?.Unregister(this);
}

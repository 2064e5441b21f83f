/*
 * Builds the phone's screen for naming the player and joining a board, as behaviours on one root
 * object plus controls on one canvas. Build makes the board list and the address row first,
 * because the ServerBrowser it adds afterwards writes its results into both. Boards then arrive
 * through the browser into the holder, which has a template for the entries and an indicator for
 * the empty list. A typed address takes the other path, through ConnectTo, and its outcome shows
 * in the status label.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>"Controller - Join Lobby": the player's name, the boards found nearby, and joining by address.</summary>
public static class JoinLobbyScene
{
    /// <summary>The name field's character limit.</summary>
    public const int NameLimit = 20;

    public static void Build(World world, LinkAddresses addresses)
    {
        var root = new GameObject(world, "Browser");
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        // Kept in a variable because the corner button's handler calls GoBack on it.
        var back = root.Add(new BackButtonScript { sceneToGoTo = SceneNames.MainMenu });

        var canvas = UiKit.Canvas(world, UiKit.ControllerReference);
        // The board list comes first in the hierarchy, so Up and Down start among the boards.
        var holder = BuildBoardList(canvas);

        ControllerUi.CornerButton(canvas, "Back", () =>
        {
            // Without an audio manager only the sound is skipped; going back still happens.
            AudioManager.Instance?.Play("Click");
            back.GoBack();
        });
        UiKit.Text(canvas, "Join a board", 96, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 200), new(1000, 120), new(0.5f, 0)), name: "Title");

        UiKit.Text(canvas, "Your name", 44, UiKit.Muted, UiKit.Rect(UiKit.TopLeft, new(60, 350), new(900, 60), new(0, 0)), TextAlign.Start, "Name caption");
        var nameField = UiKit.Field(canvas, "Name field", UiKit.Rect(UiKit.Top, new(0, 420), new(960, 140), new(0.5f, 0)), "Your name", NameLimit, 64);
        nameField.background = nameField.gameObject.GetComponent<UiImage>();
        var cutNotice = UiKit.Text(canvas, "", 40, GlobalColors.pinkColor, UiKit.Rect(UiKit.TopLeft, new(60, 570), new(960, 50), new(0, 0)), TextAlign.Start, "Name cut");
        nameField.gameObject.Add(new InputTextHandler { field = nameField, cutNotice = cutNotice });
        // Enter in the name field joins, as the footer says.
        nameField.onSubmit = _ => holder.JoinPicked();

        var status = BuildAddressRow(canvas, out var addressField, out var connect);

        // The fields are set before Add because the browser's Awake reads directBoardAddress and
        // may at once write to statusText. A null or empty address leaves only discovery running.
        var browser = root.Add(new ServerBrowser { holder = holder, statusText = status, directBoardAddress = addresses.DirectBoardAddress });
        // Blank text is dropped here, so leaving the field empty puts no refusal in the status
        // line. If this and Connect both fire for one address, the second ConnectTo finds it in
        // progress or listed and only shows a message; no second link opens.
        addressField.onEndEdit = text => { if (text.Trim().Length > 0) browser.ConnectTo(text); };
        connect.onClick += () =>
        {
            AudioManager.Instance?.Play("Click");
            browser.ConnectTo(addressField.text);
        };

        // Why the phone is back here, when the board said so (the host removed this player).
        var notice = UiKit.Text(canvas, "", 48, GlobalColors.pinkColor, UiKit.Rect(UiKit.Top, new(0, 1460), new(1000, 60), new(0.5f, 0)), name: "Notice");
        notice.gameObject.Add(new LobbyNoticeLabel { label = notice });

        UiKit.Text(canvas, "Enter  join     Up / Down  choose     Esc  back", 34, UiKit.Muted,
            UiKit.Rect(UiKit.Bottom, new(0, -40), new(1000, 50), new(0.5f, 1)), name: "Key hints");
    }

    private static BoardListHolder BuildBoardList(GameObject canvas)
    {
        UiKit.Text(canvas, "Boards nearby", 56, UiKit.Ink, UiKit.Rect(UiKit.TopLeft, new(60, 640), new(900, 80), new(0, 0)), TextAlign.Start, "Boards heading");
        // This node holds only board entries; the waiting indicator sits beside it on the canvas,
        // so the list does not space it as a row.
        var list = UiKit.Node(canvas, "Boards", UiKit.Rect(UiKit.Top, new(0, 740), new(960, 760), new(0.5f, 0)));
        list.Add(new VerticalList { spacing = 28 });
        var waiting = ControllerUi.Waiting(canvas, "Looking for boards…", new(0, 820), "Searching");
        return list.Add(new BoardListHolder { childTemplate = EntryTemplate(), container = list, emptyIndicator = waiting });
    }

    /// <summary>One board: a big button with the board's name.</summary>
    public static Template<BoardUnitViewModel> EntryTemplate() => new((world, go) =>
    {
        go.name = "Board";
        // With the list's spacing of 28, entries of height 180 repeat every 208 units.
        go.Add(new UiRect { sizeDelta = new Vector2(0, 180) });
        var frame = go.Add(new UiImage { color = GlobalColors.whiteColor, cornerRadius = 40, outlineColor = GlobalColors.purpleColor });
        var button = go.Add(new Button());
        // The right inset of 250 keeps a name off the pill, which reaches 36 + 190 = 226 units in
        // from the right edge.
        var name = UiKit.Text(go, "", 68, UiKit.DarkInk, UiKit.Fill(50, 0, 250, 0), TextAlign.Start, "Board name");
        // The pill has no handler of its own; the Button is on the whole entry.
        var pill = UiKit.Panel(go, UiKit.Rect(new(1, 0.5f), new(-36, 0), new(190, 100), new(1, 0.5f)), GlobalColors.yellowColor, 50, "Join");
        UiKit.Text(pill.gameObject, "Join", 50, UiKit.DarkInk, UiKit.Fill(), name: "Caption");
        return go.Add(new BoardUnitViewModel { serverName = name, button = button, frame = frame });
    });

    /// <summary>
    /// Rows stack downwards from the top: caption 1540 to 1600, field and button 1610 to 1740,
    /// status from 1755.
    /// </summary>
    private static Label BuildAddressRow(GameObject canvas, out TextField field, out Button connect)
    {
        UiKit.Text(canvas, "Board not listed? Type the address it shows:", 42, UiKit.Muted,
            UiKit.Rect(UiKit.TopLeft, new(60, 1540), new(960, 60), new(0, 0)), TextAlign.Start, "Address caption");
        // The limit of 15 characters fits the longest dotted IPv4 address, such as
        // 255.255.255.255.
        field = UiKit.Field(canvas, "Address field", UiKit.Rect(UiKit.TopLeft, new(60, 1610), new(620, 130), new(0, 0)), "192.168.1.20", 15, 56);
        // No click action is passed because the browser does not exist yet; Build attaches it
        // through onClick.
        connect = UiKit.Button(canvas, "Connect", UiKit.Rect(UiKit.TopRight, new(-60, 1610), new(320, 130), new(1, 0)), GlobalColors.turquoiseColor, null,
            fontSize: 54, name: "Connect");
        return UiKit.Text(canvas, "", 42, GlobalColors.pinkColor, UiKit.Rect(UiKit.Top, new(0, 1755), new(960, 60), new(0.5f, 0)), name: "Address status");
    }
}
